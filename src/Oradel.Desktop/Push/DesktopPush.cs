using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Puts the push client and its banner into the scene: notifications that arrive show on the banner, and opening one hands it to the receiver.</summary>
public static class DesktopPush
{
    public const string LocalHost = "127.0.0.1";

    /// <param name="embeddedBrokerPort">The dev back end's broker, used when no broker is configured.</param>
    public static (MqttPushClient Client, NotificationBanner Banner) Install(Scene scene, PushSettings settings, int? embeddedBrokerPort, string dataFolder)
    {
        var broker = settings.Host is not null ? settings
            : embeddedBrokerPort is { } embedded ? new PushSettings { Host = LocalHost, Port = embedded }
            : settings with { Host = LocalHost };
        if (settings.Host is null && embeddedBrokerPort is null) Debug.Log($"push: no broker configured (Push:Host); trying {LocalHost}:{settings.Port}");
        var client = new MqttPushClient(dataFolder, broker, scene.Posted.Post);
        var banner = new SceneObject("NotificationBanner", scene).AddComponent<NotificationBanner>();
        client.Arrived += banner.Show;
        banner.Opened += client.Open;
        Platform.Push = client;
        return (client, banner);
    }
}
