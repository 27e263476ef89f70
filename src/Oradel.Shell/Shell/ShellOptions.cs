using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// What the program's settings tell the shell, handed over in one piece before the first scene wakes: the
/// hosts and the data folder (kept where the system keeps them, in <see cref="ConfigerInfo"/>), the bundle
/// publisher's key, the new bundle's trial, the engine's reply limits and redirect hosts, the developer start's unit
/// and the update channel.
/// </summary>
public sealed record ShellOptions
{
    public ShellHosts Hosts { get; init; } = new();
    public string DataFolder { get; init; } = "";
    /// <summary>The web bundle publisher's public key (Base64 SubjectPublicKeyInfo); empty: archives are taken unsigned.</summary>
    public string PublisherKey { get; init; } = "";
    /// <summary>How long a newly installed bundle's entry page has to load at its first start.</summary>
    public float TrialSeconds { get; init; } = 15f;
    public long MemoryBodyLimit { get; init; } = WebRequest.MemoryBodyLimit;
    public long DownloadLimit { get; init; } = WebRequest.DownloadLimit;
    /// <summary>How long a transfer may go with less than the stall limit's bytes before it fails as stalled.</summary>
    public double StallSeconds { get; init; } = WebRequest.StallSeconds;
    /// <summary>The unit the developer start shows, when the settings name one.</summary>
    public string? UnitId { get; init; }
    /// <summary>The update channel the version query asks for.</summary>
    public string UpdateChannel { get; init; } = ConfigerInfo.ProductionChannel;

    /// <summary>The options the shell reads: the defaults until <see cref="Use"/> (a test may change the key and the trial here).</summary>
    public static ShellOptions Current { get; set; } = new();

    /// <summary>
    /// Takes the options, and puts the hosts, the data folder, the limits and the unit where the system reads them;
    /// redirects may lead to any of the configured hosts.
    /// </summary>
    public static void Use(ShellOptions options)
    {
        Current = options;
        ConfigerInfo.UseHosts(options.Hosts);
        ConfigerInfo.UseDataFolder(options.DataFolder);
        (WebRequest.MemoryBodyLimit, WebRequest.DownloadLimit, WebRequest.StallSeconds) = (options.MemoryBodyLimit, options.DownloadLimit, options.StallSeconds);
        RedirectPolicy.AllowedHosts = options.Hosts.All().Select(h => h.Value).Where(h => h.Length > 0).Distinct().ToArray();
        if (options.UnitId is { } unitId) ConfigerInfo.unitID = unitId;
        ConfigerInfo.UpdateChannel = options.UpdateChannel;
    }
}
