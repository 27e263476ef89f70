/*
 * Checks which messages reach the app when frames are involved, and which address is given as
 * their sender. Messages start either from a script that points a frame at the message URL or from
 * a tap on the button of a framed page. The tests set StartUrl, load a page, act, and pump until
 * the harness has collected the message in Messages and its origin in Senders. For a foreign page
 * around the app's page the expected outcome is a log line and no message.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>Messages sent through and from frames: caught, and counted only from the app's own pages.</summary>
public sealed class FramedMessageTests : IDisposable
{
    private const string Message = TestPages.UnitMessage;

    private static readonly IReadOnlyDictionary<string, TestPage> Pages = new Dictionary<string, TestPage>
    {
        ["/host.html"] = new("""<!doctype html><html><body><p>host</p></body></html>"""),
        ["/framing.html"] = new("""<!doctype html><html><body><iframe id="inner" src="/controls.html" style="width: 400px; height: 300px; border: 0"></iframe></body></html>"""),
        ["/controls.html"] = new(TestPages.Controls),
    };

    private readonly LoopbackPageServer _server = new(Pages);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The first string merely labels the case. The scripts differ in when and how the frame gets
    /// its address: by property after it is attached, by an upper-case attribute name, by property
    /// before it is attached, and by markup nested in another element.
    /// </summary>
    public static TheoryData<string, string> FrameWays => new()
    {
        { "src property", $"const f = document.createElement('iframe'); f.style.display = 'none'; document.body.append(f); f.src = '{Message}';" },
        { "src attribute", $"const f = document.createElement('iframe'); document.body.append(f); f.setAttribute('SRC', '{Message}');" },
        { "src before it is added", $"const f = document.createElement('iframe'); f.src = '{Message}'; document.body.append(f);" },
        { "markup", $"document.body.insertAdjacentHTML('beforeend', '<div><iframe hidden src=\"{Message}\"></iframe></div>');" },
    };

    [Theory]
    [MemberData(nameof(FrameWays))]
    public void A_message_url_given_to_a_frame_is_handed_over_once_from_the_page_that_framed_it(string _, string script)
    {
        using var web = WebViewHarness.WithChromium();
        web.View.StartUrl = _server.Url("/host.html");
        web.LoadAndWait(web.View.StartUrl);

        web.View.EvaluateJavaScript(script);
        web.PumpUntil(() => web.Messages.Count == 1, "the message");
        // PumpUntil returns at the first message, so a duplicate would go unseen. The pause and
        // the extra pump give a second delivery time to show up before the count is checked.
        Thread.Sleep(300);
        web.Pump();

        Assert.Equal([Message], web.Messages);
        Assert.Equal([_server.Url("/host.html")], web.Senders);
    }

    [Fact]
    public async Task A_frame_of_the_apps_origin_sends_with_its_own_address()
    {
        using var web = WebViewHarness.WithChromium(new System.Drawing.Rectangle(0, 0, 400, 300));
        web.View.StartUrl = _server.Url("/framing.html");
        web.LoadAndWait(web.View.StartUrl);
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        // The page and the frame share an origin, so the page can look into contentDocument. The
        // tap has to wait for the button, since the top page can be loaded before the frame's
        // content is there.
        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<bool>("!!document.getElementById('inner').contentDocument?.getElementById('send')"), "the frame");

        // The button sits at the same place in the frame as in the page.
        web.View.Touch(new System.Drawing.Point(110, 120));
        web.View.Touch();
        web.PumpUntil(() => web.Messages.Count == 1, "the message");

        Assert.Equal([Message], web.Messages);
        // The sender is the frame's own address, not that of /framing.html around it.
        Assert.Equal([_server.Url("/controls.html")], web.Senders);
    }

    [Fact]
    public async Task A_foreign_page_that_frames_the_apps_page_gets_no_click_carried_out()
    {
        // A second server gives the outer page an origin different from that of the app's page
        // inside it.
        using var foreign = new LoopbackPageServer(new Dictionary<string, TestPage>
        {
            ["/trap.html"] = new($"""<!doctype html><html><body style="margin: 0"><iframe id="inner" src="{_server.Url("/controls.html")}" style="width: 400px; height: 300px; border: 0"></iframe></body></html>"""),
        });
        using var web = WebViewHarness.WithChromium(new System.Drawing.Rectangle(0, 0, 400, 300));
        var ignored = new List<string>();
        // Just the exact line with both origins counts. The handler and the polling below take the
        // same lock, because a line may be logged on another thread.
        void Listen(string line, LogLevel _) { if (line == $"webview: message from {_server.Origin} in a page of {foreign.Origin} ignored") lock (ignored) ignored.Add(line); }
        Debug.Logged += Listen;
        try
        {
            web.View.StartUrl = _server.Url("/controls.html");
            web.LoadAndWait(foreign.Url("/trap.html"));
            await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
            // The outer page cannot look into a frame of another origin, so the frame's width is
            // checked instead. That does not show that its content has loaded, hence the delay
            // that follows.
            await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<bool>("document.getElementById('inner').getBoundingClientRect().width > 0"), "the frame");
            await Task.Delay(500);

            for (var click = 1; click <= 3; click++)
            {
                web.View.Touch(new System.Drawing.Point(110, 120));
                web.View.Touch();
                // Waiting for the log line proves that the click arrived and was turned down.
                // Without it, an empty message list could just mean that the tap missed the
                // button.
                web.PumpUntil(() => { lock (ignored) return ignored.Count == click; }, $"the log line of click {click}");
            }
            web.Pump();

            Assert.Empty(web.Messages);
        }
        finally { Debug.Logged -= Listen; }
    }

    [Fact]
    public async Task A_local_file_framed_in_a_local_page_sends_with_its_own_address()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-webview-framed-");
        try
        {
            var bundle = Directory.CreateDirectory(Path.Combine(folder.FullName, "bundle")).FullName;
            // The framed file lies beside the bundle folder and not in it, so the sender's address
            // differs from the start page in folder as well as in name.
            var elsewhere = Path.Combine(folder.FullName, "elsewhere.html");
            File.WriteAllText(elsewhere, TestPages.Controls);
            var top = Path.Combine(bundle, "index.html");
            File.WriteAllText(top, $"""<!doctype html><html><body style="margin: 0"><iframe id="inner" src="{new Uri(elsewhere).AbsoluteUri}" style="width: 400px; height: 300px; border: 0"></iframe></body></html>""");
            using var web = WebViewHarness.WithChromium(new System.Drawing.Rectangle(0, 0, 400, 300));
            web.View.StartUrl = new Uri(top).AbsoluteUri;
            web.LoadAndWait(web.View.StartUrl);
            await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
            // Chromium treats local files as separate origins, so here too the width and a delay
            // stand in for a look at the button.
            await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<bool>("document.getElementById('inner').getBoundingClientRect().width > 0"), "the frame");
            await Task.Delay(500);

            web.View.Touch(new System.Drawing.Point(110, 120));
            web.View.Touch();
            web.PumpUntil(() => web.Messages.Count == 1, "the message");

            Assert.Equal([new Uri(elsewhere).AbsoluteUri], web.Senders);
        }
        finally { folder.Delete(recursive: true); }
    }
}
