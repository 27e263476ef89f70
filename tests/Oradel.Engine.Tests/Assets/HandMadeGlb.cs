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

    /// <summary>Under 300 bytes: one mesh whose positions are an accessor of that many values without a buffer view, which reads as zeros.</summary>
    public static byte[] AccessorWithoutData(int count) => Write($$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],"accessors":[{"componentType":5126,"count":{{{count}}},"type":"VEC3"}]}
        """);

    /// <summary>The header of a PNG of that size, and nothing a decoder could decode.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var ihdr = new byte[25];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 13);
        "IHDR"u8.CopyTo(ihdr.AsSpan(4));
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(12), height);
        (ihdr[16], ihdr[17]) = (8, 6);
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. ihdr, 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
    }

    /// <summary>The header of a lossless WebP of that size.</summary>
    public static byte[] WebpHeader(int width, int height)
    {
        var bits = (uint)(width - 1) | (uint)(height - 1) << 14;
        var webp = new byte[32];
        "RIFF"u8.CopyTo(webp);
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(4), (uint)webp.Length - 8);
        "WEBPVP8L"u8.CopyTo(webp.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(16), (uint)webp.Length - 20);
        webp[20] = 0x2F;
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(21), bits);
        return webp;
    }

    /// <summary>A bundle of these encoded images, each in a buffer view of the BIN chunk.</summary>
    public static byte[] Images(params byte[][] images)
    {
        var (views, offset) = (new List<string>(), 0);
        foreach (var image in images)
        {
            views.Add($$"""{"buffer":0,"byteOffset":{{offset}},"byteLength":{{image.Length}}}""");
            offset += image.Length;
        }
        var json = $$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a"}],"buffers":[{"byteLength":{{offset}}}],"bufferViews":[{{string.Join(",", views)}}],"images":[{{string.Join(",", images.Select((_, i) => $$"""{"bufferView":{{i}},"name":"wall {{i}}"}"""))}}]}""";
        return HandMadeGlb.Write(json, images.SelectMany(b => b).ToArray());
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
