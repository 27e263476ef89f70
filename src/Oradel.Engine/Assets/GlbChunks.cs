using System.Buffers.Binary;

namespace Oradel.Engine;

/// <summary>The two chunks of a GLB file: the glTF JSON and, when present, the binary buffer.</summary>
internal readonly record struct GlbChunks(ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Bin)
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonType = 0x4E4F534A; // "JSON"
    private const uint BinType = 0x004E4942; // "BIN\0"

    /// <summary>Splits the bytes into their chunks; anything that is no GLB 2 container throws <see cref="InvalidDataException"/>.</summary>
    public static GlbChunks Split(byte[] glb)
    {
        if (glb.Length < 12 || Word(glb, 0) != Magic) throw new InvalidDataException("no GLB header");
        if (Word(glb, 4) != 2) throw new InvalidDataException($"GLB version {Word(glb, 4)} is not 2");
        var length = Word(glb, 8);
        if (length > glb.Length) throw new InvalidDataException($"the header claims {length} bytes of {glb.Length}");

        ReadOnlyMemory<byte>? json = null, bin = null;
        for (var at = 12L; at < length;)
        {
            if (at + 8 > length) throw new InvalidDataException("a chunk header is cut short");
            var (size, type) = (Word(glb, (int)at), Word(glb, (int)at + 4));
            if (at + 8 + size > length) throw new InvalidDataException("a chunk runs past the end of the file");
            var data = new ReadOnlyMemory<byte>(glb, (int)at + 8, (int)size);
            if (json is null && type != JsonType) throw new InvalidDataException("the first chunk is not JSON");
            if (json is null) json = data;
            else if (bin is null && type == BinType) bin = data;
            // Later chunks of other types are extensions' own; glTF says to skip them.
            at += 8 + size;
        }
        return new GlbChunks(json ?? throw new InvalidDataException("no JSON chunk"), bin);
    }

    private static uint Word(byte[] glb, int at) => BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at));
}
