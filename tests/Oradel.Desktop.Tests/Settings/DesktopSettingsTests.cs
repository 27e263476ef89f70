/*
 * Checks how configuration keys such as "Net:StallSeconds" become a DesktopSettings object, which
 * defaults apply without them, and which values are refused. Most tests go through the From
 * helper, which holds only the pairs it is given; the last one uses Load with a settings file and
 * command-line arguments. A refused value throws SettingsError, and the tests look for the key or
 * the remedy in its message, since that text is what the person starting the program has to go by.
 * Reading the settings can also touch the disk: a configured data folder is created and tried out.
 */
using Microsoft.Extensions.Configuration;

namespace Oradel.Desktop.Tests.Settings;

public class DesktopSettingsTests
{
    /// <summary>
    /// Called without pairs, it gives the defaults, which several tests use as their point of
    /// comparison.
    /// </summary>
    private static DesktopSettings From(params (string Key, string Value)[] pairs) =>
        DesktopSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
            .Build());

    [Fact]
    public void With_nothing_configured_the_base_edition_runs_on_the_embedded_back_end()
    {
        var settings = From();
        Assert.Null(settings.Hosts);
        Assert.Empty(settings.Build.EditionFlagsSet());
        Assert.Equal(1, settings.Build.currentRescoureVersion);
        Assert.Equal("oradel", settings.MessageScheme);
        Assert.False(settings.TabletPreset);
        Assert.False(settings.DebugLog);
    }

    [Fact]
    public void Build_settings_and_hosts_are_read_by_their_names()
    {
        // Each remaining host gets a name made from its key, for example
        // "plinzowebhost.example.test", and the pairs are spread into the call below.
        var hosts = new[] { "EditionWebHost", "PlinzoWebHost", "IdravaWebHost", "TestServerHost", "DevWebHost", "DevWebHost2" }
            .Select(h => ("Hosts:" + h, h.ToLowerInvariant() + ".example.test"));
        // "true" and "True" are both given on purpose: the case of a boolean must not matter.
        var settings = From([("Build:isZentikApp", "true"), ("Build:isLoadWebURL", "True"), ("Build:currentRescoureVersion", "12"),
            ("Hosts:ApiHost", "api.example.test"), ("Hosts:FileHost", "files.example.test:8443"), ("Desktop:Device", "tablet"), ("Desktop:DebugLog", "true"), .. hosts]);
        // Only isZentikApp comes back although isLoadWebURL is true as well, so the latter is an
        // ordinary switch and not an edition.
        Assert.Equal(new[] { "isZentikApp" }, settings.Build.EditionFlagsSet());
        Assert.True(settings.Build.isLoadWebURL);
        Assert.Equal(12, settings.Build.currentRescoureVersion);
        Assert.Equal("files.example.test:8443", settings.Hosts!.FileHost);
        Assert.True(settings.TabletPreset);
        Assert.True(settings.DebugLog);
    }

    /// <summary>
    /// Rows are written as key=value pairs joined by semicolons. The expected text is a part of the
    /// message, so a row fixes only the words it cares about.
    /// </summary>
    [Theory]
    [InlineData("Build:isZentikApp=true;Build:isCastrel=true", "isZentikApp and isCastrel are set")]
    [InlineData("Build:isLoadWebURL=yes", "Build:isLoadWebURL is \"yes\"")]
    [InlineData("Build:currentRescoureVersion=two", "use a whole number")]
    [InlineData("Build:currentRescoureVersion=-1", "must not be negative")]
    [InlineData("Hosts:ApiHost=https://api.example.test;Hosts:FileHost=f.test", "Hosts:ApiHost = \"https://api.example.test\" is not a host name")]
    [InlineData("Hosts:ApiHost=api.test/path", "Hosts:ApiHost")]
    [InlineData("Hosts:ApiHost=api.test", "Hosts:FileHost = \"\" is not a host name")]
    [InlineData("Desktop:MessageScheme=1x", "is not a URL scheme")]
    [InlineData("Desktop:Device=watch", "use phone or tablet")]
    [InlineData("StatusBar:states=Shown", "StatusBar:states is \"Shown\"")]
    [InlineData("Update:PublisherKey=bm90IGEga2V5", "Update:PublisherKey is not a Base64 EC public key")]
    [InlineData("Update:PublisherKey=%%%", "Update:PublisherKey is not a Base64 EC public key")]
    [InlineData("Update:TrialSeconds=0", "Update:TrialSeconds is \"0\"; use a number of seconds above 0")]
    [InlineData("Update:TrialSeconds=soon", "Update:TrialSeconds is \"soon\"")]
    [InlineData("Desktop:DebugLog=on", "Desktop:DebugLog is \"on\"")]
    [InlineData("Update:Channel=Beta", "Update:Channel \"Beta\" must be 1 to 32 lower-case letters")]
    [InlineData("Update:Channel=a&b=c", "Update:Channel \"a&b=c\" must be")]
    [InlineData("Viewer:BundleMemoryMB=0", "Viewer:BundleMemoryMB must be a positive number")]
    [InlineData("Pdf:WorkerMemoryMB=32", "Pdf:WorkerMemoryMB must be at least 64")]
    [InlineData("Pdf:PageSeconds=-1", "Pdf:PageSeconds is \"-1\"; use a number of seconds above 0")]
    public void A_bad_setting_stops_the_start_with_a_message_that_names_it(string pairs, string message)
    {
        // Splitting into at most two parts cuts at the first "=", so "Update:Channel=a&b=c" keeps
        // the value "a&b=c". A value with a semicolon cannot be written this way.
        var parsed = pairs.Split(';').Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToArray();
        var error = Assert.Throws<SettingsError>(() => From(parsed));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("", "Desktop:DataFolder is empty")]
    [InlineData("   ", "Desktop:DataFolder is empty")]
    [InlineData("{file}", "is a file, not a folder")]
    [InlineData("{file}/below", "cannot be created or written")]
    public void A_data_folder_that_cannot_hold_data_is_a_bad_setting(string folder, string message)
    {
        var temp = Directory.CreateTempSubdirectory("oradel-data-setting-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(temp, "file"), "");
            // "{file}" becomes the path of a real file. Used alone it is a file where a folder
            // should be; with "/below" its parent is a file, so the folder cannot be created.
            var path = folder.Replace("{file}", Path.Combine(temp, "file"));
            var error = Assert.Throws<SettingsError>(() => From(("Desktop:DataFolder", path)));
            Assert.Contains(message, error.Message);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, 20f)]
    [InlineData("2.5", 2.5f)]
    public void The_stall_limit_is_read_in_seconds(string? text, float seconds)
    {
        var settings = text is null ? From() : From(("Net:StallSeconds", text));

        Assert.Equal(seconds, settings.StallSeconds);
        // Zero is refused, not read as "no limit".
        Assert.Contains("Net:StallSeconds is \"0\"", Assert.Throws<SettingsError>(() => From(("Net:StallSeconds", "0"))).Message);
    }

    [Fact]
    public void A_missing_data_folder_is_made_and_the_body_limits_are_read_in_bytes()
    {
        var temp = Directory.CreateTempSubdirectory("oradel-data-setting-").FullName;
        try
        {
            // Two missing levels show that parents are created too, and the empty listing below
            // shows that trying the folder out leaves nothing behind.
            var folder = Path.Combine(temp, "a", "b");
            var settings = From(("Desktop:DataFolder", folder), ("Net:MemoryBodyLimit", "1024"), ("Net:DownloadLimit", "2048"));
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            Assert.Equal((1024L, 2048L), (settings.MemoryBodyLimit, settings.DownloadLimit));
            // The defaults are 16 MiB (16,777,216 bytes) for a body held in memory and 1 GiB
            // (1,073,741,824 bytes) for a download.
            Assert.Equal((16L << 20, 1L << 30), (From().MemoryBodyLimit, From().DownloadLimit));
            Assert.Contains("use a number of bytes", Assert.Throws<SettingsError>(() => From(("Net:DownloadLimit", "0"))).Message);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void The_memory_budgets_of_bundles_and_pdfs_are_read_in_megabytes_and_seconds()
    {
        var settings = From(("Viewer:BundleMemoryMB", "100"), ("Pdf:WorkerMemoryMB", "128"), ("Pdf:PageSeconds", "2.5"));

        // A megabyte counts as 2^20 bytes, so 100 becomes 104,857,600.
        Assert.Equal(100L << 20, settings.BundleMemoryBytes);
        Assert.Equal(new Oradel.Desktop.Pdf.PdfBudget(128L << 20, 2.5), settings.PdfBudget);
        Assert.Equal((384L << 20, Oradel.Desktop.Pdf.PdfBudget.Default), (From().BundleMemoryBytes, From().PdfBudget));
    }

    [Fact]
    public void The_publisher_key_must_be_a_p256_public_key()
    {
        using var p256 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // A well-formed key on another curve: it decodes without trouble, so the refusal must come
        // from checking the curve, not the encoding.
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        var good = Convert.ToBase64String(p256.ExportSubjectPublicKeyInfo());

        var settings = From(("Update:PublisherKey", good), ("Update:TrialSeconds", "2.5"));
        var error = Assert.Throws<SettingsError>(() => From(("Update:PublisherKey", Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()))));

        // The key is handed on as the same Base64 text, not in a decoded form.
        Assert.Equal((good, 2.5f), (settings.PublisherKey, settings.TrialSeconds));
        Assert.Contains("Update:PublisherKey is a 384-bit key, not P-256", error.Message);
        Assert.Equal((null, 15f), (From().PublisherKey, From().TrialSeconds));
    }

    [Fact]
    public void Later_sources_win_over_the_settings_file()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), """{ "Build": { "currentRescoureVersion": 4, "isLoadWebURL": true } }""");
            // The argument replaces the file's 4 with 5, while isLoadWebURL, set only in the file,
            // survives: sources merge key by key, not section by section. "--frames 10" is no
            // setting and must not disturb the reading.
            var settings = DesktopSettings.Load(["--Build:currentRescoureVersion=5", "--frames", "10"], folder);
            Assert.Equal(5, settings.Build.currentRescoureVersion);
            Assert.True(settings.Build.isLoadWebURL);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
