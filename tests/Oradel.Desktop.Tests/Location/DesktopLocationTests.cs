/*
 * Checks how configuration values become DesktopSettings, and how DesktopLocation turns them into
 * a status, a user switch and a position. The settings come from key and value pairs in memory,
 * and the service can be given its clock as a function, so no test reads a settings file or waits
 * for real time. Bad values must fail while the settings are read, before a service is built.
 */
using Microsoft.Extensions.Configuration;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Location;

public sealed class DesktopLocationTests
{
    /// <summary>
    /// Keys that are not passed stay absent, so the defaults apply to them.
    /// </summary>
    private static DesktopSettings From(params (string Key, string Value)[] pairs) =>
        DesktopSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
            .Build());

    private static (string, string)[] Position => [("Location:Latitude", "31.23"), ("Location:Longitude", "121.47")];

    /// <summary>
    /// An empty state counts as running, and letter case does not matter. Only "off" clears the
    /// user's switch; a failed service is still enabled.
    /// </summary>
    [Theory]
    [InlineData("", true, LocationServiceStatus.Running)]
    [InlineData("running", true, LocationServiceStatus.Running)]
    [InlineData("Failed", true, LocationServiceStatus.Failed)]
    [InlineData("off", false, LocationServiceStatus.Stopped)]
    [InlineData("initialising", true, LocationServiceStatus.Initializing)]
    public void The_service_reports_the_state_its_settings_give(string state, bool enabled, LocationServiceStatus status)
    {
        var settings = From([.. Position, ("Location:State", state)]);
        // The clock stands still at 0, so the initialising row cannot run on into Running.
        var location = new DesktopLocation(settings.Location, () => 0);

        Assert.Equal((enabled, status), (location.IsEnabledByUser, location.Status));
    }

    [Theory]
    [InlineData("running")]
    [InlineData("initialising")]
    [InlineData("failed")]
    public void Without_a_position_the_service_is_switched_off_as_a_phone_with_location_off(string state)
    {
        // Only the latitude is given: half a position counts as none, and that outweighs whatever
        // state is set.
        var location = new DesktopLocation(From(("Location:State", state), ("Location:Latitude", "31.23")).Location);

        Assert.False(location.IsEnabledByUser);
        Assert.Equal(default, location.LastData);
    }

    [Fact]
    public void An_initialising_service_runs_once_its_seconds_have_passed_since_it_was_first_asked()
    {
        var now = 100.0;
        var settings = From([.. Position, ("Location:State", "initialising"), ("Location:InitialisingSeconds", "3")]);
        // The lambda captures the variable itself, so raising now moves the service's clock.
        var location = new DesktopLocation(settings.Location, () => now);

        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        now += 2.9;
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        // Counted from 100, the service still initialises at 102.9 and runs at 103, so reaching
        // the full 3 seconds is enough.
        now += 0.1;
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        Assert.Equal((31.23f, 121.47f), (location.LastData.latitude, location.LastData.longitude));
    }

    [Fact]
    public void A_stopped_service_keeps_its_last_position()
    {
        var location = new DesktopLocation(From(Position).Location);

        // Stopping changes the status only; the user's switch and the last position stay as they
        // were.
        location.Stop();

        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
        Assert.True(location.IsEnabledByUser);
        Assert.Equal(31.23f, location.LastData.latitude);
    }

    /// <summary>
    /// Messages are matched in part, so a row need give only the words that matter. "0" and "lots"
    /// differ: the first is a number outside the range, the second no number at all.
    /// </summary>
    [Theory]
    [InlineData("Location:State", "sleeping", "Location:State is \"sleeping\"")]
    [InlineData("Location:Latitude", "91", "Location:Latitude is \"91\"; use a number from -90 to 90")]
    [InlineData("Location:Longitude", "east", "Location:Longitude is \"east\"")]
    [InlineData("Location:InitialisingSeconds", "-1", "Location:InitialisingSeconds is \"-1\"")]
    [InlineData("Pdf:DownloadLimitMB", "0", "Pdf:DownloadLimitMB must be a positive number")]
    [InlineData("Pdf:DownloadLimitMB", "lots", "Pdf:DownloadLimitMB is \"lots\"")]
    public void A_bad_location_or_pdf_setting_stops_the_start_with_a_message_that_names_it(string key, string value, string message)
    {
        var error = Assert.Throws<SettingsError>(() => From((key, value)));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_pdf_download_limit_is_100_MB_unless_set()
    {
        // A megabyte is 1024 * 1024 bytes here, so a setting of 5 gives 5242880.
        Assert.Equal(100L * 1024 * 1024, From().PdfDownloadLimitBytes);
        Assert.Equal(5L * 1024 * 1024, From(("Pdf:DownloadLimitMB", "5")).PdfDownloadLimitBytes);
    }
}
