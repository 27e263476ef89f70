using Oradel.Fuzz;

namespace Oradel.Shell.Tests.Fuzz;

/// <summary>Short attack runs on model bundles and PDFs: each input loads, opens or is refused, and nothing escapes or hangs.</summary>
public sealed class ModelAndPdfFuzzTests
{
    [Theory]
    [InlineData(2026)]
    [InlineData(7)]
    public void Mutated_bundles_load_or_are_refused_and_nothing_escapes_the_reader(int seed)
    {
        var tally = new GlbFuzzer(seed).Run(400);

        Assert.True(tally.Findings.Count == 0, string.Join("\n", tally.Findings));
        Assert.Equal((400, 0, 0), (tally.Inputs, tally.Crashes, tally.Hangs));
        // Both outcomes occur, so the mutations neither all break nor all spare the bundles.
        Assert.InRange(tally.Loaded, 10, 390);
    }

    [Fact]
    public void Mutated_pdfs_open_or_are_refused_and_every_page_is_drawn_or_a_placeholder()
    {
        var tally = new PdfFuzzer(2026).Run(30);

        Assert.True(tally.Findings.Count == 0, string.Join("\n", tally.Findings));
        Assert.Equal((30, 0, 0), (tally.Inputs, tally.Crashes, tally.Hangs));
        Assert.InRange(tally.Shown, 1, 29);
        Assert.InRange(tally.Refused, 1, 29);
    }
}
