/*
 * Checks the text HumanReadableFilesize makes of a byte count: how it rounds, where it changes
 * unit and where the units end.
 */
namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class FilesizeTests
{
    private const double KB = 1024, MB = KB * 1024, PB = MB * MB * KB;

    /// <summary>
    /// Halves round to the even number: 1536 / 1024 = 1.5 gives 2KB, and 2560 / 1024 = 2.5 also
    /// gives 2KB. The unit is chosen before rounding, so MB - 1 stays in kilobytes and reads
    /// 1024KB.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(0.5, "0B")]
    [InlineData(1.5, "2B")]
    [InlineData(2.5, "2B")]
    [InlineData(1023, "1023B")]
    [InlineData(KB, "1KB")]
    [InlineData(1536, "2KB")]
    [InlineData(2560, "2KB")]
    [InlineData(3584, "4KB")]
    [InlineData(MB - 1, "1024KB")]
    [InlineData(MB, "1MB")]
    [InlineData(MB * KB * 5, "5GB")]
    [InlineData(PB, "1PB")]
    [InlineData(PB * 1024, "1024PB")]
    [InlineData(PB * 1024 * 1024, "1048576PB")]
    public void Sizes_read_as_a_whole_number_of_the_largest_unit_not_above_them(double size, string expected)
    {
        using var s = new ControllerScene();
        Assert.Equal(expected, s.Manager.HumanReadableFilesize(size));
    }

    [Fact]
    public void An_infinite_size_ends_in_petabytes_instead_of_looping()
    {
        using var s = new ControllerScene();
        Assert.EndsWith("PB", s.Manager.HumanReadableFilesize(double.PositiveInfinity));
    }
}
