namespace Oradel.Desktop.WebView;

/// <summary>Settings of the Chromium web views, from the composition root.</summary>
public sealed record ChromiumWebViewOptions
{
    /// <summary>The Chromium to start; when null it is looked up on PATH.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Navigations to this scheme are handed over as messages and never loaded.</summary>
    public string MessageScheme { get; init; } = "oradel";

    /// <summary>The phone model the page's user agent names.</summary>
    public string DeviceModel { get; init; } = DesktopDevice.Model;
}
