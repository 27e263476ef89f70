using System.Numerics;

namespace Oradel.Engine;

public enum ImageType { Simple, Filled }

/// <summary>How a filled image grows: from the left, from the bottom, or clockwise round from the bottom.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite drawn over its rectangle, tinted by its colour; white when it has no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type;
    public FillMethod FillMethod;
    /// <summary>Shown part of a filled image, 0 to 1; values outside are drawn clamped.</summary>
    public float FillAmount = 1f;
    /// <summary>Degrees the drawing turns counter-clockwise about the rectangle's centre (lines, arrows); ray tests keep the rectangle.</summary>
    public float Rotation;
    /// <summary>Where a radial fill begins, in degrees clockwise from straight down: a turning arc is a spinner.</summary>
    public float FillStartDegrees;

    /// <summary>
    /// The shown part as a triangle fan in the rectangle's own coordinates ((0, 0) bottom left,
    /// (1, 1) top right): triangles (p0, p[i], p[i + 1]). Empty when nothing shows.
    /// </summary>
    public IReadOnlyList<Vector2> FillFan()
    {
        var amount = Type == ImageType.Simple ? 1f : Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return [];
        return (Type, FillMethod) switch
        {
            (ImageType.Filled, FillMethod.Horizontal) => Quad(amount, 1f),
            (ImageType.Filled, FillMethod.Vertical) => Quad(1f, amount),
            (ImageType.Filled, FillMethod.Radial360) => RadialFan(FillStartDegrees, amount * 360f),
            _ => Quad(1f, 1f),
        };
    }

    private static Vector2[] Quad(float width, float height) => [new(0, 0), new(0, height), new(width, height), new(width, 0)];

    /// <summary>From the centre: where the sweep starts, every corner it passes, and where it ends.</summary>
    private static List<Vector2> RadialFan(float startDegrees, float sweepDegrees)
    {
        var start = (startDegrees % 360f + 360f) % 360f;
        var fan = new List<Vector2> { new(0.5f, 0.5f), OnBorder(start) };
        var firstCorner = 45f + 90f * MathF.Floor((start + 45f) / 90f);
        for (var corner = firstCorner; corner < start + sweepDegrees; corner += 90f) fan.Add(OnBorder(corner));
        fan.Add(OnBorder(start + sweepDegrees));
        return fan;
    }

    /// <summary>The border point at an angle measured clockwise from straight down.</summary>
    private static Vector2 OnBorder(float degrees)
    {
        var radians = degrees * MathEx.Deg2Rad;
        var direction = new Vector2(-MathF.Sin(radians), -MathF.Cos(radians));
        var reach = 0.5f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f, 0.5f) + direction * reach;
    }
}
