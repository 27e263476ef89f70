/*
 * Pins how IWebView.FileUrl joins a folder and a relative path into an escaped file URL, and that
 * it throws when the result lies outside the folder.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

public sealed class WebViewFileUrlTests
{
    /// <summary>
    /// In the last case js/../js collapses to js, and # becomes %23 because a bare # would start a
    /// fragment.
    /// </summary>
    [Theory]
    [InlineData("/data/app", "StreamingAssets/index.html", "file:///data/app/StreamingAssets/index.html")]
    [InlineData("/data/my app/", "js/index.html", "file:///data/my%20app/js/index.html")]
    [InlineData("/data/app", "js/../js/a#b.html", "file:///data/app/js/a%23b.html")]
    public void A_path_inside_the_folder_becomes_its_file_url(string folder, string path, string url)
    {
        Assert.Equal(url, IWebView.FileUrl(folder, path));
    }

    /// <summary>
    /// The last path resolves to /data/app2/index.html, which a plain text comparison with the
    /// prefix /data/app would let through.
    /// </summary>
    [Theory]
    [InlineData("../secret.html")]
    [InlineData("/etc/passwd")]
    [InlineData("js/../../app2/index.html")]
    public void A_path_that_leaves_the_folder_is_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => IWebView.FileUrl("/data/app", path));
    }
}
