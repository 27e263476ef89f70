using System.Numerics;

namespace Oradel.Engine;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is its bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Half-open, so two rectangles that share an edge never both hold a point on it.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    /// <summary>Where a point lies in the rectangle: (0, 0) at its bottom left, (1, 1) at its top right.</summary>
    public Vector2 Normalized(Vector2 point) => new(Ratio(point.X - X, Width), Ratio(point.Y - Y, Height));

    private static float Ratio(float offset, float length) => length == 0 ? 0 : offset / length;
}
