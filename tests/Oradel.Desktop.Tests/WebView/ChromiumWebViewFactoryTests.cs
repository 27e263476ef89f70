/*
 * Runs the factory and its views, mostly against a real Chromium that loads pages from a loopback
 * server. The tests follow one browser from being opened ahead, through its use by a first and
 * second view, to its end with the factory. Where a harness is used, the factory or view is built
 * inside its callback, because it needs the harness's post delegate, and the test then pumps that
 * posted work. The remaining tests cover a missing executable and the choice of message scheme.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

public sealed class ChromiumWebViewFactoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own server, closed by
    /// Dispose.
    /// </summary>
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Created_views_are_hidden_at_their_frame_listed_and_closed_with_the_factory()
    {
        ChromiumWebViewFactory? factory = null;
        var frame = new Rectangle(5, 6, 70, 80);
        var web = new WebViewHarness(post =>
        {
            factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions(), post, WebViewHarness.KeepRawUrl);
            return (ChromiumWebView)factory.Create(frame);
        });
        web.FailIfUnavailable();
        web.LoadAndWait(_server.Url("/controls.html"));
        var view = web.View;
        // Read while the view is alive, to check after the factory's disposal that the folder is
        // gone.
        var profile = view.UserDataDirectory!;

        Assert.Equal(frame, view.Frame);
        Assert.False(view.Visible);
        Assert.Equal([view], factory!.Views);
        factory.Dispose();
        Assert.False(Directory.Exists(profile));
        Assert.Empty(factory.Views);
    }

    [Fact]
    public async Task The_Chromium_opened_ahead_is_driven_by_the_first_view_and_a_second_view_opens_its_page_in_it()
    {
        ChromiumWebViewFactory? factory = null;
        string? aheadEndpoint = null;
        using var first = new WebViewHarness(post =>
        {
            factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions(), post, WebViewHarness.KeepRawUrl);
            factory.OpenAhead();
            // Result blocks until the browser is up, so its endpoint is known before Create takes
            // it over and OpenedAhead becomes null.
            aheadEndpoint = factory.OpenedAhead!.Result.Browser.DevToolsEndpoint;
            return (ChromiumWebView)factory.Create(new Rectangle(0, 0, 300, 200));
        });
        first.FailIfUnavailable();
        first.LoadAndWait(_server.Url("/controls.html"));
        Assert.Equal(aheadEndpoint, first.View.DevToolsEndpoint);
        Assert.Null(factory!.OpenedAhead);

        // One profile, so one browser: a second Chromium on it would find it taken.
        var second = (ChromiumWebView)factory.Create(new Rectangle(0, 0, 300, 200));
        // Waiting for either outcome ends the wait early on a failure, and the next assertion then
        // shows its message.
        first.PumpUntil(() => second.DevToolsEndpoint is not null || second.UnavailableMessage is not null, "the second view's page");
        Assert.Null(second.UnavailableMessage);
        Assert.Equal(aheadEndpoint, second.DevToolsEndpoint);
        await using (var probe = await DevToolsProbe.ConnectAsync(first.View, single: false))
            Assert.Equal(2, await probe.PageCountAsync());

        second.Dispose();
        // Loading again after the second view has closed shows that the shared browser outlives
        // one of its views.
        first.LoadAndWait(_server.Url("/controls.html"));
        factory.Dispose();
    }

    [Fact]
    public async Task A_Chromium_opened_ahead_that_no_view_took_ends_with_the_factory_and_leaves_no_profile()
    {
        // No view is created, so posted work can be dropped; the test awaits the opening task
        // itself.
        var factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions(), _ => { }, WebViewHarness.KeepRawUrl);
        factory.OpenAhead();
        Assert.NotNull(factory.OpenedAhead);
        var target = await factory.OpenedAhead!;
        var process = target.Browser.Browser.Process!;

        factory.Dispose();

        Assert.True(process.WaitForExit(10_000), "Chromium still runs after the factory was disposed");
        Assert.False(Directory.Exists(target.Browser.UserDataDirectory));
    }

    [Fact]
    public void Without_a_usable_Chromium_nothing_is_opened_ahead_and_the_view_says_what_is_missing()
    {
        var factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions { ExecutablePath = "/nonexistent/chromium" }, _ => { }, WebViewHarness.KeepRawUrl);
        factory.OpenAhead();

        Assert.Null(factory.OpenedAhead);
        var view = (ChromiumWebView)factory.Create(new Rectangle(0, 0, 300, 200));
        Assert.Contains("/nonexistent/chromium", view.UnavailableMessage);
        factory.Dispose();
    }

    [Fact]
    public void The_message_scheme_is_the_configured_one()
    {
        var options = new ChromiumWebViewOptions { MessageScheme = "shellmsg" };
        using var web = new WebViewHarness(post => new ChromiumWebView(new Rectangle(0, 0, 300, 200), options, post, WebViewHarness.KeepRawUrl));
        web.FailIfUnavailable();
        web.View.StartUrl = _server.Url("/controls.html");
        web.LoadAndWait(web.View.StartUrl);

        // The first address has a scheme other than the configured one and must not arrive. The
        // second is written in capitals and is expected with its scheme in lower case and its %3D
        // still escaped.
        web.View.EvaluateJavaScript("window.open('oradel://not-ours'); location.href = 'SHELLMSG://ping?json=e30%3D';");
        web.PumpUntil(() => web.Messages.Count == 1, "the message");

        Assert.Equal(["shellmsg://ping?json=e30%3D"], web.Messages);
    }

    /// <summary>
    /// A URL scheme starts with a letter and continues with letters, digits, plus, hyphen or dot:
    /// "1st" fails on its first character, "oradel:" on its last.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("1st")]
    [InlineData("oradel:")]
    [InlineData("a\"b")]
    public void A_message_scheme_that_is_no_url_scheme_is_refused(string scheme)
    {
        // A missing executable alone only sets UnavailableMessage, so the exception comes from the
        // scheme.
        var options = new ChromiumWebViewOptions { MessageScheme = scheme, ExecutablePath = "/nonexistent/chromium" };

        Assert.Throws<ArgumentException>(() => new ChromiumWebView(Rectangle.Empty, options, _ => { }, WebViewHarness.KeepRawUrl));
    }
}
