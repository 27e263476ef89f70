namespace Oradel.Desktop.WebView;

/// <summary>
/// Every command-line switch the web view's Chromium starts with, in one list. Beside the headless basics they
/// stop what Chromium would fetch on its own (component and extension updates, variations, safe browsing, metrics,
/// network time, optimization hints, translation, DNS look-ups nobody asked for), so only the pages make traffic.
/// </summary>
internal static class ChromiumFlags
{
    private static readonly string[] Basics = ["--disable-gpu", "--no-first-run", "--no-default-browser-check"];

    private static readonly string[] Quiet =
    [
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
        "--disable-default-apps",
        "--disable-extensions",
        "--disable-domain-reliability",
        "--disable-client-side-phishing-detection",
        "--safebrowsing-disable-auto-update",
        "--metrics-recording-only",
        "--no-pings",
        "--disable-features=" + string.Join(",",
            "OptimizationHints", "OptimizationGuideModelDownloading", "OptimizationHintsFetching", "OptimizationTargetPrediction",
            "NetworkTimeServiceQuerying", "MediaRouter", "DialMediaRouteProvider", "Translate", "AutofillServerCommunication",
            "CertificateTransparencyComponentUpdater", "SafeBrowsing", "InterestFeedContentSuggestions"),
    ];

    /// <summary>Hosts of Chromium's own services; no page of the app loads from them.</summary>
    internal static readonly string[] ServiceHosts =
    [
        "update.googleapis.com", "*.gvt1.com", "clients*.google.com", "optimizationguide-pa.googleapis.com",
        "safebrowsing.googleapis.com", "content-autofill.googleapis.com", "clientservices.googleapis.com", "android.clients.google.com",
    ];

    /// <param name="trustedPin">The public-key pin of the one self-signed certificate to accept, or null.</param>
    /// <param name="loopbackOnly">Every page comes from this machine: no name is looked up but localhost.</param>
    public static string[] For(string? trustedPin, bool loopbackOnly)
    {
        var flags = new List<string>(Basics);
        flags.AddRange(Quiet);
        // Whatever still asks for a name (an on-demand component fetch does) finds none; with outside hosts, none of Chromium's own.
        // Quoted: the launcher passes the switches as one command line.
        flags.Add("--host-resolver-rules=\"" + (loopbackOnly
            ? "MAP * ~NOTFOUND, EXCLUDE localhost, EXCLUDE 127.0.0.1"
            : string.Join(", ", ServiceHosts.Select(host => $"MAP {host} ~NOTFOUND"))) + "\"");
        if (trustedPin is not null) flags.Add("--ignore-certificate-errors-spki-list=" + trustedPin);
        // Chromium's sandbox refuses to run as root.
        if (Environment.IsPrivilegedProcess) flags.Add("--no-sandbox");
        return [.. flags];
    }
}
