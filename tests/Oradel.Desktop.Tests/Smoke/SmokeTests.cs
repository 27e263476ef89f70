/*
 * Starts the built program as a separate process and judges it only by its exit code, its error
 * output and the PNG it writes. xUnit makes a new instance for each test case, so each run has its
 * own temporary folder, which serves as working directory and data home and is deleted afterwards.
 * The drawing test needs a virtual display; the others remove the display variables, so they can
 * tell a refused flag (code 2) from a missing display (code 3).
 */
using System.Numerics;
using Oradel.Desktop;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Smoke;

public sealed class SmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-smoke-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Under_a_virtual_display_the_demo_scene_is_drawn_and_its_last_frame_written_as_png()
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, "--demo", "--frames", "120", "--screenshot", "out.png");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        var shot = new Screenshot(Path.Combine(_folder, "out.png"));
        Assert.Equal((AppWindow.PortraitWidth, AppWindow.PortraitHeight), (shot.Width, shot.Height));

        // A blank or single-colour frame would have very few distinct colours, whatever its size.
        Assert.True(shot.Region(0, 0, shot.Width, shot.Height).Distinct().Count() > 100, "the picture is not blank");

        // The unit fills the middle of the window, between the texts at the top and the controls at the bottom.
        var clear = Screenshot.Bytes(new Camera().BackgroundColor);
        // The region is 350 by 250, or 87,500 pixels, of which more than 43,750 must differ from
        // the clear colour by over 30 summed across the channels.
        var middle = shot.Region(50, 250, 400, 500).ToList();
        var model = middle.Count(p => Screenshot.Distance(p, clear) > 30);
        Assert.True(model > middle.Count / 2, $"only {model} of {middle.Count} pixels in the 3D area differ from the clear colour");

        // The sample lies a tenth of the button's width in from its left edge, at mid-height.
        AssertColour(shot, DemoScene.ButtonCenter + new Vector2(-0.4f * DemoScene.ButtonSize.X, 0), DemoScene.ButtonColor, "the button");
        var barLeft = DemoScene.BarCenter - new Vector2(DemoScene.BarSize.X / 2, 0);
        // Samples at 3% and 97% of the bar's width pass only while the fill ends somewhere between
        // them.
        AssertColour(shot, barLeft + new Vector2(0.03f * DemoScene.BarSize.X, 0), DemoScene.BarFillColor, "the filled start of the progress bar");
        AssertColour(shot, barLeft + new Vector2(0.97f * DemoScene.BarSize.X, 0), DemoScene.BarTrackColor, "the empty end of the progress bar");
    }

    [Fact]
    public void Without_a_display_the_program_exits_with_code_3_and_says_why()
    {
        var run = DesktopProgram.RunWithoutDisplay(_folder, "--frames", "1");

        Assert.Equal(3, run.ExitCode);
        Assert.Contains(DisplayGuard.NoDisplayMessage, run.Errors);
    }

    /// <summary>
    /// With no display either, code 2 instead of 3 shows that the flags are checked before the
    /// display is.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number", "--frames", "many")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames")]
    [InlineData("--screenshot needs the path", "--screenshot")]
    [InlineData("the path must end in .png", "--screenshot", "out.jpg")]
    [InlineData("does not exist", "--screenshot", "no-such-folder/out.png")]
    [InlineData("unknown argument \"--frame\"", "--frame", "10")]
    public void Unusable_flags_exit_with_code_2_before_any_window_opens(string message, params string[] args)
    {
        var run = DesktopProgram.RunWithoutDisplay(_folder, args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains(DesktopOptions.Usage, run.Errors);
    }

    /// <summary>A point given in canvas units from the bottom centre of the portrait reference canvas.</summary>
    private static void AssertColour(Screenshot shot, Vector2 canvasPoint, Color expected, string what)
    {
        // One scale, taken from the width, serves both axes. Canvas y grows upwards and image rows
        // grow downwards, so y is flipped: canvas point (0, 0) lands on the middle column of the
        // last row, Height - 1.
        var scale = shot.Width / DemoScene.PortraitReference.X;
        var x = (int)(shot.Width / 2f + canvasPoint.X * scale);
        var y = shot.Height - 1 - (int)(canvasPoint.Y * scale);
        var actual = shot.At(x, y);
        // A summed difference of up to 12 is allowed, for instance 4 in each channel.
        Assert.True(Screenshot.Distance(actual, Screenshot.Bytes(expected)) <= 12, $"{what} at ({x}, {y}) is {actual}, expected {Screenshot.Bytes(expected)}");
    }
}
