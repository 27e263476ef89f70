/*
 * Keeps an MQTT connection to the push broker and turns messages on the device's topics into
 * notifications for the scene. Init starts a background loop that connects, retries with growing
 * pauses and queues the subscriptions after each connect. Alias changes join the same task chain,
 * so subscribing and unsubscribing run one after another. Alias results and arrivals leave through
 * the post delegate. DisposeAsync cancels the loop, waits for it and for the chain, and only then
 * disconnects.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Protocol;
using Oradel.DevServer.Push;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The push client over MQTT. The device's registration ID and its alias are subscriptions to their
/// topics; the client keeps reconnecting while the broker is away and subscribes again each time.
/// Everything it hands to the scene (arrived notifications, alias results, opened notifications) is
/// posted to the main thread.
/// </summary>
public sealed class MqttPushClient : IPushClient, IAsyncDisposable
{
    private const int PayloadLimit = 64 * 1024;
    /// <summary>
    /// Also the pause between looks at the connection while it is up.
    /// </summary>
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(5);

    private readonly string _host;
    private readonly int _port;
    private readonly bool _tls;
    /// <summary>
    /// Stays empty without a CA file, and then only the system's verdict on the broker's
    /// certificate counts.
    /// </summary>
    private readonly X509Certificate2Collection _authorities = new();
    private readonly Action<Action> _post;
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards the swaps of the alias, the receiver name and the tail of the operation chain;
    /// nothing is awaited while it is held.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _registrationId;
    private readonly string _dataFolder;
    // Subscribe and unsubscribe in the order asked, whatever thread asks.
    private Task _operations = Task.CompletedTask;
    /// <summary>
    /// The alias wanted, not the one the broker confirmed: it is set before any subscribing, so a
    /// later connect can pick it up.
    /// </summary>
    private string? _alias;
    private string? _receiverName;
    private Task? _connection;
    private volatile bool _debug;

    /// <param name="broker">Its host must be set.</param>
    public MqttPushClient(string dataFolder, PushSettings broker, Action<Action> postToMainThread)
    {
        (_host, _port, _tls, _post) = (broker.Host ?? throw new ArgumentException("the broker has no host", nameof(broker)), broker.Port, broker.Tls, postToMainThread);
        if (broker.CaFile is { } caFile) _authorities.ImportFromPemFile(caFile);
        _dataFolder = dataFolder;
        _registrationId = RegistrationId.LoadOrCreate(dataFolder);
        _alias = KeptAlias.Load(dataFolder);
        // Only logs: KeepConnectedAsync finds the loss by polling. A failed connect attempt also
        // lands here, with ClientWasConnected false, and is left to the loop's own message.
        _client.DisconnectedAsync += e =>
        {
            if (e.ClientWasConnected && !_stop.IsCancellationRequested) Debug.Log($"push: lost the broker {Broker} ({e.Reason}); reconnecting");
            return Task.CompletedTask;
        };
        _client.ApplicationMessageReceivedAsync += e =>
        {
            Receive(e.ApplicationMessage.Topic, e.ApplicationMessage.Payload);
            return Task.CompletedTask;
        };
    }

    /// <summary>A notification arrived (on the main thread).</summary>
    public event Action<PushNotification>? Arrived;

    public string Broker => $"{_host}:{_port}{(_tls ? " (TLS)" : "")}";

    public bool IsConnected => _client.IsConnected;

    public void RequestPermission() => Debug.Log("push: notifications are shown as a banner in the window");

    public void SetDebugMode(bool enable) => _debug = enable;

    public void Init(string receiverName)
    {
        lock (_gate)
        {
            _receiverName = receiverName;
            // A second Init changes the receiver's name but starts no second loop.
            _connection ??= Task.Run(KeepConnectedAsync);
        }
        Debug.Log($"push: registration ID {_registrationId}, broker {Broker}, receiver {receiverName}");
    }

    public string GetRegistrationId() => _registrationId;

    public void SetAlias(int sequence, string alias)
    {
        if (alias.Length == 0)
        {
            // Code 1 marks a failure, 0 a success. The alias held so far stays in force, in memory
            // and on disk.
            Report(sequence, 1, alias, "an alias must not be empty");
            return;
        }
        string? previous;
        lock (_gate) (previous, _alias) = (_alias, alias);
        KeptAlias.Save(_dataFolder, alias);
        // The old topic goes first, so the device does not listen to two aliases. Setting the same
        // alias again skips that, but still subscribes and reports.
        Then(async () =>
        {
            if (previous is not null && previous != alias) await UnsubscribeAsync(PushTopics.ForAlias(previous));
            await SubscribeAliasAsync(sequence, alias);
        });
    }

    public void DeleteAlias(int sequence)
    {
        string? previous;
        lock (_gate) (previous, _alias) = (_alias, null);
        KeptAlias.Save(_dataFolder, null);
        Then(async () =>
        {
            // Offline this does nothing and code 0 is still reported: with the alias already null,
            // the next connect does not subscribe to it.
            if (previous is not null) await UnsubscribeAsync(PushTopics.ForAlias(previous));
            Report(sequence, 0, previous ?? "", null);
        });
    }

    /// <summary>Hands an opened notification to the receiver, by the name it started the client with.</summary>
    public void Open(PushNotification notification)
    {
        if (ReceiverOnMainThread() is { } receiver) receiver.OnOpenNotification(notification.Json);
    }

    /// <summary>
    /// Looks the receiver up by name at each call, so one that was replaced in the scene under the
    /// same name is found. It reads the scene, hence the main thread.
    /// </summary>
    private IPushReceiver? ReceiverOnMainThread()
    {
        string? name;
        lock (_gate) name = _receiverName;
        var receiver = name is null ? null : Scene.Current.Find(name)?.GetComponent<IPushReceiver>();
        if (receiver is null) Debug.Log($"push: no receiver named {name ?? "(not started)"} in the scene");
        return receiver;
    }

    private async Task SubscribeAliasAsync(int sequence, string alias)
    {
        if (!_client.IsConnected)
        {
            // Reported as failed, yet the alias is kept: SubscribeAllAsync subscribes to it after
            // the next connect, without a second report.
            Report(sequence, 1, alias, $"the push broker {Broker} is not reachable; the alias is set once it is");
            return;
        }
        try
        {
            await SubscribeAsync(PushTopics.ForAlias(alias));
            Report(sequence, 0, alias, null);
        }
        catch (Exception e) when (e is MqttCommunicationException or OperationCanceledException or InvalidOperationException)
        {
            // A refusal by the broker ends here too, as the InvalidOperationException that
            // SubscribeAsync throws.
            Report(sequence, 1, alias, e.Message);
        }
    }

    /// <summary>The alias result as the receiver reads it: {"sequence":11,"code":0,"alias":"..."}, with "error" when it failed.</summary>
    private void Report(int sequence, int code, string alias, string? error)
    {
        var result = JsonSerializer.Serialize(error is null
            ? new Dictionary<string, object> { ["sequence"] = sequence, ["code"] = code, ["alias"] = alias }
            : new Dictionary<string, object> { ["sequence"] = sequence, ["code"] = code, ["alias"] = alias, ["error"] = error });
        // The lookup is inside the posted action because callers run on pool threads.
        _post(() => ReceiverOnMainThread()?.OnJPushAliasOperateResult(result));
    }

    private void Then(Func<Task> operation)
    {
        // ContinueWith runs whether the step before succeeded or failed, so one failure does not
        // block the rest. Unwrap makes the tail finish when the operation itself ends; without it
        // the next would start at the first await.
        lock (_gate) _operations = _operations.ContinueWith(_ => operation(), TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Runs from the first Init until _stop is cancelled, looking at the connection on each round
    /// instead of waiting for a disconnect event.
    /// </summary>
    private async Task KeepConnectedAsync()
    {
        var retry = FirstRetry;
        var reported = false;
        while (!_stop.IsCancellationRequested)
        {
            if (!_client.IsConnected)
            {
                try
                {
                    await _client.ConnectAsync(Options(), _stop.Token);
                    Debug.Log("push: connected to " + Broker);
                    (retry, reported) = (FirstRetry, false);
                    // Queued rather than awaited, so it keeps its place among alias changes
                    // already waiting.
                    Then(SubscribeAllAsync);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    // A connect cut short by DisposeAsync is not logged as an unreachable broker.
                    break;
                }
                catch (Exception e)
                {
                    // Logged once per outage; a successful connect arms it again.
                    if (!reported) Debug.Log($"push: the broker {Broker} is not reachable ({e.Message}); trying again until it is");
                    reported = true;
                    // Doubled before the wait, so failures in a row pause 400, 800, 1600 and 3200
                    // ms, then 5 s each time.
                    retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
                }
            }
            try { await Task.Delay(_client.IsConnected ? FirstRetry : retry, _stop.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    private MqttClientOptions Options()
    {
        // A new client ID and a clean session mean the broker remembers no subscriptions from an
        // earlier connection, which is why each connect must subscribe again.
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer(_host, _port)
            .WithClientId("oradel-" + Guid.NewGuid().ToString("N"))
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(15));
        if (_tls) options = options.WithTlsOptions(tls => tls.UseTls().WithTargetHost(_host).WithCertificateValidationHandler(IsTrusted));
        return options.Build();
    }

    /// <summary>The system's verdict, or, when only the chain failed, a chain to one of the configured authorities; the host name must match either way.</summary>
    private bool IsTrusted(MqttClientCertificateValidationEventArgs e)
    {
        if (e.SslPolicyErrors == SslPolicyErrors.None) return true;
        // The errors are flags, so a chain error together with a name mismatch is not equal to the
        // chain error alone and is refused.
        if (e.SslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || _authorities.Count == 0 || e.Certificate is null) return false;
        using var chain = new X509Chain();
        // The configured authorities replace the system's roots for this chain; they are not added
        // to them.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(_authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var certificate = X509CertificateLoader.LoadCertificate(e.Certificate.GetRawCertData());
        return chain.Build(certificate);
    }

    /// <summary>After every connect: the registration ID's topic, and the alias's when there is one.</summary>
    private async Task SubscribeAllAsync()
    {
        string? alias;
        // Read when the chain reaches this step, not when it was queued, so an alias set or
        // deleted in between counts.
        lock (_gate) alias = _alias;
        try
        {
            await SubscribeAsync(PushTopics.ForRegistration(_registrationId));
            if (alias is not null) await SubscribeAsync(PushTopics.ForAlias(alias));
        }
        catch (Exception e) when (e is MqttCommunicationException or OperationCanceledException or InvalidOperationException)
        {
            Debug.Log("push: subscribing failed, again at the next connect: " + e.Message);
        }
    }

    private async Task SubscribeAsync(string topic)
    {
        var result = await _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(filter => filter.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce))
            .Build(), _stop.Token);
        // Granted codes are 0 to 2 and refusals start at 128. A refusal comes back as a result, so
        // it is turned into an exception for the callers to handle.
        if (result.Items.Any(i => i.ResultCode > MqttClientSubscribeResultCode.GrantedQoS2))
            throw new InvalidOperationException($"the broker refused the subscription to {topic}");
        if (_debug) Debug.Log("push: subscribed to " + topic);
    }

    private async Task UnsubscribeAsync(string topic)
    {
        // Without a connection there is no subscription to remove, as sessions do not outlive it.
        if (!_client.IsConnected) return;
        try
        {
            await _client.UnsubscribeAsync(topic, _stop.Token);
            if (_debug) Debug.Log("push: unsubscribed from " + topic);
        }
        catch (Exception e) when (e is MqttCommunicationException or OperationCanceledException)
        {
            // The next connect subscribes afresh, without this topic.
            Debug.Log("push: unsubscribing failed: " + e.Message);
        }
    }

    private void Receive(string topic, System.Buffers.ReadOnlySequence<byte> payload)
    {
        // Checked before the payload is copied and decoded; exactly 65,536 bytes still passes.
        if (payload.Length > PayloadLimit)
        {
            Debug.Log($"push: a message of {payload.Length} bytes on {topic} was dropped (the limit is {PayloadLimit})");
            return;
        }
        // The payload may lie in several segments; joining them first keeps a character split
        // between two of them whole.
        var notification = PushNotification.From(System.Text.Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(payload)));
        if (_debug) Debug.Log("push: notification on " + topic);
        _post(() => Arrived?.Invoke(notification));
    }

    public async ValueTask DisposeAsync()
    {
        // A second call returns at once.
        if (_stop.IsCancellationRequested) return;
        // Cancelled before the wait below, or the loop would never end and the wait with it.
        await _stop.CancelAsync();
        Task operations;
        lock (_gate) operations = _operations;
        // Both end soon once stopped; what they were doing no longer matters.
        await Task.WhenAll(_connection ?? Task.CompletedTask, operations).ContinueWith(_ => { }, TaskScheduler.Default);
        if (_client.IsConnected)
        {
            try { await _client.DisconnectAsync(); }
            catch (MqttCommunicationException) { }
        }
        // Last, since the loop and the queued operations use the client until they end.
        _client.Dispose();
    }
}
