using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Puts the push client and its banner into the scene: notifications that arrive show on the banner, and opening one hands it to the receiver.</summary>
public static class DesktopPush
{
    public const string LocalHost = "127.0.0.1";

    /// <param name="embeddedBrokerPort">The dev back end's broker, used when no broker is configured.</param>
    public static (MqttPushClient Client, NotificationBanner Banner) Install(Scene scene, PushSettings settings, int? embeddedBrokerPort, string dataFolder)
    {
        var (host, port, tls) = settings.Host is { } configured ? (configured, settings.Port, settings.Tls)
            : embeddedBrokerPort is { } embedded ? (LocalHost, embedded, false)
            : (LocalHost, settings.Port, settings.Tls);
        if (settings.Host is null && embeddedBrokerPort is null) Debug.Log($"push: no broker configured (Push:Host); trying {host}:{port}");
        var client = new MqttPushClient(dataFolder, host, port, tls, scene.Posted.Post);
        var banner = new SceneObject("NotificationBanner", scene).AddComponent<NotificationBanner>();
        client.Arrived += banner.Show;
        banner.Opened += client.Open;
        Platform.Push = client;
        return (client, banner);
    }
}
