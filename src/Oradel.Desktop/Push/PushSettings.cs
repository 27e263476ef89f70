using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Oradel.Desktop;

/// <summary>
/// The MQTT broker the push client speaks to: "Push:Host", "Push:Port" (1883), "Push:Tls" (false) and
/// "Push:CaFile", a PEM file of authorities that the broker's certificate may chain to besides the
/// system's. Without a host the embedded dev back end's broker is used, when there is one.
/// </summary>
public sealed record PushSettings
{
    public const int DefaultPort = 1883;

    public string? Host { get; init; }
    public int Port { get; init; } = DefaultPort;
    public bool Tls { get; init; }
    public string? CaFile { get; init; }

    public static PushSettings From(IConfigurationSection section)
    {
        var host = section["Host"];
        if (host is not null && (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown))
            throw new SettingsError($"Push:Host \"{host}\" is not a host name");
        var port = section["Port"] is { } portText
            ? int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535
                ? p : throw new SettingsError($"Push:Port is \"{portText}\"; use a port from 1 to 65535")
            : DefaultPort;
        var tls = section["Tls"] is { } tlsText
            ? bool.TryParse(tlsText, out var t) ? t : throw new SettingsError($"Push:Tls is \"{tlsText}\"; use true or false")
            : false;
        var caFile = section["CaFile"] is { Length: > 0 } file
            ? File.Exists(file) ? Path.GetFullPath(file) : throw new SettingsError($"Push:CaFile: no file {file}")
            : null;
        return new PushSettings { Host = host, Port = port, Tls = tls, CaFile = caFile };
    }
}
