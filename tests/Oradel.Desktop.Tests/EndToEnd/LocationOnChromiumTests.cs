/*
 * Checks the whole way from a configured position to the code shown in the page. Each case
 * replaces the static location service and coordinate list, adds the look-up component to the
 * shell's scene, opens the page and calls SendGetPosition. Both statics are saved when the test
 * object is built and put back in DisposeAsync.
 */
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The location code from the desktop's location service to the demo page on real Chromium.</summary>
[Collection("Desktop statics")]
public sealed class LocationOnChromiumTests : IAsyncLifetime
{
    private readonly ILocationService _location = Platform.Location;
    /// <summary>
    /// A copy, because the test clears the list itself.
    /// </summary>
    private readonly List<string> _excluded = [.. OradelManager.latlangList];
    private ShellOnChromium _shell = null!;

    public async Task InitializeAsync() => _shell = await ShellOnChromium.StartAsync();

    public async Task DisposeAsync()
    {
        Platform.Location = _location;
        OradelManager.latlangList.Clear();
        OradelManager.latlangList.AddRange(_excluded);
        await _shell.DisposeAsync();
    }

    /// <summary>
    /// The last two rows repeat the first row's coordinates, so only the service state turns "1"
    /// into "2".
    /// </summary>
    [Theory]
    [InlineData(31.23f, 121.47f, DesktopLocationState.Running, "1")]
    [InlineData(48.85f, 2.35f, DesktopLocationState.Running, "0")]
    [InlineData(22.3f, 114.1f, DesktopLocationState.Running, "0")]
    [InlineData(31.23f, 121.47f, DesktopLocationState.Off, "2")]
    [InlineData(31.23f, 121.47f, DesktopLocationState.Failed, "2")]
    public async Task The_page_shows_the_code_of_the_position_the_settings_give(float latitude, float longitude, DesktopLocationState state, string code)
    {
        Platform.Location = new DesktopLocation(new LocationSettings(state, 0, latitude, longitude));
        OradelManager.latlangList.Clear();
        OradelManager.latlangList.Add("22.1353 22.5621 113.8259 114.4412");
        // Needed before SendGetPosition, which only logs and returns if the scene has no look-up.
        new SceneObject("GetGPSToCountry", _shell.Scene).AddComponent<GetGPSToCountry>();
        await _shell.OpenAsync();

        _shell.Panel.SendGetPosition();

        // The code arrives later through a callback, so wait until the dash is replaced before
        // comparing.
        await _shell.WaitForTextAsync("position-code", t => t != "–", "the code on the page");
        Assert.Equal(code, await _shell.TextOfAsync("position-code"));
        Assert.Equal(code, await _shell.TextOfAsync("answer-App-GetPosition"));
    }
}
