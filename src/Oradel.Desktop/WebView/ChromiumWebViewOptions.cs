namespace Oradel.Desktop.WebView;

/// <summary>Settings of the Chromium web views, from the composition root.</summary>
public sealed record ChromiumWebViewOptions
{
    /// <summary>The Chromium to start; when null it is looked up on PATH.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Navigations to this scheme are handed over as messages and never loaded.</summary>
    public string MessageScheme { get; init; } = "oradel";

    /// <summary>
    /// The back end's file host, told to every page as window.ORADEL_FILE_HOST before its scripts run, so a
    /// local page fetches pictures and PDFs from the back end really started; read when a view starts.
    /// </summary>
    public Func<string?>? FileHost { get; init; }

    /// <summary>
    /// The pin (base64 SHA-256 of the public key) of the one certificate the browser accepts without a trusted
    /// issuer: the embedded back end's, made at start; read when a view starts. Every other certificate is checked.
    /// </summary>
    public Func<string?>? TrustedCertificatePin { get; init; }

    /// <summary>
    /// The app's data folder: the browser profile lasts there, in "WebView", held by one program at a time.
    /// When null each browser gets a fresh profile, removed when it closes.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Every page comes from this machine (the embedded back end): the browser looks up no host name but localhost.</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>Where the page's downloads land; null: the user's Downloads folder.</summary>
    public string? DownloadsFolder { get; init; }

    /// <summary>The largest download a page may make, in bytes; a larger one is stopped.</summary>
    public long DownloadLimit { get; init; } = Oradel.Engine.WebRequest.DownloadLimit;

    /// <summary>Asked on the main thread at each call of the page's navigator.geolocation; null: the page is refused.</summary>
    public Func<PagePosition>? Position { get; init; }

    /// <summary>The phone model the page's user agent names.</summary>
    public string DeviceModel { get; init; } = DesktopDevice.Model;
}
