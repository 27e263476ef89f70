using Microsoft.Extensions.Logging;

namespace Oradel.DevServer;

/// <summary>How a <see cref="DevBackEnd"/> starts; the overrides let a test shape the version reply per case.</summary>
public sealed record DevBackEndOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Loopback port of the push broker; 0 picks a free one.</summary>
    public int MqttPort { get; init; }

    /// <summary>Root of the file host; null makes a fresh folder under the system temp folder, deleted at stop.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Web bundle version that the version query reports, as integer text.</summary>
    public string BundleVersion { get; init; } = "1";

    /// <summary>The fault <see cref="BundleVersion"/> is published with, as the publish endpoint's "fault" would.</summary>
    public Bundle.PublishFault BundleFault { get; init; }

    /// <summary>When set, the version query answers exactly this text instead of the built reply.</summary>
    public string? VersionReplyText { get; init; }

    /// <summary>How long the version query waits before it answers.</summary>
    public TimeSpan VersionReplyDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Whether the version reply carries the archive's "sha256" when the archive exists.</summary>
    public bool SendSha256 { get; init; } = true;

    /// <summary>Whether the version reply carries the publisher's "signature" of the archive's SHA-256 when the archive exists.</summary>
    public bool SendSignature { get; init; } = true;
    /// <summary>Whether the version reply names the bundle's signed manifest ("manifest", "manifestSignature", "files"), for updates of the changed files only.</summary>
    public bool SendManifest { get; init; } = true;

    /// <summary>Also serve https, on a free loopback port, with a certificate made at start (see <see cref="DevBackEnd.SecureHost"/>).</summary>
    public bool ServeHttps { get; init; }

    /// <summary>The certificate https is served with; null makes one at start.</summary>
    public Hosting.LoopbackCertificate? HttpsCertificate { get; init; }

    /// <summary>Where the service logs; null logs to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
