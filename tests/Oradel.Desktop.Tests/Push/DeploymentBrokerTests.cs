/*
 * Each test starts a mosquitto broker of its own and connects a PushRig with settings written as
 * the program's configuration would be. InitializeAsync writes the certificates, keys and password
 * file that those settings name, and starts the broker; Settings then fills in the folder and the
 * ports, which are known only at run time. The tests judge the client by what arrives, by its log
 * and, for refusals, by the broker's own output. Where a message must not be lost or repeated, a
 * later one is awaited before counting.
 */
using Microsoft.Extensions.Configuration;
using Oradel.DevServer.Push;

namespace Oradel.Desktop.Tests.Push;

/// <summary>
/// The push client against Debian's mosquitto set up as a deployment runs it: sign-in with a password or a
/// client certificate, an ACL, MQTT, TLS and WebSocket listeners, and sessions that outlive a restart.
/// </summary>
[Collection("Desktop statics")]
public sealed class DeploymentBrokerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-deployment-").FullName;
    private readonly TestAuthority _authority = new();
    private MosquittoBroker _broker = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_folder, "ca.pem"), _authority.CertificatePem);
        // The line break is not part of the password: sign-in from this file works only if the
        // reader drops it.
        File.WriteAllText(Path.Combine(_folder, "device-password"), MosquittoBroker.DevicePassword + "\n");
        WritePair("device", _authority.Client(MosquittoBroker.DeviceUser));
        // Its certificate names the same user as the good one but comes from another authority, so
        // the issuer alone is the ground for refusing it.
        using var stranger = new TestAuthority();
        WritePair("stranger", stranger.Client(MosquittoBroker.DeviceUser));
        _broker = MosquittoBroker.Deployment(_authority);
        await _broker.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _broker.DisposeAsync();
        _authority.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void WritePair(string name, (string Certificate, string Key) pair)
    {
        File.WriteAllText(Path.Combine(_folder, name + ".pem"), pair.Certificate);
        File.WriteAllText(Path.Combine(_folder, name + ".key"), pair.Key);
    }

    /// <summary>Settings as the program reads them; "{folder}" and the port names stand for this test's.</summary>
    private PushSettings Settings(params string[] pairs) =>
        PushSettings.From(new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => p.Split('=', 2)).Select(p =>
            new KeyValuePair<string, string?>("Push:" + p[0], p[1]
                .Replace("{folder}", _folder).Replace("{port}", _broker.Port.ToString()).Replace("{tlsPort}", _broker.TlsPort.ToString())
                .Replace("{wsPort}", _broker.WebSocketPort.ToString()).Replace("{wssPort}", _broker.SecureWebSocketPort.ToString()))))
            .Build().GetSection("Push"));

    /// <summary>
    /// The broker's ACL lets a client read the registration topic of its own client ID only, so the
    /// topic comes from the rig's client.
    /// </summary>
    private string Device(PushRig rig) => PushTopics.Default.ForRegistration(rig.Client.GetRegistrationId());

    /// <summary>
    /// One row for each listener. The mqtts row gives no user name because that listener takes it
    /// from the client certificate; the wss row needs only the authority's file and a password.
    /// Placeholders stay in the text since no broker exists yet when the rows are made.
    /// </summary>
    public static TheoryData<string[]> SignIns => new()
    {
        { ["Url=mqtt://127.0.0.1:{port}", "UserName=device", "PasswordFile={folder}/device-password"] },
        { ["Url=mqtts://127.0.0.1:{tlsPort}", "CaFile={folder}/ca.pem", "ClientCertificate={folder}/device.pem", "ClientKey={folder}/device.key"] },
        { ["Url=ws://127.0.0.1:{wsPort}/mqtt", "UserName=device", $"Password={MosquittoBroker.DevicePassword}"] },
        { ["Url=wss://127.0.0.1:{wssPort}/mqtt", "CaFile={folder}/ca.pem", "UserName=device", "PasswordFile={folder}/device-password"] },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public async Task A_device_signed_in_by_password_or_certificate_over_mqtt_tls_or_websockets_receives_its_notifications(string[] settings)
    {
        await using var rig = new PushRig(Settings(settings));
        rig.Until(() => rig.Client.IsConnected, "the sign-in");

        await rig.PublishUntilArrivedAsync(_broker, Device(rig), "signed in");

        // Holds for each way in, whether the password came from the settings, from a file or was
        // not used.
        Assert.DoesNotContain(rig.Harness.Log, l => l.Contains(MosquittoBroker.DevicePassword));
    }

    [Theory]
    [InlineData("not authorised (reason 135)", "Url=mqtt://127.0.0.1:{port}", "UserName=device", "Password=wrong-password")]
    [InlineData("not authorised (reason 135)", "Url=mqtt://127.0.0.1:{port}")]
    [InlineData("not authorised (reason 135)", "Url=ws://127.0.0.1:{wsPort}/mqtt", "UserName=intruder", "Password=guess")]
    public async Task A_refused_sign_in_is_logged_once_with_its_reason_while_the_client_tries_again(string reason, params string[] settings)
    {
        await using var rig = new PushRig(Settings(settings));
        // mosquitto logs each refused attempt as a client it does not know; three of them show the client kept trying.
        rig.Until(() => _broker.Output.Count(l => l.Contains("Client <unknown>")) >= 3, "three refused attempts");

        // The three refusals counted above come from the broker's output, while the client must
        // have logged just one: repeated attempts with the same outcome add no line.
        Assert.False(rig.Client.IsConnected);
        // A listener still starting may first be logged as not reachable: that is another kind of failure.
        var refusal = Assert.Single(rig.Harness.Log, l => l.StartsWith("push: the broker") && l.Contains("refused the sign-in"));
        Assert.StartsWith($"push: the broker {rig.Client.Broker} refused the sign-in: {reason}; check Push:UserName", refusal);
        // Neither password tried in the rows may show up in the log, even though the sign-in
        // failed because of it.
        Assert.DoesNotContain(rig.Harness.Log, l => l.Contains("push: connected") || l.Contains("wrong-password") || l.Contains("guess"));
    }

    [Theory]
    [InlineData("stranger")]
    [InlineData(null)]
    public async Task A_tls_listener_that_requires_a_client_certificate_refuses_a_device_without_one_it_trusts(string? certificate)
    {
        // Doubled braces leave {folder} in the text for Settings to replace, while {certificate}
        // is filled in here: "stranger" gives ClientCertificate={folder}/stranger.pem.
        string[] settings = certificate is null
            ? ["Url=mqtts://127.0.0.1:{tlsPort}", "CaFile={folder}/ca.pem"]
            : ["Url=mqtts://127.0.0.1:{tlsPort}", "CaFile={folder}/ca.pem", $"ClientCertificate={{folder}}/{certificate}.pem", $"ClientKey={{folder}}/{certificate}.key"];
        await using var rig = new PushRig(Settings(settings));
        // Also ends on a failed handshake, so a refusal of the wrong kind fails at the assertions
        // below with the log at hand instead of running out the wait.
        rig.Until(() => rig.Harness.Log.Any(l => l.StartsWith($"push: the broker {rig.Client.Broker}") || l.StartsWith("push: the TLS handshake")), "the refusal");

        Assert.False(rig.Client.IsConnected);
        // Under TLS 1.3 a client can finish its handshake before the server has judged its
        // certificate, so the refusal may appear only as a closed connection.
        Assert.Contains(rig.Harness.Log, l => l.StartsWith($"push: the broker {rig.Client.Broker} ended the TLS connection before the sign-in")
            && l.EndsWith("it may want a client certificate it trusts: check Push:ClientCertificate and Push:ClientKey; trying again, less and less often (at most every 60 s)"));
        Assert.DoesNotContain(rig.Harness.Log, l => l.Contains("push: connected"));
    }

    [Fact]
    public async Task Notifications_sent_while_the_program_is_closed_or_the_broker_restarts_arrive_once()
    {
        await using var rig = new PushRig(Settings("Url=mqtt://127.0.0.1:{port}", "UserName=device", "PasswordFile={folder}/device-password"));
        rig.Until(() => rig.Client.IsConnected, "the sign-in");
        var device = Device(rig);
        // An arrival proves the subscription stands. Without one the broker would have no reason
        // to hold the next message for a closed client.
        await rig.PublishUntilArrivedAsync(_broker, device, "first");

        await rig.Client.DisposeAsync();
        // Nobody is connected now: the broker must queue this in the kept session and hand it over
        // when the client returns.
        await _broker.PublishAsync(device, """{"title":"while closed"}""");
        await rig.RestartClientAsync();
        await rig.PublishUntilArrivedAsync(_broker, device, "after the restart");

        // A proper stop lets mosquitto save its sessions, so the subscription is there again after
        // the start, even if the next message is sent before the client has reconnected.
        await _broker.StopAsync();
        await _broker.StartAsync();
        await _broker.PublishAsync(device, """{"title":"while reconnecting"}""");
        await rig.PublishUntilArrivedAsync(_broker, device, "after the broker's restart");

        Assert.Equal(1, rig.Arrived.Count(n => n.Title == "while closed"));
        Assert.Equal(1, rig.Arrived.Count(n => n.Title == "while reconnecting"));
        // One for the client's restart and one for the broker's; the first connect found no
        // session to keep.
        Assert.Equal(2, rig.Harness.Log.Count(l => l.StartsWith($"push: connected to {rig.Client.Broker}, the session kept")));
    }

    /// <summary>
    /// 604800 seconds keep the session for seven days after a disconnect; 0 ends it with the
    /// connection, so the client has to subscribe afresh at each connect.
    /// </summary>
    [Theory]
    [InlineData("604800")]
    [InlineData("0")]
    public async Task A_retained_notification_shows_once_over_five_reconnects_whether_the_broker_keeps_the_session_or_not(string sessionExpirySeconds)
    {
        var alias = PushTopics.Default.ForAlias("agent-7");
        // Sent before the client exists, so it can come only as the retained message of a
        // subscription.
        await _broker.PublishAsync(alias, """{"title":"retained","extras":{"messageType":"news","businessId":"B-7"}}""", retain: true);
        await using var rig = new PushRig(Settings("Url=mqtt://127.0.0.1:{port}", "UserName=device", $"Password={MosquittoBroker.DevicePassword}",
            "SessionExpirySeconds=" + sessionExpirySeconds));

        for (var reconnect = 0; reconnect <= 5; reconnect++)
        {
            // Pass 0 is the first connect; passes 1, 3 and 5 restart the client, 2 and 4 the
            // broker. A client that remembered the message only in memory would show it again
            // after an odd pass.
            if (reconnect % 2 == 1) await rig.RestartClientAsync();
            else if (reconnect > 0)
            {
                await _broker.StopAsync();
                await _broker.StartAsync();
            }
            rig.Until(() => rig.Client.IsConnected, "the connect");
            // As the page signs in at each start.
            rig.SetAliasAndWait("agent-7");
            // A retained message comes at the subscription, before anything published after it.
            await rig.PublishUntilArrivedAsync(_broker, alias, "marker " + reconnect);
        }

        // The rig's list spans the client's restarts, so this counts over all six connects.
        Assert.Equal(1, rig.Arrived.Count(n => n.Title == "retained"));
    }
}
