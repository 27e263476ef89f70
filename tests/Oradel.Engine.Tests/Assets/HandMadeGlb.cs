/*
 * Lays out a binary glTF container as a 12-byte header, a JSON chunk and an optional binary chunk.
 * The JSON is never parsed, so malformed content goes through unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Oradel.Engine.Tests.Assets;

/// <summary>A GLB put together byte by byte, for content no well-behaved writer produces.</summary>
internal static class HandMadeGlb
{
    public static byte[] Write(string json, byte[]? bin = null)
    {
        var jsonChunk = Pad(Encoding.UTF8.GetBytes(json), (byte)' ');
        var binChunk = bin is null ? [] : Pad(bin, 0);
        // Each chunk adds 8 bytes of its own header to its padded data. A null bin leaves the
        // second chunk out, while an empty array still writes a header with length 0.
        var length = 12 + 8 + jsonChunk.Length + (bin is null ? 0 : 8 + binChunk.Length);
        using var glb = new MemoryStream();
        Write(glb, 0x46546C67); // "glTF"
        Write(glb, 2);
        Write(glb, (uint)length);
        Write(glb, (uint)jsonChunk.Length);
        Write(glb, 0x4E4F534A); // "JSON"
        glb.Write(jsonChunk);
        if (bin is not null)
        {
            Write(glb, (uint)binChunk.Length);
            Write(glb, 0x004E4942); // "BIN"
            glb.Write(binChunk);
        }
        return glb.ToArray();
    }

    private static byte[] Pad(byte[] data, byte filler)
    {
        // Rounds the length up to a multiple of 4, so 5 bytes become 8 while 4 stay 4.
        var padded = Enumerable.Repeat(filler, (data.Length + 3) / 4 * 4).ToArray();
        data.CopyTo(padded, 0);
        return padded;
    }

    private static void Write(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
