using Oradel.Fuzz;

namespace Oradel.Shell.Tests.Fuzz;

/// <summary>A short attack run on the update by changed files: mutated signed manifests and served files are installed exactly or refused.</summary>
[Collection("Shell statics")]
public sealed class DeltaFuzzTests
{
    [Theory]
    [InlineData(2026)]
    [InlineData(7)]
    public void Mutated_manifests_and_files_install_exactly_what_was_signed_or_leave_the_bundle_as_it_was(int seed)
    {
        var work = Directory.CreateTempSubdirectory("oradel-delta-fuzz-");
        try
        {
            var tally = new DeltaFuzzer(seed, work.FullName).Run(300);

            Assert.True(tally.Findings.Count == 0, string.Join("\n", tally.Findings));
            Assert.Equal((300, 0, 0, 0, 0, 0), (tally.Inputs, tally.Crashes, tally.Hangs, tally.WritesOutside, tally.FalseSuccesses, tally.HalfBundles));
            // Both outcomes occur, so the mutations neither all break nor all spare the update.
            Assert.InRange(tally.Installed, 10, 290);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
