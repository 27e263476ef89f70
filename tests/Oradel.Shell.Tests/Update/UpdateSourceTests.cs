/*
 * Pins down which download addresses UpdateSource.Problem accepts: null means the address may be
 * used, and any other result is a text whose key phrase the tests look for. The answer depends on
 * static state, namely the hosts given to ConfigerInfo and the manager in OradelManager.Init. The
 * constructor therefore sets both before each case, and a test that needs another configuration
 * changes it before asking.
 */
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

[Collection("Shell statics")]
public sealed class UpdateSourceTests : IDisposable
{
    public UpdateSourceTests()
    {
        OradelManager.Init = null;
        ConfigerInfo.UseHosts(new ShellHosts { ApiHost = "api.example", FileHost = "127.0.0.1:5080", TestServerHost = "127.0.0.1:6000" });
    }

    public void Dispose() => OradelManager.Init = null;

    [Theory]
    [InlineData("https://files.example/upload/web/web-2.upk")]
    [InlineData("https://files.example/upload/web/web-2.upk?sig=abc&t=1")]
    [InlineData("http://127.0.0.1:5080/upload/web/web-2.upk")]
    [InlineData("HTTP://127.0.0.1:5080/upload/web/web-2.upk")]
    public void An_https_address_or_the_local_file_host_is_taken(string url)
    {
        Assert.Null(UpdateSource.Problem(url));
    }

    [Theory]
    [InlineData("http://files.example/upload/web/web-2.upk", "neither https")]
    [InlineData("http://127.0.0.1:5081/upload/web/web-2.upk", "neither https")]
    [InlineData("http://localhost:5080/upload/web/web-2.upk", "neither https")]
    [InlineData("http://127.0.0.1:6000/upload/web/web-2.upk", "neither https")]
    [InlineData("file:///tmp/web-2.upk", "neither https")]
    [InlineData("ftp://127.0.0.1:5080/web-2.upk", "neither https")]
    [InlineData("upload/web/web-2.upk", "not an absolute address")]
    [InlineData("", "not an absolute address")]
    [InlineData("https://files.example/upload/web/", "plain file name")]
    [InlineData("https://files.example/upload/web/..", "plain file name")]
    [InlineData("https://files.example/upload/web/.", "plain file name")]
    [InlineData("https://files.example/upload/web\\..\\..\\evil.upk", "plain file name")]
    [InlineData("https://files.example/upload/jsVersion.txt", "the data folder uses")]
    [InlineData("https://files.example/upload/JSVERSION.TXT", "the data folder uses")]
    [InlineData("https://files.example/upload/StreamingAssets", "the data folder uses")]
    [InlineData("https://files.example/upload/streamingassets.staging-1-1", "the data folder uses")]
    [InlineData("https://files.example/upload/Data", "the data folder uses")]
    [InlineData("https://files.example/upload/downloadImage.png", "the data folder uses")]
    public void Other_addresses_and_names_that_could_reach_the_data_folders_own_files_are_refused(string url, string reason)
    {
        Assert.Contains(reason, UpdateSource.Problem(url));
    }

    [Theory]
    [InlineData("http://127.0.0.1:6000/upload/web/web-2.upk", true)]
    [InlineData("http://127.0.0.1:5080/upload/web/web-2.upk", false)]
    public void With_the_test_server_switch_the_test_server_is_the_file_host(string url, bool taken)
    {
        // The switch replaces the accepted host instead of adding one: port 5080, taken elsewhere,
        // is now refused.
        OradelManager.Init = new OradelManager { isTestServer = true };

        Assert.Equal(taken, UpdateSource.Problem(url) is null);
    }

    [Fact]
    public void Plain_http_from_a_configured_file_host_elsewhere_is_refused()
    {
        // The address matches the configured host exactly, so only its not being local can cause
        // the refusal.
        ConfigerInfo.UseHosts(new ShellHosts { FileHost = "files.example" });

        Assert.Contains("neither https", UpdateSource.Problem("http://files.example/upload/web/web-2.upk"));
    }
}
