/*
 * Checks that a latitude and longitude yield the code "1" inside the home region and "0" outside
 * it or inside an excluded box. The boxes come from the static OradelManager.latlangList, so a
 * test fills that list first and then asks GetGPSToCountry.Code. The constructor copies the list
 * and Dispose puts it back. Sharing the "Shell statics" collection keeps these tests from running
 * in parallel with others that change the same statics.
 */
namespace Oradel.Shell.Tests.Location;

[Collection("Shell statics")]
public sealed class HomeRegionTests : IDisposable
{
    /// <summary>
    /// Copies the entries rather than the reference, because the tests clear that very list object.
    /// xUnit builds a new instance per test case, so the copy is taken before the test body runs.
    /// </summary>
    private readonly List<string> _kept = [.. OradelManager.latlangList];

    public void Dispose()
    {
        OradelManager.latlangList.Clear();
        OradelManager.latlangList.AddRange(_kept);
    }

    private static readonly string[] ThreeBoxes =
    [
        "22.1353 22.5621 113.8259 114.4412",
        "22.1094 22.2170 113.5281 113.5987",
        "21.8970 25.2998 119.3150 122.0067",
    ];

    /// <summary>
    /// The region rows fix its bounds as latitude 3.51 to 53.33 and longitude 73.33 to 135.05, both
    /// ends exclusive: 3.52, 73.34 is inside by 0.01, while 3.51 or 73.33 itself is outside.
    /// </summary>
    [Theory]
    // Inside the region, in none of the boxes.
    [InlineData(30f, 110f, "1")]
    [InlineData(3.52f, 73.34f, "1")]
    [InlineData(53.32f, 135.04f, "1")]
    // Outside.
    [InlineData(48.85f, 2.35f, "0")]
    [InlineData(-33.9f, 151.2f, "0")]
    [InlineData(60f, 110f, "0")]
    // On each edge of the region: outside.
    [InlineData(30f, 73.33f, "0")]
    [InlineData(30f, 135.05f, "0")]
    [InlineData(3.51f, 110f, "0")]
    [InlineData(53.33f, 110f, "0")]
    // Inside the first, second and third excluded box.
    [InlineData(22.3f, 114.1f, "0")]
    [InlineData(22.15f, 113.55f, "0")]
    [InlineData(23.7f, 121f, "0")]
    // On the edge of an excluded box, and just beside one: the region counts.
    [InlineData(22.1353f, 114.1f, "1")]
    [InlineData(22.3f, 114.4412f, "1")]
    [InlineData(22.3f, 114.45f, "1")]
    public void A_position_is_in_the_region_only_inside_its_box_and_outside_every_excluded_box(float latitude, float longitude, string code)
    {
        OradelManager.latlangList.Clear();
        OradelManager.latlangList.AddRange(ThreeBoxes);

        Assert.Equal(code, GetGPSToCountry.Code(latitude, longitude));
    }

    [Theory]
    [InlineData("")]
    [InlineData("22.1 22.5 113.8")]
    [InlineData("22.1 22.5 113.8 north")]
    [InlineData("22,1 22,5 113,8 114,4")]
    [InlineData("   ")]
    public void An_unreadable_excluded_entry_is_skipped_and_the_others_still_count(string unreadable)
    {
        OradelManager.latlangList.Clear();
        // The unreadable entry sits in the middle, so the 23.7, 121 check passes only if reading
        // goes on to the box after it.
        OradelManager.latlangList.AddRange([ThreeBoxes[0], unreadable, ThreeBoxes[2]]);

        Assert.Equal("1", GetGPSToCountry.Code(30f, 110f));
        Assert.Equal("0", GetGPSToCountry.Code(22.3f, 114.1f));
        Assert.Equal("0", GetGPSToCountry.Code(23.7f, 121f));
    }

    [Fact]
    public void An_empty_excluded_list_leaves_every_position_of_the_region_inside()
    {
        OradelManager.latlangList.Clear();

        // The first of the three boxes would exclude this same point, so "1" here comes from the
        // list being empty.
        Assert.Equal("1", GetGPSToCountry.Code(22.3f, 114.1f));
    }

    [Theory]
    [InlineData("22.1353 22.5621 113.8259 114.4412", 22.1353f, 22.5621f, 113.8259f, 114.4412f)]
    [InlineData("  1 2 3 4\r", 1f, 2f, 3f, 4f)]
    [InlineData("-1.5 2e1 3 4", -1.5f, 20f, 3f, 4f)]
    public void An_entry_reads_as_minimum_and_maximum_latitude_then_longitude(string entry, float minLat, float maxLat, float minLon, float maxLon)
    {
        Assert.Equal(new HomeRegion.ExcludedBox(minLat, maxLat, minLon, maxLon), HomeRegion.ReadBox(entry));
    }
}
