/*
 * Covers starting and stopping the back end: the addresses it reports, who owns the data folder,
 * the HTTPS certificate, and starts that must fail. Each test starts its own instance, mostly with
 * default options, and looks at the result from outside, through the file system, a raw TLS
 * connection or the exception thrown.
 */
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class StartTests
{
    [Fact]
    public async Task Both_hosts_are_one_loopback_root_without_a_trailing_slash()
    {
        using var data = new TempFolder();
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = data.Path });

        // The pattern does not accept port 0, so the address must carry a real port number.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9]\d*$", backEnd.ApiHost);
        Assert.Equal(backEnd.ApiHost, backEnd.FileHost);
        Assert.Equal(data.Path, backEnd.DataFolder);
    }

    [Fact]
    public async Task Without_a_data_folder_a_temp_folder_is_made_and_removed_at_stop()
    {
        var backEnd = await DevBackEnd.StartAsync(new());
        var folder = backEnd.DataFolder;
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), folder);
        Assert.True(Directory.Exists(folder));

        await backEnd.StopAsync();

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task A_given_data_folder_is_created_and_kept_at_stop()
    {
        using var root = new TempFolder();
        var folder = root.Combine("a", "b");

        // Starts and disposes at once, so the file found below was both written by the start and
        // left by the stop.
        await (await DevBackEnd.StartAsync(new() { DataFolder = folder })).DisposeAsync();

        Assert.True(File.Exists(Path.Combine(folder, "upload", "korvath", "Murvane", "murvane_Latitude_longitude.txt")));
    }

    [Fact]
    public async Task The_https_listener_shows_the_certificate_whose_key_the_pin_names()
    {
        await using var backEnd = await DevBackEnd.StartAsync(new() { ServeHttps = true });
        var secure = new Uri(backEnd.SecureHost!);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(secure.Host, secure.Port);
        System.Security.Cryptography.X509Certificates.X509Certificate2? shown = null;
        // Accepts whatever certificate is shown so that the handshake completes, and keeps it for
        // the comparison with the pin, which is the real check.
        await using var tls = new System.Net.Security.SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
        {
            shown = new System.Security.Cryptography.X509Certificates.X509Certificate2(certificate!);
            return true;
        });

        await tls.AuthenticateAsClientAsync("127.0.0.1");

        Assert.NotNull(shown);
        // The pin is the Base64 of the SHA-256 of the public key information, not of the whole
        // certificate, so a new certificate on the same key would have the same pin.
        Assert.Equal(backEnd.CertificatePin, Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(shown!.PublicKey.ExportSubjectPublicKeyInfo())));
        Assert.Contains("CN=Oradel dev back end", shown.Subject);
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_with_the_bind_error_and_logs_no_stack()
    {
        await using var first = await DevBackEnd.StartAsync(new());
        var log = new CapturedLog();

        // Takes the port the first back end is holding, which makes the clash certain without a
        // fixed number.
        var error = await Assert.ThrowsAnyAsync<IOException>(() => DevBackEnd.StartAsync(new() { Port = new Uri(first.ApiHost).Port, LoggerProvider = log }));

        Assert.Contains("address already in use", error.Message);
        // "   at " is how .NET begins each frame of a stack trace.
        Assert.DoesNotContain(log.Lines, line => line.Contains("Hosting failed to start") || line.Contains("   at "));
    }

    /// <summary>
    /// Each row has one bad value beside a valid one: ports outside 0 to 65535, then a version that
    /// is empty, dotted or led by a space.
    /// </summary>
    [Theory]
    [InlineData(-1, "1")]
    [InlineData(70000, "1")]
    [InlineData(0, "")]
    [InlineData(0, "2.0")]
    [InlineData(0, " 2")]
    public async Task Bad_options_are_refused_before_anything_starts(int port, string bundleVersion)
    {
        // ThrowsAsync wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => DevBackEnd.StartAsync(new() { Port = port, BundleVersion = bundleVersion }));
    }
}
