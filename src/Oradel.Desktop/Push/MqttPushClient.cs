using System.Buffers;
using System.Text.Json;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Protocol;
using Oradel.DevServer.Push;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The push client over MQTT. Its client ID is the registration ID and its session is persistent, so what is
/// sent while it is away waits at the broker. The registration ID and the alias are subscriptions to their
/// topics, each made once for as long as the broker keeps the session. It keeps reconnecting while the
/// broker is away or refuses it, less and less often. Everything it hands to the scene (arrived
/// notifications, alias results, opened notifications) is posted to the main thread.
/// </summary>
public sealed class MqttPushClient : IPushClient, IAsyncDisposable
{
    public const int PayloadLimit = 64 * 1024;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);

    private readonly PushSettings _broker;
    private readonly PushTopics _topics;
    private readonly MqttClientOptions _options;
    private readonly Action<Action> _post;
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly string _registrationId;
    private readonly string _dataFolder;
    private readonly KeptSubscriptions _subscribed;
    private readonly ShownMessages _shown;
    // Subscribe and unsubscribe in the order asked, whatever thread asks.
    private Task _operations = Task.CompletedTask;
    private string? _alias;
    private string? _receiverName;
    private Task? _connection;
    private volatile bool _debug;
    // How the last connection ended, for the connecting loop: it starts again quickly after a loss, slowly after a takeover.
    private const int Lost = 1, TakenOver = 2;
    private int _loss;
    private readonly SemaphoreSlim _disconnected = new(0);

    /// <param name="broker">Its host must be set.</param>
    public MqttPushClient(string dataFolder, PushSettings broker, Action<Action> postToMainThread)
    {
        if (broker.Host is null) throw new ArgumentException("the broker has no host", nameof(broker));
        (_broker, _topics, _post, _dataFolder) = (broker, new PushTopics(broker.TopicPrefix), postToMainThread, dataFolder);
        _registrationId = RegistrationId.LoadOrCreate(dataFolder);
        _options = BrokerOptions.For(broker, _registrationId);
        _alias = KeptAlias.Load(dataFolder);
        _subscribed = new KeptSubscriptions(dataFolder);
        _shown = new ShownMessages(dataFolder);
        _client.DisconnectedAsync += e =>
        {
            if (!e.ClientWasConnected || _stop.IsCancellationRequested) return Task.CompletedTask;
            _loss = e.Reason == MqttClientDisconnectReason.SessionTakenOver ? TakenOver : Lost;
            if (_loss == Lost) Debug.Log($"push: lost the broker {Broker} ({e.Reason}); reconnecting");
            _disconnected.Release();
            return Task.CompletedTask;
        };
        _client.ApplicationMessageReceivedAsync += e =>
        {
            Receive(e.ApplicationMessage);
            return Task.CompletedTask;
        };
    }

    /// <summary>A notification arrived (on the main thread).</summary>
    public event Action<PushNotification>? Arrived;

    public string Broker => _broker.Broker;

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
            Report(sequence, 1, alias, "an alias must not be empty");
            return;
        }
        lock (_gate) _alias = alias;
        KeptAlias.Save(_dataFolder, alias);
        Then(async () =>
        {
            var problem = await SubscribeAsWantedAsync();
            var topic = _topics.ForAlias(alias);
            if (_subscribed.Topics.Contains(topic)) Report(sequence, 0, alias, null);
            else Report(sequence, 1, alias, problem ?? $"the push broker {Broker} is not reachable; the alias is set once it is");
        });
    }

    public void DeleteAlias(int sequence)
    {
        string? previous;
        lock (_gate) (previous, _alias) = (_alias, null);
        KeptAlias.Save(_dataFolder, null);
        Then(async () =>
        {
            await SubscribeAsWantedAsync();
            Report(sequence, 0, previous ?? "", null);
        });
    }

    /// <summary>Hands an opened notification to the receiver, by the name it started the client with.</summary>
    public void Open(PushNotification notification)
    {
        if (notification.Json is { } json && ReceiverOnMainThread() is { } receiver) receiver.OnOpenNotification(json);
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

    private async Task KeepConnectedAsync()
    {
        var retry = FirstRetry;
        // Each kind of failure once until the next connection, even when two kinds take turns.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        while (!_stop.IsCancellationRequested)
        {
            var loss = Interlocked.Exchange(ref _loss, 0);
            if (loss == Lost)
            {
                retry = FirstRetry;
                reported.Clear();
            }
            // Two programs on one data folder would otherwise take the session from each other many times a second.
            var (problem, sessionPresent) = loss == TakenOver
                ? ($"another client with this registration ID took over the session at {Broker}: is the program running twice on one data folder?", false)
                : await ConnectAsync();
            if (_stop.IsCancellationRequested) break;
            try
            {
                if (problem is null)
                {
                    Debug.Log($"push: connected to {Broker}{(sessionPresent ? ", the session kept" : "")}");
                    Then(async () =>
                    {
                        if (!sessionPresent) _subscribed.Clear();
                        await SubscribeAsWantedAsync();
                    });
                    await _disconnected.WaitAsync(_stop.Token);
                    continue;
                }
                if (reported.Add(problem)) Debug.Log($"push: {problem}; trying again, less and less often (at most every {LongestRetry.TotalSeconds:0} s)");
                await Task.Delay(retry, _stop.Token);
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Null when connected, else what went wrong.</summary>
    private async Task<(string? Problem, bool SessionPresent)> ConnectAsync()
    {
        try
        {
            var result = await _client.ConnectAsync(_options, _stop.Token);
            return result.ResultCode == MqttClientConnectResultCode.Success
                ? (null, result.IsSessionPresent)
                : (BrokerRefusal.Of(result, Broker), false);
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            return ("stopped", false);
        }
        catch (Exception e)
        {
            return (BrokerRefusal.Of(e, Broker, _broker.Tls), false);
        }
    }

    /// <summary>Brings the session's subscriptions to the registration's topic and the alias's, leaving any other; null, or what failed.</summary>
    private async Task<string?> SubscribeAsWantedAsync()
    {
        string? alias;
        lock (_gate) alias = _alias;
        string[] wanted = alias is null ? [_topics.ForRegistration(_registrationId)] : [_topics.ForRegistration(_registrationId), _topics.ForAlias(alias)];
        if (!_client.IsConnected) return null;
        try
        {
            foreach (var topic in _subscribed.Topics.Except(wanted).ToList()) await UnsubscribeAsync(topic);
            foreach (var topic in wanted.Except(_subscribed.Topics).ToList()) await SubscribeAsync(topic);
            return null;
        }
        catch (Exception e) when (e is MqttCommunicationException or OperationCanceledException or InvalidOperationException)
        {
            Debug.Log("push: subscribing failed, again at the next connect: " + e.Message);
            return e.Message;
        }
    }

    private async Task SubscribeAsync(string topic)
    {
        var result = await _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(filter => filter.WithTopic(topic)
                .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
                .WithRetainHandling(MqttRetainHandling.SendAtSubscribeIfNewSubscriptionOnly))
            .Build(), _stop.Token);
        if (result.Items.FirstOrDefault(i => i.ResultCode > MqttClientSubscribeResultCode.GrantedQoS2) is { } refused)
            throw new InvalidOperationException($"the broker refused the subscription to {topic} ({refused.ResultCode})");
        _subscribed.Add(topic);
        if (_debug) Debug.Log("push: subscribed to " + topic);
    }

    private async Task UnsubscribeAsync(string topic)
    {
        await _client.UnsubscribeAsync(topic, _stop.Token);
        _subscribed.Remove(topic);
        if (_debug) Debug.Log("push: unsubscribed from " + topic);
    }

    private void Receive(MqttApplicationMessage message)
    {
        var (topic, payload) = (message.Topic, message.Payload);
        if (payload.Length > PayloadLimit)
        {
            Debug.Log($"push: a message of {payload.Length} bytes on {topic} cannot be shown (the limit is {PayloadLimit})");
            _post(() => Arrived?.Invoke(PushNotification.TooLarge(payload.Length, PayloadLimit)));
            return;
        }
        var bytes = payload.ToArray();
        // A retained message comes again with each new subscription, a message whose acknowledgement was lost after a reconnect.
        if (_shown.SeenBefore(ShownMessages.Identity(topic, bytes)) && (message.Retain || message.Dup))
        {
            if (_debug) Debug.Log($"push: a notification on {topic} shown before came again; not shown twice");
            return;
        }
        if (PushNotification.From(System.Text.Encoding.UTF8.GetString(bytes)) is not { } notification)
        {
            Debug.Log($"push: a malformed notification on {topic} was dropped ({bytes.Length} bytes, not a JSON object)");
            return;
        }
        if (_debug) Debug.Log("push: notification on " + topic);
        _post(() => Arrived?.Invoke(notification));
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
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
        _client.Dispose();
        _disconnected.Dispose();
    }
}
