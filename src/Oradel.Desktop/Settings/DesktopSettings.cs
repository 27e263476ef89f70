/*
 * Turns configuration from a file, the environment and the command line into one immutable,
 * checked record. Load stacks the sources and hands them to From, which reads each section through
 * small typed parsers and then tests the finished record as a whole. A value that cannot be parsed
 * throws SettingsError at once, while values that parse but break a rule are gathered and thrown
 * together. Blank text usually counts as not set and gives the default. From also touches the
 * disk: a configured data folder is created and test-written before the record is returned.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>
/// Everything the program is told from outside: "appsettings.json" beside the program, then
/// environment variables prefixed "ORADEL_" ("ORADEL_Build__isLoadWebURL=true"), then the command
/// line ("--Build:isLoadWebURL=true"); later sources win.
/// </summary>
public sealed record DesktopSettings
{
    public required BuildSettings Build { get; init; }
    /// <summary>Null when no host is configured: the embedded dev back end is used.</summary>
    public ShellHosts? Hosts { get; init; }
    /// <summary>
    /// Read from the key StatusBar:statusBar; absent or blank gives false.
    /// </summary>
    public bool StatusBarNotDimmed { get; init; }
    public StatusBarState StatusBarState { get; init; } = StatusBarState.Visible;
    /// <summary>
    /// Null when the key is absent. A folder that came through From has already been created and
    /// has taken a test file.
    /// </summary>
    public string? DataFolder { get; init; }
    public string? ChromiumPath { get; init; }
    /// <summary>
    /// From repeats this default when the key is absent, as it sets every property itself, so a new
    /// default has to go in both places. The same holds for TrialSeconds.
    /// </summary>
    public string MessageScheme { get; init; } = "oradel";
    public bool TabletPreset { get; init; }
    public ShareServiceSettings Share { get; init; } = new();
    public PushSettings Push { get; init; } = new();
    public LocationSettings Location { get; init; } = LocationSettings.None;
    /// <summary>The largest PDF the viewer downloads.</summary>
    public long PdfDownloadLimitBytes { get; init; } = DefaultPdfDownloadLimitMegabytes * 1024L * 1024L;

    /// <summary>
    /// In megabytes, because the setting is given so; the property holds bytes: 100 * 1024 * 1024 =
    /// 104,857,600.
    /// </summary>
    public const int DefaultPdfDownloadLimitMegabytes = 100;
    /// <summary>The most memory one model bundle's decoded images and vertex data may take while it is read.</summary>
    public long BundleMemoryBytes { get; init; } = AssetBundle.DefaultMemoryBudgetBytes;
    /// <summary>What reading one PDF may cost its worker process.</summary>
    public Pdf.PdfBudget PdfBudget { get; init; } = Pdf.PdfBudget.Default;
    /// <summary>The web bundle publisher's public key (Base64 SubjectPublicKeyInfo); null takes unsigned bundles.</summary>
    public string? PublisherKey { get; init; }
    /// <summary>The update channel whose versions the version query asks for.</summary>
    public string UpdateChannel { get; init; } = Oradel.Shell.ConfigerInfo.ProductionChannel;
    /// <summary>How long a new web bundle's entry page has to load on its first start.</summary>
    public float TrialSeconds { get; init; } = 15f;
    /// <summary>
    /// Set in plain bytes, unlike the Pdf and Viewer limits, which are configured in megabytes.
    /// </summary>
    public long MemoryBodyLimit { get; init; } = WebRequest.MemoryBodyLimit;
    public long DownloadLimit { get; init; } = WebRequest.DownloadLimit;
    /// <summary>How long a transfer may go without (nearly) a byte before it fails as stalled.</summary>
    public float StallSeconds { get; init; } = (float)WebRequest.StallSeconds;
    /// <summary>The unit the developer start shows, as if the page had asked for it.</summary>
    public string? UnitId { get; init; }
    public bool DebugLog { get; init; }

    /// <summary>
    /// Without a base directory the settings file is looked for beside the program, not in the
    /// current working directory, so the place it is started from does not matter.
    /// </summary>
    public static DesktopSettings Load(string[] args, string? baseDirectory = null)
    {
        // Only arguments shaped like --Section:key=value reach the configuration:
        // --Build:isLoadWebURL=true passes, while --help or a bare file name is left out. A
        // missing settings file is fine, but one that is present must be valid JSON.
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ORADEL_")
            .AddCommandLine(args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('=')).ToArray())
            .Build();
        return From(config);
    }

    /// <summary>
    /// Works on any configuration, so settings can be built without a file or a command line. It
    /// returns only a record with no problems found; otherwise it throws SettingsError.
    /// </summary>
    public static DesktopSettings From(IConfiguration config)
    {
        // GetSection gives an empty section rather than null when nothing is configured, so the
        // flags below then read as false.
        var build = config.GetSection("Build");
        // The parsers run while the record is being built, so the first unreadable value ends the
        // method before the checks below. Megabytes are multiplied as long: 3000 MB is
        // 3,145,728,000 bytes, which would overflow an int.
        var settings = new DesktopSettings
        {
            Build = new BuildSettings
            {
                isTestServer = Bool(build, "isTestServer"),
                isLoadStreamingAssets = Bool(build, "isLoadStreamingAssets"),
                isOpenModelViewPanel = Bool(build, "isOpenModelViewPanel"),
                isLoadWebURL = Bool(build, "isLoadWebURL"),
                currentRescoureVersion = Int(build, "currentRescoureVersion", 1),
                isIdravaApp = Bool(build, "isIdravaApp"),
                isZentikApp = Bool(build, "isZentikApp"),
                isPlinzoApp = Bool(build, "isPlinzoApp"),
                isFenwylApp = Bool(build, "isFenwylApp"),
                isCastrel = Bool(build, "isCastrel"),
                isMurvaneC = Bool(build, "isMurvaneC"),
            },
            Hosts = ReadHosts(config.GetSection("Hosts")),
            StatusBarNotDimmed = Bool(config.GetSection("StatusBar"), "statusBar"),
            StatusBarState = State(config["StatusBar:states"]),
            DataFolder = config["Desktop:DataFolder"],
            ChromiumPath = config["Desktop:ChromiumPath"],
            MessageScheme = config["Desktop:MessageScheme"] ?? "oradel",
            TabletPreset = string.Equals(config["Desktop:Device"], "tablet", StringComparison.OrdinalIgnoreCase),
            Share = ShareServiceSettings.From(config.GetSection("Share")),
            Push = PushSettings.From(config.GetSection("Push")),
            Location = ReadLocation(config.GetSection("Location")),
            PdfDownloadLimitBytes = Int(config.GetSection("Pdf"), "DownloadLimitMB", DefaultPdfDownloadLimitMegabytes) * 1024L * 1024L,
            BundleMemoryBytes = Int(config.GetSection("Viewer"), "BundleMemoryMB", (int)(AssetBundle.DefaultMemoryBudgetBytes / (1024 * 1024))) * 1024L * 1024L,
            PdfBudget = new Pdf.PdfBudget(
                Int(config.GetSection("Pdf"), "WorkerMemoryMB", Pdf.PdfBudget.DefaultWorkerMemoryMegabytes) * 1024L * 1024L,
                Seconds(config.GetSection("Pdf"), "PageSeconds", (float)Pdf.PdfBudget.DefaultPageSeconds)),
            PublisherKey = string.IsNullOrWhiteSpace(config["Update:PublisherKey"]) ? null : config["Update:PublisherKey"]!.Trim(),
            TrialSeconds = Seconds(config.GetSection("Update"), "TrialSeconds", 15f),
            UpdateChannel = config["Update:Channel"] ?? Oradel.Shell.ConfigerInfo.ProductionChannel,
            MemoryBodyLimit = Bytes(config.GetSection("Net"), "MemoryBodyLimit", WebRequest.MemoryBodyLimit),
            DownloadLimit = Bytes(config.GetSection("Net"), "DownloadLimit", WebRequest.DownloadLimit),
            StallSeconds = Seconds(config.GetSection("Net"), "StallSeconds", (float)WebRequest.StallSeconds),
            UnitId = config["Desktop:UnitId"],
            DebugLog = Bool(config.GetSection("Desktop"), "DebugLog"),
        };
        // Copied into a list of its own so that the checks below can add to it.
        var problems = settings.Build.Problems().ToList();
        if (settings.Hosts is { } hosts) problems.AddRange(hosts.Invalid().Select(h => $"Hosts:{h} is not a host name (host or host:port, no scheme or path)"));
        if (!IsScheme(settings.MessageScheme)) problems.Add($"Desktop:MessageScheme \"{settings.MessageScheme}\" is not a URL scheme");
        // An absent key passes, but one set to empty text is reported.
        if (config["Desktop:Device"] is { } device && device is not ("phone" or "tablet")) problems.Add($"Desktop:Device is \"{device}\"; use phone or tablet");
        // Int lets zero and negative numbers through, so the megabyte settings get their lower
        // bound here.
        if (settings.PdfDownloadLimitBytes <= 0) problems.Add("Pdf:DownloadLimitMB must be a positive number of megabytes");
        if (settings.BundleMemoryBytes <= 0) problems.Add("Viewer:BundleMemoryMB must be a positive number of megabytes");
        // The bound is 67,108,864 bytes: a setting of 64 passes and 63 is reported. It also
        // catches zero and negative values.
        if (settings.PdfBudget.WorkerMemoryBytes < 64L * 1024 * 1024) problems.Add("Pdf:WorkerMemoryMB must be at least 64: the PDF worker needs that much to start");
        if (settings.PublisherKey is { } key && Oradel.Shell.Update.BundleSignature.KeyProblem(key) is { } keyProblem) problems.Add("Update:PublisherKey " + keyProblem);
        if (!Oradel.DevServer.Catalogue.Channels.IsValid(settings.UpdateChannel))
            problems.Add($"Update:Channel \"{settings.UpdateChannel}\" must be {Oradel.DevServer.Catalogue.Channels.Rule}");
        // This check writes to the disk, and it runs even when earlier checks have found problems,
        // so the folder may exist after a failed start.
        if (settings.DataFolder is { } dataFolder && DataFolderProblem(dataFolder) is { } folderProblem) problems.Add($"Desktop:DataFolder {folderProblem}");
        // One message carries all the gathered problems, each on its own indented line, so they
        // can be corrected in one go.
        if (problems.Count > 0) throw new SettingsError("bad settings:\n  " + string.Join("\n  ", problems));
        return settings;
    }

    /// <summary>All hosts or none: a half-configured back end would send the app to the wrong places.</summary>
    private static ShellHosts? ReadHosts(IConfigurationSection section)
    {
        // Any child with a value counts, whatever its key, so a single misspelt host name already
        // gives a non-null result. Keys that are present but empty count as none. Once one is
        // filled in, absent hosts become empty text and From passes the whole set to Invalid.
        if (!section.GetChildren().Any(c => !string.IsNullOrEmpty(c.Value))) return null;
        return new ShellHosts
        {
            ApiHost = section["ApiHost"] ?? "",
            FileHost = section["FileHost"] ?? "",
            EditionWebHost = section["EditionWebHost"] ?? "",
            PlinzoWebHost = section["PlinzoWebHost"] ?? "",
            IdravaWebHost = section["IdravaWebHost"] ?? "",
            TestServerHost = section["TestServerHost"] ?? "",
            DevWebHost = section["DevWebHost"] ?? "",
            DevWebHost2 = section["DevWebHost2"] ?? "",
        };
    }

    private static LocationSettings ReadLocation(IConfigurationSection section)
    {
        var stateText = section["State"];
        // Matches against the enum's names instead of parsing the text directly, because
        // Enum.Parse also accepts numbers: "1" is refused here. Case and surrounding spaces are
        // ignored.
        var state = string.IsNullOrWhiteSpace(stateText) ? DesktopLocationState.Running
            : Enum.GetNames<DesktopLocationState>().FirstOrDefault(n => n.Equals(stateText.Trim(), StringComparison.OrdinalIgnoreCase)) is { } name
                ? Enum.Parse<DesktopLocationState>(name)
                : throw new SettingsError($"Location:State is \"{stateText}\"; use one of {string.Join(", ", Enum.GetNames<DesktopLocationState>())}");
        // Zero is allowed here, so this uses Number and not Seconds, which demands more than 0.
        // The upper bound, 86400, is one day.
        var seconds = Number(section, "InitialisingSeconds", 0, 86400) ?? LocationSettings.DefaultInitialisingSeconds;
        // Coordinates left out arrive as null and not as 0, which is a real latitude and
        // longitude.
        return new LocationSettings(state, seconds, Number(section, "Latitude", -90, 90), Number(section, "Longitude", -180, 180));
    }

    /// <summary>
    /// Null means not set; the caller picks the default. Both bounds are included: a latitude of 90
    /// passes and 90.5 throws, naming Location:Latitude. NaN fails both comparisons and so is
    /// refused as well.
    /// </summary>
    private static float? Number(IConfigurationSection section, string key, float min, float max)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return null;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value : throw new SettingsError($"{section.Path}:{key} is \"{text}\"; use a number from {min} to {max}");
    }

    /// <summary>
    /// Blank gives Visible; other text must be one of the enum's names in any case, and a number is
    /// refused as in ReadLocation.
    /// </summary>
    private static StatusBarState State(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return StatusBarState.Visible;
        return Enum.GetNames<StatusBarState>().FirstOrDefault(n => n.Equals(text.Trim(), StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse<StatusBarState>(name)
            : throw new SettingsError($"StatusBar:states is \"{text}\"; use one of {string.Join(", ", Enum.GetNames<StatusBarState>())}");
    }

    /// <summary>
    /// Takes true and false in any case; "1" or "yes" throws rather than silently reading as false.
    /// </summary>
    private static bool Bool(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return false;
        return bool.TryParse(text, out var value) ? value : throw new SettingsError($"{section.Path}:{key} is \"{text}\"; use true or false");
    }

    /// <summary>
    /// Accepts a sign, so callers that need a positive number must check it themselves. "1.5"
    /// throws, and so does "3000000000", which does not fit an int.
    /// </summary>
    private static int Int(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : throw new SettingsError($"{section.Path}:{key} is \"{text}\"; use a whole number");
    }

    /// <summary>
    /// The finite test is needed because too large a number, such as "1e39", parses as infinity and
    /// would pass the test for above 0. NaN already fails that one.
    /// </summary>
    private static float Seconds(IConfigurationSection section, string key, float fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && float.IsFinite(value)
            ? value : throw new SettingsError($"{section.Path}:{key} is \"{text}\"; use a number of seconds above 0");
    }

    /// <summary>Why the folder cannot hold the app's data, or null: it exists (or was made) and takes a file.</summary>
    private static string? DataFolderProblem(string folder)
    {
        // A key set to empty text arrives as "" and not as null, so it gets this far and is
        // reported instead of being taken as the default.
        if (string.IsNullOrWhiteSpace(folder)) return "is empty; leave it out for the default or name a folder";
        // Tested first for a clearer message than the exception that creating the folder would
        // give.
        if (File.Exists(folder)) return $"\"{folder}\" is a file, not a folder";
        try
        {
            // Makes missing parent folders too and does nothing when the folder exists, so success
            // here does not yet prove that it can be written to.
            Directory.CreateDirectory(folder);
            // The process id keeps two instances starting at the same time from using the same
            // probe file.
            var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            // Inside the try as well, so a folder where files can be made but not deleted is
            // reported too.
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the expected path and access failures become a problem text; any other
            // exception goes on to the caller.
            return $"\"{folder}\" cannot be created or written: {e.Message}";
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits alone: "1048576" passes, while "-1", "1,000" and text with
    /// spaces around it throw, as does 0.
    /// </summary>
    private static long Bytes(IConfigurationSection section, string key, long fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value : throw new SettingsError($"{section.Path}:{key} is \"{text}\"; use a number of bytes above 0");
    }

    private static bool IsScheme(string scheme) =>
        scheme.Length > 0 && char.IsAsciiLetter(scheme[0]) && scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
}
