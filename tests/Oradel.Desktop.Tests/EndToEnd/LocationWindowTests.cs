/*
 * Runs the program with a preset position and a two-second initialising setting, then counts
 * finished position requests in its log: one after the page load, two after F3.
 */
using System.Text.RegularExpressions;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>Who asks for the location code in the real program: the page's load, and F3.</summary>
public sealed class LocationWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-location-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_page_load_asks_for_the_code_after_the_service_initialised_and_F3_asks_again()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000", "--Location:Latitude=31.23", "--Location:Longitude=121.47",
            "--Location:State=initialising", "--Location:InitialisingSeconds=2");
        window.WaitFor("OnLoadComplete");
        window.WaitFor("Location: 31.23 121.47");
        window.FindWindow();
        // Each dot matches any one character, so six must lie between the words. Counting before
        // F3 catches a load that asked twice.
        Assert.Single(Regex.Matches(window.Log, "GetPosition......end"));

        window.Key("F3");

        window.WaitFor(() => Regex.Matches(window.Log, "Location: 31.23 121.47").Count == 2, "a second answer after F3");
        Assert.Equal(2, Regex.Matches(window.Log, "GetPosition......end").Count);
    }
}
