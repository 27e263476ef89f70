/*
 * Checks the rule by which DesktopDevice lets the user turn the screen: a fixed orientation
 * decides alone, otherwise the autorotation flags do. Cases holds the table, and the single test
 * builds a device from each row.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Services;

public class OrientationRuleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-orientation-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// One flag of a pair is enough: [true, false, false, true] allows landscape through the
    /// right-hand flag alone, and [false, true, true, false] allows portrait through upside down.
    /// With LandscapeLeft fixed, portrait is refused though all four flags are set.
    /// </summary>
    public static TheoryData<ScreenOrientation?, bool[], bool, bool> Cases => new()
    {
        // fixed by the shell, autorotation to portrait / upside down / landscape left / right, turn to landscape?, allowed
        { null, [true, true, true, true], true, true },
        { null, [true, true, true, true], false, true },
        { null, [true, true, false, false], true, false },
        { null, [true, false, false, true], true, true },
        { null, [false, false, true, true], false, false },
        { null, [false, true, true, false], false, true },
        // a tablet: the tablet check fixes landscape, whatever autorotation says
        { ScreenOrientation.LandscapeLeft, [true, true, true, true], false, false },
        { ScreenOrientation.LandscapeLeft, [true, true, true, true], true, true },
        { ScreenOrientation.Portrait, [true, true, true, true], true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_user_turns_the_screen_only_to_an_orientation_the_device_allows(ScreenOrientation? fixedTo, bool[] autorotate, bool toLandscape, bool allowed)
    {
        var device = new DesktopDevice(_folder)
        {
            AutorotateToPortrait = autorotate[0],
            AutorotateToPortraitUpsideDown = autorotate[1],
            AutorotateToLandscapeLeft = autorotate[2],
            AutorotateToLandscapeRight = autorotate[3],
        };
        // Null means Fix is never called, leaving the flags to decide.
        if (fixedTo is { } orientation) device.Fix(orientation);

        Assert.Equal(allowed, device.MayTurnTo(toLandscape));
    }
}
