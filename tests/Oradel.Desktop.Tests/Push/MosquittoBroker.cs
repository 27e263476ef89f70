using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Protocol;

namespace Oradel.Desktop.Tests.Push;

/// <summary>A broker a test can stop and start again on the same port, and publish to as a sender would.</summary>
internal interface IBroker : IAsyncDisposable
{
    int Port { get; }
    Task StartAsync();
    Task StopAsync();
    Task PublishAsync(string topic, string payload);
}

/// <summary>
/// Debian's mosquitto on a loopback port of its own, in a temp folder; with TLS when given a server
/// certificate and its key as PEM. Its sender connects as any other client would.
/// </summary>
internal sealed class MosquittoBroker : IBroker
{
    private const string Program = "/usr/sbin/mosquitto";
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-mosquitto-").FullName;
    private readonly (string Certificate, string Key, string Authority)? _tls;
    private Process? _process;

    public MosquittoBroker((string CertificatePem, string KeyPem, string AuthorityPem)? tls = null)
    {
        _tls = tls;
        Port = FreePort();
    }

    public int Port { get; }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task StartAsync()
    {
        Assert.True(File.Exists(Program), "mosquitto is not installed; run scripts/install-test-deps.sh (Debian package mosquitto)");
        var config = $"listener {Port} 127.0.0.1\nallow_anonymous true\npersistence false\n";
        // As root it would read its files as the mosquitto user, which may not enter the temp folder.
        if (Environment.UserName == "root") config += "user root\n";
        if (_tls is var (certificate, key, authority))
        {
            File.WriteAllText(Path.Combine(_folder, "server.pem"), certificate);
            File.WriteAllText(Path.Combine(_folder, "server.key"), key);
            File.WriteAllText(Path.Combine(_folder, "ca.pem"), authority);
            config += $"certfile {_folder}/server.pem\nkeyfile {_folder}/server.key\ncafile {_folder}/ca.pem\n";
        }
        var file = Path.Combine(_folder, "mosquitto.conf");
        File.WriteAllText(file, config);
        _process = Process.Start(new ProcessStartInfo(Program, ["-c", file]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await AcceptsAsync())
        {
            Assert.False(_process.HasExited, $"mosquitto ended with {(_process.HasExited ? _process.ExitCode : 0)}");
            Assert.True(DateTime.UtcNow < deadline, "mosquitto did not start listening");
            await Task.Delay(20);
        }
    }

    private async Task<bool> AcceptsAsync()
    {
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async Task StopAsync()
    {
        if (_process is null) return;
        _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _process = null;
    }

    public async Task PublishAsync(string topic, string payload)
    {
        using var sender = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", Port).WithClientId("sender-" + Guid.NewGuid().ToString("N"));
        // The sender trusts whatever this broker shows; the client under test is the one that checks.
        if (_tls is not null) options = options.WithTlsOptions(tls => tls.UseTls().WithCertificateValidationHandler(_ => true));
        await sender.ConnectAsync(options.Build());
        await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        await sender.DisconnectAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
