using System.Net.Http.Json;
using Oradel.Desktop.Tests.Services;
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Push;

/// <summary>
/// The desktop push client and its banner in a scene with the desktop's services and the shell's push
/// receiver, against a broker on loopback; the test pumps frames while it waits.
/// </summary>
internal sealed class PushRig : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly IPushClient _previous = Platform.Push;
    private readonly PushSettings _settings;
    private readonly int? _embeddedBrokerPort;

    /// <summary>On the broker of that port, as the embedded one is used.</summary>
    public PushRig(int brokerPort) : this(new PushSettings(), brokerPort)
    {
    }

    /// <summary>On the broker the settings name.</summary>
    public PushRig(PushSettings configured) : this(configured, null)
    {
    }

    private PushRig(PushSettings settings, int? embeddedBrokerPort)
    {
        Harness = new ServicesHarness();
        JPushCtrl.messageType = JPushCtrl.businessId = "";
        (_settings, _embeddedBrokerPort) = (settings, embeddedBrokerPort);
        (Client, Banner) = DesktopPush.Install(Harness.Scene, settings, embeddedBrokerPort, Harness.DataFolder);
        Client.Arrived += Arrived.Add;
        Receiver = new SceneObject("JPush", Harness.Scene).AddComponent<JPushCtrl>();
        Harness.Frame();
    }

    public ServicesHarness Harness { get; }
    public MqttPushClient Client { get; private set; }
    public NotificationBanner Banner { get; private set; }

    /// <summary>Every notification the banner was given, across restarts of the client.</summary>
    public List<PushNotification> Arrived { get; } = new();
    public JPushCtrl Receiver { get; }

    /// <summary>The alias results the receiver logged, in order.</summary>
    public IEnumerable<string> AliasResults => Harness.Log.Where(l => l.StartsWith("{\"sequence\":"));

    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}");
            Harness.Frame();
            Thread.Sleep(5);
        }
    }

    public void SetAliasAndWait(string alias)
    {
        var before = AliasResults.Count();
        Client.SetAlias(IPushAliases.AgentAlias, alias);
        Until(() => AliasResults.Count() > before, "the alias result");
        Assert.Equal($"{{\"sequence\":11,\"code\":0,\"alias\":{System.Text.Json.JsonSerializer.Serialize(alias)}}}", AliasResults.Last());
    }

    /// <summary>Closes the client as the program's end does and starts a new one on the same data folder.</summary>
    public async Task RestartClientAsync()
    {
        await Client.DisposeAsync();
        Banner.SceneObject.Destroy();
        (Client, Banner) = DesktopPush.Install(Harness.Scene, _settings, _embeddedBrokerPort, Harness.DataFolder);
        Client.Arrived += Arrived.Add;
        Client.Init(Receiver.SceneObject.Name);
    }

    /// <summary>Publishes until one arrives: the client subscribes right after it connects, and a sender may be quicker.</summary>
    public Task PublishUntilArrivedAsync(IBroker broker, string topic, string title) => PublishUntilArrivedAsync(broker.PublishAsync, topic, title);

    public async Task PublishUntilArrivedAsync(Func<string, string, Task> publish, string topic, string title)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (Arrived.All(n => n.Title != title))
        {
            Assert.True(DateTime.UtcNow < deadline, $"nothing arrived on {topic}");
            await publish(topic, $$"""{"title":"{{title}}"}""");
            for (var i = 0; i < 20 && Arrived.All(n => n.Title != title); i++)
            {
                Harness.Frame();
                Thread.Sleep(5);
            }
        }
    }

    public static async Task NotifyAsync(DevBackEnd backEnd, object request)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(backEnd.ApiHost + "/admin/notify", request);
        Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        Platform.Push = _previous;
        Harness.Dispose();
    }
}
