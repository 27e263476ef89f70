namespace Oradel.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label laid out in its rectangle; the font size is in canvas units.</summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public int FontSize = 14;
    public TextAnchor Alignment;

    /// <summary>The font size in screen pixels.</summary>
    public float PixelFontSize => FontSize * (Canvas?.ScaleFactor ?? 1f);
}
