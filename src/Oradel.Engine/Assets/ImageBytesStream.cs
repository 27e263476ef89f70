namespace Oradel.Engine;

/// <summary>
/// Read-only bytes for the image decoder. A seek never goes past the end: the decoder skips segments
/// by their declared length and, once past the end, never sees the end and loops forever.
/// </summary>
internal sealed class ImageBytesStream(byte[] data) : MemoryStream(data, writable: false)
{
    public override long Seek(long offset, SeekOrigin origin)
    {
        base.Seek(offset, origin);
        if (Position > Length) Position = Length;
        return Position;
    }
}
