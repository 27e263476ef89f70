/*
 * Checks how the Chromium executable is chosen from a configured path and a PATH-style list of
 * folders, both passed in as arguments, so the machine's own PATH and browsers play no part. The
 * result is a pair: a path when one is found, otherwise a problem text.
 */
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

public sealed class ChromiumLocatorTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("oradel-locator-test-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData("google-chrome")]
    [InlineData("chromium-browser")]
    [InlineData("chromium")]
    public void Chromium_is_found_on_path_under_each_of_its_names(string name)
    {
        // The folder without a match comes first, so the search has to go on to the next entry.
        var empty = _folder.CreateSubdirectory("empty").FullName;
        var bin = _folder.CreateSubdirectory("bin").FullName;
        // An empty file is enough, because the locator only finds the file and does not run it.
        File.WriteAllText(Path.Combine(bin, name), "");

        var (path, problem) = ChromiumLocator.Find(null, empty + Path.PathSeparator + bin);

        Assert.Equal(Path.Combine(bin, name), path);
        Assert.Null(problem);
    }

    [Fact]
    public void Without_chromium_on_path_the_problem_says_how_to_install_it()
    {
        var (path, problem) = ChromiumLocator.Find(null, _folder.FullName);

        Assert.Null(path);
        Assert.Equal("Chromium was not found on PATH (looked for chromium, chromium-browser, google-chrome). Install it with: sudo apt-get install chromium (or run scripts/install-chromium.sh).", problem);
    }

    [Fact]
    public void A_configured_path_wins_over_path()
    {
        var configured = Path.Combine(_folder.FullName, "my-chromium");
        File.WriteAllText(configured, "");
        // A file that the PATH search would accept, so the configured path has to win against a
        // real candidate.
        File.WriteAllText(Path.Combine(_folder.FullName, "chromium"), "");

        Assert.Equal(configured, ChromiumLocator.Find(configured, _folder.FullName).Path);
    }
}
