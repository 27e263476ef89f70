using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Formatter;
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
/// Debian's mosquitto on loopback ports of its own, in a temp folder: open to anyone (over TLS when given a
/// server certificate), or set up as a deployment would run it. Its sender connects as any other client would.
/// </summary>
internal sealed class MosquittoBroker : IBroker
{
    public const string DeviceUser = "device";
    public const string DevicePassword = "device-pw-4471";
    public const string SenderUser = "sender";
    private const string SenderPassword = "sender-pw-9033";
    private const string Program = "/usr/sbin/mosquitto";
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-mosquitto-").FullName;
    private string _config = "";
    private bool _senderUsesTls;
    private bool _senderSignsIn;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output = new();
    private Process? _process;

    /// <param name="tls">The broker's certificate, its key and the authority that signed it, as PEM.</param>
    public MosquittoBroker((string CertificatePem, string KeyPem, string AuthorityPem)? tls = null)
    {
        Port = FreePort();
        _config = $"listener {Port} 127.0.0.1\nallow_anonymous true\npersistence false\n";
        if (tls is var (certificate, key, authority)) _config += TlsFiles(certificate, key, authority);
        _senderUsesTls = tls is not null;
    }

    private MosquittoBroker()
    {
    }

    /// <summary>
    /// Sign-in required (the device and the sender have passwords; a device's client certificate names its
    /// user), an ACL that lets the device read only its registration topic and the alias agent-7, sessions and
    /// retained messages that outlive a restart, and four listeners: MQTT, MQTT over TLS that requires a client
    /// certificate, WebSockets and WebSockets over TLS.
    /// </summary>
    public static MosquittoBroker Deployment(TestAuthority authority)
    {
        var (certificate, key) = authority.Server("127.0.0.1");
        var ports = FreePorts(4);
        var broker = new MosquittoBroker { Port = ports[0], TlsPort = ports[1], WebSocketPort = ports[2], SecureWebSocketPort = ports[3], _senderSignsIn = true };
        var folder = broker._folder;
        var passwords = Path.Combine(folder, "passwords");
        RunPasswd("-c", "-b", passwords, DeviceUser, DevicePassword);
        RunPasswd("-b", passwords, SenderUser, SenderPassword);
        File.WriteAllText(Path.Combine(folder, "acl"),
            $"user {SenderUser}\ntopic write oradel/push/#\n\nuser {DeviceUser}\ntopic read oradel/push/alias/agent-7\n\npattern read oradel/push/registration/%c\n");
        var files = broker.TlsFiles(certificate, key, authority.CertificatePem);
        broker._config = "per_listener_settings false\nallow_anonymous false\n"
            + $"password_file {passwords}\nacl_file {folder}/acl\n"
            + $"persistence true\npersistence_location {folder}/\n"
            + $"listener {broker.Port} 127.0.0.1\n"
            + $"listener {broker.TlsPort} 127.0.0.1\n{files}require_certificate true\nuse_identity_as_username true\n"
            + $"listener {broker.WebSocketPort} 127.0.0.1\nprotocol websockets\n"
            + $"listener {broker.SecureWebSocketPort} 127.0.0.1\nprotocol websockets\n{files}";
        return broker;
    }

    /// <summary>What mosquitto logged, e.g. "Client ... disconnected, not authorised."</summary>
    public IEnumerable<string> Output => _output;

    public int Port { get; private init; }
    public int TlsPort { get; private init; }
    public int WebSocketPort { get; private init; }
    public int SecureWebSocketPort { get; private init; }

    private static void RunPasswd(params string[] args)
    {
        using var passwd = Process.Start(new ProcessStartInfo("/usr/bin/mosquitto_passwd", args) { RedirectStandardError = true })!;
        passwd.WaitForExit();
        Assert.True(passwd.ExitCode == 0, "mosquitto_passwd failed: " + passwd.StandardError.ReadToEnd());
    }

    private string TlsFiles(string certificate, string key, string authority)
    {
        File.WriteAllText(Path.Combine(_folder, "server.pem"), certificate);
        File.WriteAllText(Path.Combine(_folder, "server.key"), key);
        File.WriteAllText(Path.Combine(_folder, "ca.pem"), authority);
        return $"certfile {_folder}/server.pem\nkeyfile {_folder}/server.key\ncafile {_folder}/ca.pem\n";
    }

    private static int FreePort() => FreePorts(1)[0];

    // All asked for at once, so no two are the same.
    private static int[] FreePorts(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        probes.ForEach(p => p.Start());
        var ports = probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port).ToArray();
        probes.ForEach(p => p.Stop());
        return ports;
    }

    public async Task StartAsync()
    {
        Assert.True(File.Exists(Program), "mosquitto is not installed; run scripts/install-test-deps.sh (Debian package mosquitto)");
        var config = _config;
        // As root it would read its files as the mosquitto user, which may not enter the temp folder.
        if (Environment.UserName == "root") config = "user root\n" + config;
        var file = Path.Combine(_folder, "mosquitto.conf");
        File.WriteAllText(file, config);
        _process = Process.Start(new ProcessStartInfo(Program, ["-c", file]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) _output.Enqueue(line); };
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) _output.Enqueue(line); };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await AcceptsAsync())
        {
            Assert.False(_process.HasExited, $"mosquitto ended with {(_process.HasExited ? _process.ExitCode : 0)}:\n{string.Join("\n", _output)}");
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

    /// <summary>Ends it as a service manager would, so it saves its sessions and retained messages first.</summary>
    public async Task StopAsync()
    {
        if (_process is null) return;
        using (var terminate = Process.Start("/bin/kill", ["-TERM", _process.Id.ToString()])) await terminate.WaitForExitAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        _process = null;
    }

    public Task PublishAsync(string topic, string payload) => PublishAsync(topic, payload, retain: false);

    public async Task PublishAsync(string topic, string payload, bool retain)
    {
        using var sender = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", Port)
            .WithProtocolVersion(MqttProtocolVersion.V500).WithClientId("sender-" + Guid.NewGuid().ToString("N"));
        if (_senderSignsIn) options = options.WithCredentials(SenderUser, SenderPassword);
        // The sender trusts whatever this broker shows; the client under test is the one that checks.
        if (_senderUsesTls) options = options.WithTlsOptions(tls => tls.UseTls().WithCertificateValidationHandler(_ => true));
        var connected = await sender.ConnectAsync(options.Build());
        Assert.Equal(MqttClientConnectResultCode.Success, connected.ResultCode);
        var published = await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithRetainFlag(retain)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        Assert.True(published.IsSuccess, $"the broker refused the message to {topic}: {published.ReasonCode}");
        await sender.DisconnectAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
