using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The program as it runs, acted on from outside: stop signals, a kill, the key that turns the device.</summary>
public sealed class RunningProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-running-").FullName;

    public RunningProgramTests()
    {
        DesktopProgram.GrantStartupPermissions(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_ends_the_program_cleanly_and_its_chromium_with_it(string signal)
    {
        using var program = new RunningProgram(_folder);
        program.WaitForLog("OnLoadComplete");
        Assert.NotEmpty(program.ChromiumProcesses());

        program.Signal(signal);

        Assert.True(program.WaitForExit() == 0, program.Log);
        Assert.Contains($"SIG{signal} received, stopping", program.Log);
        Assert.Empty(program.ChromiumProcesses());
    }

    [Fact]
    public void Ctrl_C_in_the_window_ends_the_program_as_SIGINT_does()
    {
        using var program = new RunningProgram(_folder);
        program.WaitForLog("OnLoadComplete");
        Assert.NotEmpty(program.ChromiumProcesses());

        program.HoldKeyDown("ctrl+c");

        Assert.True(program.WaitForExit() == 0, program.Log);
        Assert.Contains("Ctrl+C pressed in the window, stopping", program.Log);
        Assert.Empty(program.ChromiumProcesses());
    }

    [Theory]
    [InlineData("phone", 450, 800, 800, 450)]
    [InlineData("tablet", 800, 450, 800, 450)]
    public void F2_turns_a_phone_but_a_tablets_fixed_landscape_stays(string device, int width, int height, int turnedWidth, int turnedHeight)
    {
        using var program = new RunningProgram(_folder, "--Desktop:Device=" + device);
        program.WaitForLog("OnLoadComplete");
        Assert.Equal((width, height), program.WindowSize());

        program.PressKey("F2");

        // The window turns within a few frames, if it turns at all.
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (program.WindowSize() != (turnedWidth, turnedHeight) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Thread.Sleep(200);
        Assert.Equal((turnedWidth, turnedHeight), program.WindowSize());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_shell_keeps_the_screen_on_the_screen_saver_stays_off(bool demo)
    {
        // The demo scene never asks the screen to stay on: there the screen saver comes on as usual.
        using var program = demo ? new RunningProgram(_folder, "--demo") : new RunningProgram(_folder);
        if (demo) program.WaitForWindow();
        else program.WaitForLog("OnLoadComplete");

        Assert.Equal(demo, ScreenSaverProbe.ComesOn(program.Display));
    }

    [Fact]
    public void No_chromium_outlives_a_killed_program()
    {
        using var program = new RunningProgram(_folder);
        program.WaitForLog("OnLoadComplete");
        Assert.NotEmpty(program.ChromiumProcesses());
        // Its crash handlers too, which run apart from the browser's process tree.
        Assert.Contains(program.ChromiumProcesses(), pid => RunningProgram.CommandLine(pid).Contains("chrome_crashpad_handler"));

        program.Signal("KILL");
        program.WaitForExit();

        // Chromium learns of it through its tie to the program; give its processes a moment to go.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (program.ChromiumProcesses().Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Empty(program.ChromiumProcesses());
    }
}
