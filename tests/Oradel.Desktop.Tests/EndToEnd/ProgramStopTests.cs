/*
 * Ends the running program from outside, by signals it can handle and by a kill it cannot, and
 * checks that no Chromium process is left. Each test first waits for the page load and asserts
 * that Chromium processes exist, since an empty list afterwards would otherwise prove nothing.
 */
using System.Text.Json;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

public sealed class ProgramStopTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-stop-").FullName;

    public ProgramStopTests()
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "oradel")).FullName;
        // Stores true for each startup permission, keyed by its value; two permissions with one
        // value would make ToDictionary throw.
        var answers = OradelManager.StartupPermissions.ToDictionary(p => p.permissionValue, _ => true);
        File.WriteAllText(Path.Combine(data, PermissionStore.FileName), JsonSerializer.Serialize(answers));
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
        // No grace period here, unlike after a kill: Chromium must be gone once the program has
        // exited.
        Assert.Empty(program.ChromiumProcesses());
    }

    [Fact]
    public void No_chromium_outlives_a_killed_program()
    {
        using var program = new RunningProgram(_folder);
        program.WaitForLog("OnLoadComplete");
        Assert.NotEmpty(program.ChromiumProcesses());

        program.Signal("KILL");
        program.WaitForExit();

        // Chromium learns of it through its tie to the program; give its processes a moment to go.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (program.ChromiumProcesses().Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Empty(program.ChromiumProcesses());
    }
}
