/*
 * Turns the "Push" configuration section into one immutable record of connection and sign-in
 * values, and rejects bad input with a SettingsError that names the setting. From is the entry
 * point: it first settles where the broker is, through FromUrl or FromHost, then reads the
 * credentials and checks them against that result, and lastly copies everything into the record.
 * Checking stops at the first broken rule, so a caller gets either a complete record or an
 * exception. File settings are checked for existence here, and a client certificate is also loaded
 * once together with its key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;
using Oradel.DevServer.Push;

namespace Oradel.Desktop;

/// <summary>
/// The MQTT broker the push client speaks to and how it signs in. The broker is "Push:Url"
/// (mqtt://, mqtts://, ws://, wss://) or "Push:Host", "Push:Port" (1883) and "Push:Tls" (false);
/// without either the embedded dev back end's broker is used, when there is one.
/// </summary>
public sealed record PushSettings
{
    public const int DefaultPort = 1883;
    public const uint DefaultSessionExpirySeconds = 7 * 24 * 60 * 60;

    /// <summary>
    /// Null when neither Push:Url nor Push:Host is set; port and TLS still hold values then, so
    /// test this one to learn whether a broker was named.
    /// </summary>
    public string? Host { get; init; }
    public int Port { get; init; } = DefaultPort;
    public bool Tls { get; init; }
    /// <summary>The path of the broker's WebSocket endpoint; null speaks MQTT over plain TCP.</summary>
    public string? WebSocketPath { get; init; }
    public string? CaFile { get; init; }
    public string? UserName { get; init; }
    public string? Password { get; init; }
    public string? ClientCertificate { get; init; }
    public string? ClientKey { get; init; }
    public string TopicPrefix { get; init; } = PushTopics.DefaultRoot;
    /// <summary>How long the broker keeps this device's session, and the messages sent to it, while it is away.</summary>
    public uint SessionExpirySeconds { get; init; } = DefaultSessionExpirySeconds;

    /// <summary>The broker as the log names it: never with the password.</summary>
    public string Broker => WebSocketPath is { } path
        ? $"{(Tls ? "wss" : "ws")}://{HostInUrl}:{Port}{path}"
        : $"{HostInUrl}:{Port}{(Tls ? " (TLS)" : "")}";

    /// <summary>
    /// An IPv6 host is held without brackets, so they are put back here to keep its colons apart
    /// from the port's: "::1" with port 1883 reads [::1]:1883.
    /// </summary>
    private string HostInUrl => Host is { } host && host.Contains(':') ? $"[{host}]" : Host ?? "";

    /// <summary>
    /// Replaces the text a record generates for itself, which would print every public property,
    /// Password included.
    /// </summary>
    public override string ToString() => "push broker " + Broker;

    public static PushSettings From(IConfigurationSection section)
    {
        // Any Url value, even an empty one, selects FromUrl, so a broken address raises an error
        // instead of falling back to Host.
        var settings = section["Url"] is { } url ? FromUrl(url, section) : FromHost(section);
        var userName = NonEmpty(section, "UserName");
        var password = PasswordOf(section);
        if (password is not null && userName is null) throw new SettingsError("Push:Password needs Push:UserName");
        var (certificate, key) = (ExistingFile(section, "ClientCertificate"), ExistingFile(section, "ClientKey"));
        // True when exactly one of the two is set; past this line both are null or both are paths,
        // which is what makes key! valid below.
        if ((certificate is null) != (key is null)) throw new SettingsError("Push:ClientCertificate and Push:ClientKey go together (both PEM files)");
        if (certificate is not null) CheckCertificate(certificate, key!);
        if (certificate is not null && !settings.Tls) throw new SettingsError("Push:ClientCertificate needs a TLS connection (mqtts://, wss:// or Push:Tls=true)");
        return settings with
        {
            CaFile = ExistingFile(section, "CaFile"),
            UserName = userName,
            Password = password,
            ClientCertificate = certificate,
            ClientKey = key,
            TopicPrefix = TopicPrefixOf(section["TopicPrefix"]),
            SessionExpirySeconds = section["SessionExpirySeconds"] is { } expiry
                ? uint.TryParse(expiry, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
                    ? seconds : throw new SettingsError($"Push:SessionExpirySeconds is \"{expiry}\"; use a number of seconds from 0 to {uint.MaxValue}")
                : DefaultSessionExpirySeconds,
        };
    }

    private static PushSettings FromHost(IConfigurationSection section)
    {
        var host = section["Host"];
        if (host is not null && (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown))
            throw new SettingsError($"Push:Host \"{host}\" is not a host name");
        // NumberStyles.None takes digits only, so "+1883", " 1883" and "1,883" are refused, as are
        // 0 and 65536.
        var port = section["Port"] is { } portText
            ? int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535
                ? p : throw new SettingsError($"Push:Port is \"{portText}\"; use a port from 1 to 65535")
            : DefaultPort;
        var tls = section["Tls"] is { } tlsText
            ? bool.TryParse(tlsText, out var t) ? t : throw new SettingsError($"Push:Tls is \"{tlsText}\"; use true or false")
            : false;
        return new PushSettings { Host = host, Port = port, Tls = tls };
    }

    private static PushSettings FromUrl(string url, IConfigurationSection section)
    {
        if (section["Host"] is not null || section["Port"] is not null || section["Tls"] is not null)
            throw new SettingsError("Push:Url names the broker; leave Push:Host, Push:Port and Push:Tls unset");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new SettingsError($"Push:Url \"{url}\" is not an address such as mqtts://broker.example.com:8883");
        if (uri.UserInfo.Length > 0)
            throw new SettingsError("Push:Url must not hold a user name or password; use Push:UserName and Push:Password");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new SettingsError($"Push:Url \"{url}\" must not have a query or fragment");
        var (tls, webSocket, defaultPort) = uri.Scheme switch
        {
            "mqtt" => (false, false, 1883),
            "mqtts" => (true, false, 8883),
            "ws" => (false, true, 80),
            "wss" => (true, true, 443),
            _ => throw new SettingsError($"Push:Url \"{url}\": use mqtt://, mqtts://, ws:// or wss://"),
        };
        if (!webSocket && uri.AbsolutePath != "/") throw new SettingsError($"Push:Url \"{url}\": an MQTT address has no path");
        return new PushSettings
        {
            Host = uri.IdnHost.Trim('[', ']'),
            Port = uri.Port > 0 ? uri.Port : defaultPort,
            Tls = tls,
            WebSocketPath = webSocket ? uri.AbsolutePath : null,
        };
    }

    // The password's value never goes into a message.
    private static string? PasswordOf(IConfigurationSection section)
    {
        // An empty PasswordFile counts as unset, while an empty inline Password still counts as
        // given.
        var (inline, file) = (section["Password"], ExistingFile(section, "PasswordFile"));
        if (inline is not null && file is not null) throw new SettingsError("give Push:Password or Push:PasswordFile, not both");
        if (file is null) return inline;
        try
        {
            // Only line breaks at the end go, such as the one an editor adds; spaces stay, as they
            // may belong to the password.
            return File.ReadAllText(file).TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsError($"Push:PasswordFile {file} cannot be read ({e.Message})");
        }
    }

    private static void CheckCertificate(string certificate, string key)
    {
        try
        {
            // Loaded only to prove that the pair parses and belongs together, then disposed at
            // once; the record carries the paths, not the certificate.
            using var loaded = X509Certificate2.CreateFromPemFile(certificate, key);
        }
        catch (CryptographicException e)
        {
            throw new SettingsError($"Push:ClientCertificate {certificate} with Push:ClientKey {key} is not a PEM certificate and its private key ({e.Message})");
        }
    }

    private static string TopicPrefixOf(string? prefix)
    {
        if (prefix is null) return PushTopics.DefaultRoot;
        // "/a", "a/" and "a//b" each split into an empty level and are refused; + and # are MQTT's
        // wildcards, which a topic published to cannot contain.
        if (prefix.Split('/').Any(level => level.Length == 0) || prefix.IndexOfAny(['+', '#', '\0']) >= 0)
            throw new SettingsError($"Push:TopicPrefix \"{prefix}\" is not a topic such as oradel/push (levels joined by /, none empty, no + or #)");
        return prefix;
    }

    private static string? NonEmpty(IConfigurationSection section, string key) => section[key] is { Length: > 0 } value ? value : null;

    /// <summary>
    /// Unset or empty gives null, and a missing file is an error. The path is made absolute, so a
    /// later change of working directory does not alter which file it means.
    /// </summary>
    private static string? ExistingFile(IConfigurationSection section, string key) =>
        NonEmpty(section, key) is { } file
            ? File.Exists(file) ? Path.GetFullPath(file) : throw new SettingsError($"Push:{key}: no file {file}")
            : null;
}
