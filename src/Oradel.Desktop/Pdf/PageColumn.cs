namespace Oradel.Desktop.Pdf;

/// <summary>
/// Pages one under another at a view's width, with a gap above, between and below them, in pixels at
/// fit-width (zoom 1); a zoom multiplies every length.
/// </summary>
public sealed class PageColumn
{
    public const float Gap = 8;

    private readonly float[] _tops;
    private readonly float[] _heights;

    public PageColumn(IReadOnlyList<SizeF> pageSizes, float width)
    {
        Width = width;
        _tops = new float[pageSizes.Count];
        _heights = new float[pageSizes.Count];
        var y = Gap;
        for (var i = 0; i < pageSizes.Count; i++)
        {
            _tops[i] = y;
            _heights[i] = width * pageSizes[i].Height / pageSizes[i].Width;
            y += _heights[i] + Gap;
        }
        Height = y;
    }

    public float Width { get; }

    public float Height { get; }

    public int Count => _tops.Length;

    public float Top(int page) => _tops[page];

    public float PageHeight(int page) => _heights[page];

    /// <summary>The page at a height of the column, or the nearest one in a gap or beyond the ends.</summary>
    public int PageAt(float y)
    {
        var i = Array.BinarySearch(_tops, y);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Count - 1);
    }

    /// <summary>First and last page that a band of the column from <paramref name="top"/> down <paramref name="height"/> touches.</summary>
    public (int First, int Last) Touching(float top, float height) => (PageAt(top), PageAt(top + height));
}
