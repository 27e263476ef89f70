using Oradel.Fuzz;

namespace Oradel.Shell.Tests.Archive;

/// <summary>The unpacker against an independent reading of the format, on fuzzed inputs with planted links.</summary>
public sealed class UnpackModelFuzzTests
{
    [Theory]
    [InlineData(2026)]
    [InlineData(7)]
    public void Fuzzed_archives_and_planted_links_never_crash_hang_write_outside_or_succeed_falsely(int seed)
    {
        using var temp = new TempFolder();

        var tally = new UnpackFuzzer(seed, temp.Path).Run(500);

        Assert.True(tally.Findings.Count == 0, string.Join("\n", tally.Findings));
        Assert.Equal((500, 0, 0, 0, 0), (tally.Inputs, tally.Crashes, tally.Hangs, tally.WritesOutside, tally.FalseSuccesses));
        // Both outcomes occur, so the mutations neither all break nor all spare the archive.
        Assert.InRange(tally.Succeeded, 50, 450);
    }
}
