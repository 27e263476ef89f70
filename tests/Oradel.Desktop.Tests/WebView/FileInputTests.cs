/*
 * Taps file inputs on a local page and answers the requests that the web view raises through
 * FileChooserOpened. One test compares a request's accept, multiple and capture values with the
 * input's attributes, chooses real files from a temporary folder and reads back what the page
 * received. The other cancels and checks that the input sees a single cancel event. The page's
 * script keeps its results in window.got and window.cancelled, which a second DevTools client
 * polls while the harness pumps.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>A page's file input asks the window for files, telling what it accepts; the files chosen reach that input with their bytes.</summary>
public sealed class FileInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-file-input-").FullName;
    /// <summary>
    /// The script writes each received file as name:size:text, so one string proves the name, the
    /// length and the content. window.got stays null until a change event has been handled.
    /// </summary>
    private readonly LoopbackPageServer _server = new(new Dictionary<string, TestPage>
    {
        ["/input.html"] = new("""
            <!doctype html><body style="margin: 0">
            <input type=file id=one accept="image/*,.pdf" capture=environment style="position: absolute; left: 0; top: 0; width: 200px; height: 60px">
            <input type=file id=many multiple style="position: absolute; left: 0; top: 100px; width: 200px; height: 60px">
            <script>
              window.got = null;
              window.cancelled = 0;
              for (const input of document.querySelectorAll("input")) {
                input.addEventListener("cancel", () => { window.cancelled++; });
                input.addEventListener("change", async () => {
                  window.got = await Promise.all([...input.files].map(async f => f.name + ":" + f.size + ":" + await f.text()));
                });
              }
            </script></body>
            """),
    });

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A tap at y 30 falls on the single input and one at 130 on the multiple one. The second row
    /// shows the values for missing attributes: accept is an empty string, capture is null.
    /// </summary>
    [Theory]
    [InlineData(30, "image/*,.pdf", false, "environment")]
    [InlineData(130, "", true, null)]
    public async Task The_input_says_what_it_takes_and_the_chosen_files_reach_it(int y, string accept, bool multiple, string? capture)
    {
        // The contents are plain ASCII of 9 and 14 characters, which are the sizes expected in the
        // page's strings below.
        File.WriteAllText(Path.Combine(_folder, "plan.pdf"), "%PDF plan");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "viewing at ten");
        using var web = WebViewHarness.WithChromium(new Rectangle(0, 0, 400, 300));
        var requests = new List<FileChooserRequest>();
        web.View.FileChooserOpened += requests.Add;
        web.LoadAndWait(_server.Url("/input.html"));

        web.View.Touch(new Point(100, y));
        web.View.Touch();
        web.PumpUntil(() => requests.Count == 1, "the page to ask for files");
        var request = requests[0];
        Assert.Equal((accept, multiple, capture), (request.Accept, request.Multiple, request.Capture));
        // Both files are offered in both cases; the single input must end up with just the first,
        // plan.pdf.
        request.Choose([Path.Combine(_folder, "plan.pdf"), Path.Combine(_folder, "notes.txt")]);

        await using var page = await DevToolsProbe.ConnectAsync(web.View);
        // window.got is assigned after all texts have been read, so a non-null value is already
        // the complete list.
        await web.PumpUntilAsync(async () => await page.EvaluateAsync<bool>("window.got !== null"), "the files to reach the page");
        string[] expected = multiple ? ["plan.pdf:9:%PDF plan", "notes.txt:14:viewing at ten"] : ["plan.pdf:9:%PDF plan"];
        Assert.Equal(expected, await page.EvaluateAsync<string[]>("window.got"));
    }

    [Fact]
    public async Task A_cancelled_choice_reaches_the_input_as_its_cancel_event_once_and_no_files()
    {
        using var web = WebViewHarness.WithChromium(new Rectangle(0, 0, 400, 300));
        var requests = new List<FileChooserRequest>();
        web.View.FileChooserOpened += requests.Add;
        web.LoadAndWait(_server.Url("/input.html"));

        web.View.Touch(new Point(100, 130));
        web.View.Touch();
        web.PumpUntil(() => requests.Count == 1, "the page to ask for files");
        requests[0].Cancel();
        // The request is settled by the first Cancel. The second Cancel and the empty Choose must
        // have no effect, which the count of exactly 1 checks.
        requests[0].Cancel();
        requests[0].Choose([]);

        await using var page = await DevToolsProbe.ConnectAsync(web.View);
        await web.PumpUntilAsync(async () => await page.EvaluateAsync<int>("window.cancelled") > 0, "the cancel event on the input");
        // A later call of the page's own comes after anything the view still had to send.
        Assert.Equal(1, await page.EvaluateAsync<int>("window.cancelled"));
        // A null window.got shows that no change event delivered files, and the empty list that
        // the input holds none.
        Assert.True(await page.EvaluateAsync<bool>("window.got === null && document.getElementById('many').files.length === 0"));
    }
}
