/*
 * Taps download links on a small local page and checks the files, the notices and the browser's
 * folder for downloads in progress. Open builds the web view with a Downloads path inside a
 * temporary folder, collects notices in a list and loads the page; the tests then tap and pump
 * until a notice arrives. The last theory needs no browser and checks how a suggested name is
 * reduced to a plain file name. Dispose stops the server and deletes the temporary folder with
 * what landed in it.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The page's downloads land in the Downloads folder under their name, never over another file, and say so; a too large one is stopped.</summary>
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// The line has 20 characters with its line break, so 50 of them make 1000 bytes: over the
    /// limit of 100 in the stopping test and well under the default of 1048576.
    /// </summary>
    private static readonly string Plan = string.Concat(Enumerable.Repeat("floor plan of A-101\n", 50));
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-downloads-").FullName;
    private readonly LoopbackPageServer _server = new(new Dictionary<string, TestPage>
    {
        ["/page.html"] = new("""
            <!doctype html><body style="margin: 0">
            <a id=link download="plan.txt" href="/plan" style="position: absolute; left: 0; top: 0; width: 200px; height: 60px; display: block">plan</a>
            <a id=attachment href="/attachment" style="position: absolute; left: 0; top: 100px; width: 200px; height: 60px; display: block">brochure</a>
            </body>
            """),
        ["/plan"] = new(Plan, "application/octet-stream"),
        ["/attachment"] = new(Plan, "application/pdf", Disposition: "attachment; filename=\"brochure.pdf\""),
    });

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Downloads => Path.Combine(_folder, "Downloads");

    /// <summary>
    /// The caller owns the returned harness and must dispose it. The list keeps filling while the
    /// harness is pumped, because the handler adds to the same instance.
    /// </summary>
    private (WebViewHarness Web, List<string> Notices) Open(long limit = 1 << 20)
    {
        var web = new WebViewHarness(post => new ChromiumWebView(new Rectangle(0, 0, 400, 300),
            new ChromiumWebViewOptions { DownloadsFolder = Downloads, DownloadLimit = limit }, post, WebViewHarness.KeepRawUrl));
        var notices = new List<string>();
        web.View.Notice += (_, text) => notices.Add(text);
        web.FailIfUnavailable();
        web.LoadAndWait(_server.Url("/page.html"));
        return (web, notices);
    }

    /// <summary>
    /// The two links cover y 0 to 60 and 100 to 160, so 30 and 130 hit their middles. The first
    /// takes its name from the download attribute, the second from the Content-Disposition header.
    /// </summary>
    [Theory]
    [InlineData(30, "plan.txt", "plan (2).txt")]
    [InlineData(130, "brochure.pdf", "brochure (2).pdf")]
    public void A_download_lands_in_Downloads_with_a_notice_and_a_second_one_beside_it(int y, string name, string second)
    {
        var (web, notices) = Open();
        using var _ = web;

        Tap(web, y);
        // The first download must be finished before the second tap, or it would not be settled
        // which file gets the plain name and which gets "(2)".
        web.PumpUntil(() => notices.Count == 1, "the first download's notice");
        Tap(web, y);
        web.PumpUntil(() => notices.Count == 2, "the second download's notice");

        Assert.Equal([$"{name} downloaded to Downloads", $"{second} downloaded to Downloads"], notices);
        Assert.Equal(Plan, File.ReadAllText(Path.Combine(Downloads, name)));
        Assert.Equal(Plan, File.ReadAllText(Path.Combine(Downloads, second)));
        Assert.Equal(2, Directory.GetFiles(Downloads).Length);
        Assert.Empty(Directory.GetFiles(Path.Combine(web.View.UserDataDirectory!, ChromiumProfile.DownloadsInProgress)));
    }

    [Fact]
    public void A_download_larger_than_the_limit_is_stopped_and_leaves_nothing()
    {
        var (web, notices) = Open(limit: 100);
        using var _ = web;

        Tap(web, 30);
        web.PumpUntil(() => notices.Count > 0, "the download's notice");
        // The partial file may outlast the notice for a moment, so its removal is waited for
        // separately.
        web.PumpUntil(() => Directory.GetFiles(Path.Combine(web.View.UserDataDirectory!, ChromiumProfile.DownloadsInProgress)).Length == 0,
            "the stopped download's part to go");

        Assert.Equal(["plan.txt was not downloaded: it is larger than 100 bytes."], notices);
        // A Downloads folder that was never made and one that is empty both pass.
        Assert.False(Directory.Exists(Downloads) && Directory.EnumerateFileSystemEntries(Downloads).Any());
    }

    /// <summary>
    /// The rows cover a path cut to its last segment, a leading dot dropped, an empty name replaced
    /// by the fallback and a control character removed.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData(".bashrc", "bashrc")]
    [InlineData("", DownloadNames.Fallback)]
    [InlineData("a\u0001b.txt", "ab.txt")]
    public void A_suggested_name_becomes_one_plain_file_name(string suggested, string safe) => Assert.Equal(safe, DownloadNames.Safe(suggested));

    /// <summary>
    /// The call with a point puts the finger down and the call without one lifts it; x 100 is the
    /// middle of the 200 pixel wide links.
    /// </summary>
    private static void Tap(WebViewHarness web, int y)
    {
        web.View.Touch(new Point(100, y));
        web.View.Touch();
    }
}
