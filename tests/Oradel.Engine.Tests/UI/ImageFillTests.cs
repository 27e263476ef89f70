/*
 * Checks the polygon that an image yields for its fill settings, in a unit square with (0,0) at
 * the bottom left. Fan sets up an image and turns its points into text, so an expected shape is
 * one readable string in the test data. The later tests add a start angle and compare one computed
 * end point by number.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.UI;

public class ImageFillTests
{
    private static string Fan(ImageType type, FillMethod method, float amount)
    {
        var image = new SceneObject("image", Scene.CreateStore()).AddComponent<Image>();
        (image.Type, image.FillMethod, image.FillAmount) = (type, method, amount);
        return string.Join(" ", image.FillFan().Select(p => $"{Round(p.X)},{Round(p.Y)}"));
    }

    /// <summary>
    /// Three decimals hide float noise, and the invariant culture keeps "." as the decimal mark,
    /// since "," separates x from y.
    /// </summary>
    private static string Round(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Radial cases list the centre, the start at the bottom middle, the corners passed and the
    /// end: 0.125 is 45 degrees and ends on corner (0,0), 0.25 ends at (0,0.5). Amounts outside 0
    /// to 1 act like the nearest bound, and an amount of 0 gives no points.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0.3f, "0,0 0,1 1,1 1,0")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.3f, "0,0 0,1 0.3,1 0.3,0")]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0.25f, "0,0 0,0.25 1,0.25 1,0")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1.5f, "0,0 0,1 1,1 1,0")]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0f, "")]
    [InlineData(ImageType.Filled, FillMethod.Vertical, -1f, "")]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.125f, "0.5,0.5 0.5,0 0,0")]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.25f, "0.5,0.5 0.5,0 0,0 0,0.5")]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.5f, "0.5,0.5 0.5,0 0,0 0,1 0.5,1")]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.75f, "0.5,0.5 0.5,0 0,0 0,1 1,1 1,0.5")]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 1f, "0.5,0.5 0.5,0 0,0 0,1 1,1 1,0 0.5,0")]
    public void The_fill_fan_covers_the_shown_part(ImageType type, FillMethod method, float amount, string fan)
    {
        Assert.Equal(fan, Fan(type, method, amount));
    }

    /// <summary>
    /// Angles run clockwise from straight down: 90 starts at the left middle, 315 at the bottom
    /// right corner, and -90 at the right middle, just as 270 would.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.25f, "0.5,0.5 0,0.5 0,1 0.5,1")]
    [InlineData(315f, 0.25f, "0.5,0.5 1,0 0,0")]
    [InlineData(-90f, 0.125f, "0.5,0.5 1,0.5 1,0")]
    public void A_radial_fill_starts_where_it_is_told(float start, float amount, string fan)
    {
        var image = new SceneObject("image", Scene.CreateStore()).AddComponent<Image>();
        (image.Type, image.FillMethod, image.FillAmount, image.FillStartDegrees) = (ImageType.Filled, FillMethod.Radial360, amount, start);
        Assert.Equal(fan, string.Join(" ", image.FillFan().Select(p => $"{Round(p.X)},{Round(p.Y)}")));
    }

    [Fact]
    public void A_radial_fill_sweeps_clockwise_from_the_bottom()
    {
        // A twelfth of a turn is 30 degrees, which ends between corners, at x = 0.5 - 0.577 / 2,
        // about 0.211.
        var image = new SceneObject("image", Scene.CreateStore()).AddComponent<Image>();
        (image.Type, image.FillMethod, image.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 1f / 12);
        var end = image.FillFan()[^1];
        // 30 degrees clockwise from straight down, on the bottom edge.
        Assert.Equal(0.5f - MathF.Tan(MathF.PI / 6) / 2, end.X, 4);
        Assert.Equal(0f, end.Y, 4);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.FillFan()[0]);
    }
}
