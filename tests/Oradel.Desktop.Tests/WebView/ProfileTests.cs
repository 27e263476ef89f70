/*
 * Runs the view with its profile in a given data folder and checks that stored data outlives the
 * view, that a folder in use is refused to a second view, and that cleaning the cache spares local
 * storage. Each test has its own server and data folder, and ViewOn builds the harnesses. A view
 * holds its folder until it is disposed, so a test that reopens the folder must close the first
 * view beforehand.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The web view's profile in the app's data folder: what a page keeps stays, one program holds it at a time.</summary>
public sealed class ProfileTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);
    private readonly string _data = Directory.CreateTempSubdirectory("oradel-profile-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Unlike WithChromium this does not fail when the view is unavailable, since one test expects
    /// just that. The others notice it through FailIfUnavailable, called directly or by the waits.
    /// </summary>
    private WebViewHarness ViewOn(string data) =>
        new(post => new ChromiumWebView(new Rectangle(0, 0, 300, 200), new ChromiumWebViewOptions { DataFolder = data }, post, WebViewHarness.KeepRawUrl));

    [Fact]
    public async Task Local_storage_and_a_cookie_are_there_for_the_next_view_on_the_data_folder_and_the_profile_stays()
    {
        var page = _server.Url("/controls.html");
        // The block ends the first view before the second opens; with both alive the second would
        // be turned away.
        using (var first = ViewOn(_data))
        {
            first.FailIfUnavailable();
            first.LoadAndWait(page);
            await using var probe = await DevToolsProbe.ConnectAsync(first.View);
            // With max-age the cookie lasts a day; without it, it would be a session cookie, which
            // is not meant to outlive the browser. The closing 0 gives the probe the int it asks
            // for.
            await probe.EvaluateAsync<int>("localStorage.setItem('host', 'files.example'); document.cookie = 'signedIn=agent-7; max-age=86400'; 0");
        }
        Assert.True(Directory.Exists(Path.Combine(_data, ChromiumProfile.FolderName)));

        using var second = ViewOn(_data);
        second.FailIfUnavailable();
        second.LoadAndWait(page);
        await using var again = await DevToolsProbe.ConnectAsync(second.View);
        Assert.Equal("files.example", await again.EvaluateAsync<string>("localStorage.getItem('host')"));
        Assert.Equal("signedIn=agent-7", await again.EvaluateAsync<string>("document.cookie"));
        Assert.Equal(Path.Combine(_data, ChromiumProfile.FolderName), second.View.UserDataDirectory);
    }

    [Fact]
    public void A_second_program_on_the_same_data_folder_is_told_so_and_one_on_another_folder_runs()
    {
        using var first = ViewOn(_data);
        first.LoadAndWait(_server.Url("/controls.html"));

        using var second = ViewOn(_data);
        // The wait goes through the first harness on purpose. The second one's PumpUntil calls
        // FailIfUnavailable, which would fail the test if the message appeared just after the
        // condition was checked.
        first.PumpUntil(() => second.View.UnavailableMessage is not null, "the second view to give up");
        Assert.Contains($"The data folder {_data} is in use by another running Oradel program", second.View.UnavailableMessage);
        Assert.Contains("--Desktop:DataFolder", second.View.UnavailableMessage);

        var elsewhere = Directory.CreateTempSubdirectory("oradel-profile-").FullName;
        try
        {
            // Declared inside the try, so this view lets go of its folder before the folder is
            // deleted.
            using var third = ViewOn(elsewhere);
            third.LoadAndWait(_server.Url("/controls.html"));
            Assert.Null(third.View.UnavailableMessage);
            Assert.NotEqual(first.View.UserDataDirectory, third.View.UserDataDirectory);
        }
        finally { Directory.Delete(elsewhere, recursive: true); }
        // The first one never noticed.
        first.LoadAndWait(_server.Url("/tall.html"));
    }

    [Fact]
    public async Task Cleaning_the_cache_fetches_again_and_leaves_local_storage()
    {
        using var web = ViewOn(_data);
        var page = _server.Url("/with-cached-script.html");
        web.LoadAndWait(page);
        await using (var probe = await DevToolsProbe.ConnectAsync(web.View))
            await probe.EvaluateAsync<int>("localStorage.setItem('kept', 'yes'); 0");
        web.LoadAndWait(page);
        // Two loads and one fetch: the script was cached, so the second fetch below can only come
        // from the cleaning.
        Assert.Equal(1, _server.Hits("/cached.js"));

        web.View.CleanCache();
        web.LoadAndWait(page);

        Assert.Equal(2, _server.Hits("/cached.js"));
        await using var after = await DevToolsProbe.ConnectAsync(web.View);
        Assert.Equal("yes", await after.EvaluateAsync<string>("localStorage.getItem('kept')"));
    }
}
