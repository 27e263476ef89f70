using Microsoft.Extensions.Configuration;

namespace Oradel.Desktop.Tests.Settings;

public class DesktopSettingsTests
{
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
        var hosts = new[] { "EditionWebHost", "PlinzoWebHost", "IdravaWebHost", "TestServerHost", "DevWebHost", "DevWebHost2" }
            .Select(h => ("Hosts:" + h, h.ToLowerInvariant() + ".example.test"));
        var settings = From([("Build:isZentikApp", "true"), ("Build:isLoadWebURL", "True"), ("Build:currentRescoureVersion", "12"),
            ("Hosts:ApiHost", "api.example.test"), ("Hosts:FileHost", "files.example.test:8443"), ("Desktop:Device", "tablet"), ("Desktop:DebugLog", "true"), .. hosts]);
        Assert.Equal(new[] { "isZentikApp" }, settings.Build.EditionFlagsSet());
        Assert.True(settings.Build.isLoadWebURL);
        Assert.Equal(12, settings.Build.currentRescoureVersion);
        Assert.Equal("files.example.test:8443", settings.Hosts!.FileHost);
        Assert.True(settings.TabletPreset);
        Assert.True(settings.DebugLog);
    }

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
    [InlineData("Desktop:DebugLog=on", "Desktop:DebugLog is \"on\"")]
    public void A_bad_setting_stops_the_start_with_a_message_that_names_it(string pairs, string message)
    {
        var parsed = pairs.Split(';').Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToArray();
        var error = Assert.Throws<SettingsError>(() => From(parsed));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Later_sources_win_over_the_settings_file()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), """{ "Build": { "currentRescoureVersion": 4, "isLoadWebURL": true } }""");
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
