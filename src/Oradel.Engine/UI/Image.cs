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
}
