/*
 * Turns a compressed buffer view into a plain byte array of count × stride bytes by calling the
 * native library. Decode first checks mode, filter, stride and count against each other, then lets
 * the decoder for the mode fill a new array, and last runs the filter over that same array. The
 * order matters: the checks keep forbidden shapes from the native code, and a filter needs fully
 * decoded elements. Nothing is kept between calls.
 */
using System.Runtime.InteropServices;

namespace Oradel.Engine;

/// <summary>
/// The decoders of Debian's libmeshoptimizer, for buffer views compressed by gltfpack and glTF Transform.
/// The library is loaded on the first compressed view, so bundles without one never need it.
/// </summary>
internal static class Meshopt
{
    private const string Library = "libmeshoptimizer.so.2d";

    /// <summary>Decodes <paramref name="count"/> elements of <paramref name="stride"/> bytes and undoes the filter.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> source, int count, int stride, string mode, string filter)
    {
        // The library asserts on shapes the format forbids: a file must not reach it with them.
        var shapeFits = mode switch
        {
            "ATTRIBUTES" => stride is > 0 and <= 256 && stride % 4 == 0,
            "TRIANGLES" => stride is 2 or 4 && count % 3 == 0,
            "INDICES" => stride is 2 or 4,
            _ => throw new InvalidDataException($"meshopt mode \"{mode}\" is unknown"),
        } && filter switch
        {
            "NONE" => true,
            "OCTAHEDRAL" => mode == "ATTRIBUTES" && stride is 4 or 8,
            "QUATERNION" => mode == "ATTRIBUTES" && stride == 8,
            "EXPONENTIAL" => mode == "ATTRIBUTES",
            _ => throw new InvalidDataException($"meshopt filter \"{filter}\" is unknown"),
        };
        // The sign needs its own test because -3 % 3 is 0 in C#, so a negative count can pass the
        // shape rules.
        if (!shapeFits || count < 0) throw new InvalidDataException($"meshopt {mode} data of {count} × {stride} bytes with filter {filter} is not allowed");
        // An empty array has no element 0, so decoded[0] below would throw.
        if (count == 0) return [];
        // Without checked, 16,777,216 elements of 256 bytes would wrap to a length of 0 while the
        // decoder still got the full count. The memory starts with arbitrary content, so it may be
        // returned only after a decoder has reported success.
        var decoded = GC.AllocateUninitializedArray<byte>(checked(count * stride));
        int result;
        try
        {
            // The last arm can only be INDICES, since the shape check has thrown for unknown
            // modes.
            result = mode switch
            {
                "ATTRIBUTES" => meshopt_decodeVertexBuffer(ref decoded[0], (nuint)count, (nuint)stride, in MemoryMarshal.GetReference(source), (nuint)source.Length),
                "TRIANGLES" => meshopt_decodeIndexBuffer(ref decoded[0], (nuint)count, (nuint)stride, in MemoryMarshal.GetReference(source), (nuint)source.Length),
                _ => meshopt_decodeIndexSequence(ref decoded[0], (nuint)count, (nuint)stride, in MemoryMarshal.GetReference(source), (nuint)source.Length),
            };
        }
        catch (DllNotFoundException)
        {
            throw new InvalidDataException($"EXT_meshopt_compression needs {Library} (Debian package libmeshoptimizer2d), which is not installed");
        }
        if (result != 0) throw new InvalidDataException($"meshopt data does not decode (code {result})");
        // Filters rewrite the elements in place at the same stride; NONE matches no case and
        // leaves the bytes as decoded.
        switch (filter)
        {
            case "OCTAHEDRAL": meshopt_decodeFilterOct(ref decoded[0], (nuint)count, (nuint)stride); break;
            case "QUATERNION": meshopt_decodeFilterQuat(ref decoded[0], (nuint)count, (nuint)stride); break;
            case "EXPONENTIAL": meshopt_decodeFilterExp(ref decoded[0], (nuint)count, (nuint)stride); break;
        }
        return decoded;
    }

    /// <summary>
    /// The runtime binds each import on its first call, so a missing library shows up inside the
    /// try in Decode. The ref and in arguments pin the buffers only while the call runs.
    /// </summary>
    [DllImport(Library)] private static extern int meshopt_decodeVertexBuffer(ref byte destination, nuint count, nuint size, in byte buffer, nuint bufferSize);
    [DllImport(Library)] private static extern int meshopt_decodeIndexBuffer(ref byte destination, nuint count, nuint size, in byte buffer, nuint bufferSize);
    [DllImport(Library)] private static extern int meshopt_decodeIndexSequence(ref byte destination, nuint count, nuint size, in byte buffer, nuint bufferSize);
    [DllImport(Library)] private static extern void meshopt_decodeFilterOct(ref byte buffer, nuint count, nuint stride);
    [DllImport(Library)] private static extern void meshopt_decodeFilterQuat(ref byte buffer, nuint count, nuint stride);
    [DllImport(Library)] private static extern void meshopt_decodeFilterExp(ref byte buffer, nuint count, nuint stride);
}
