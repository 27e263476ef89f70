using System.Buffers;

namespace Oradel.Desktop.Pdf;

/// <summary>One page drawn at a size: its RGBA rows from the top, in a pooled array until disposed.</summary>
public sealed class RenderedPage(int index, int width, int height) : IDisposable
{
    private byte[]? _pixels = ArrayPool<byte>.Shared.Rent(width * height * 4);

    public int Index => index;
    public int Width => width;
    public int Height => height;

    internal Span<byte> Pixels => _pixels.AsSpan(0, width * height * 4);

    public ReadOnlySpan<byte> Rgba => Pixels;

    public void Dispose()
    {
        if (_pixels is { } pixels) ArrayPool<byte>.Shared.Return(pixels);
        _pixels = null;
    }
}
