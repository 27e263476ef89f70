/*
 * Folds a .gltf and the files it names into one GLB byte array by editing the parsed JSON tree in
 * place while one memory stream collects the binary data. Buffers are merged first, since that
 * yields the offsets and new indices with which the existing buffer views are redirected. Images
 * are appended only after that, because the views made for them already carry final offsets and
 * must not be remapped. The last step writes the tree and the stream out as chunks.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Oradel.DevServer.Models.Import;

/// <summary>
/// Turns a .gltf (JSON with its .bin and images beside it, or as data URIs) into one GLB: every buffer with
/// data goes into the BIN chunk, each at an 8-byte boundary, and every image with a URI becomes a buffer view.
/// Buffers without data (meshopt fallbacks) stay as they are. Files are read only from the .gltf's own folder.
/// </summary>
public static class GltfToGlb
{
    private const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>The GLB; <see cref="InvalidDataException"/> says what is wrong with the .gltf or its parts.</summary>
    public static byte[] Convert(string gltfPath)
    {
        // The full path comes first because a bare name such as "chair.gltf" has an empty
        // directory part.
        var folder = Path.GetDirectoryName(Path.GetFullPath(gltfPath))!;
        // Malformed JSON leaves here as a JsonException, which ModelFile.Read turns into an
        // InvalidDataException.
        var root = JsonNode.Parse(File.ReadAllBytes(gltfPath)) as JsonObject ?? throw new InvalidDataException("the .gltf is no JSON object");
        var bin = new MemoryStream();
        var bufferBase = MergeBuffers(root, folder, bin, out var newIndex);
        RemapViews(root, bufferBase, newIndex);
        EmbedImages(root, folder, bin);
        if (root["buffers"] is JsonArray buffers)
        {
            // Buffer 0 gets its length only now, since embedded images lengthen the stream after
            // the merge.
            if (bin.Length > 0) ((JsonObject)buffers[0]!)["byteLength"] = bin.Length;
            else if (buffers.Count == 1) root.Remove("buffers");
        }
        return Glb(Encoding.UTF8.GetBytes(root.ToJsonString()), bin.ToArray());
    }

    // Buffer i with data -> offset in the BIN chunk; without data -> a new index after buffer 0.
    private static Dictionary<int, long> MergeBuffers(JsonObject root, string folder, MemoryStream bin, out Dictionary<int, int> newIndex)
    {
        var bases = new Dictionary<int, long>();
        newIndex = new Dictionary<int, int>();
        // Index 0 is reserved for the BIN chunk, which glTF ties to a first buffer without a URI.
        // For buffers A (10 bytes), B (no URI) and C, the new indices are 0, 1 and 0, and C starts
        // at 16.
        var kept = new JsonArray { new JsonObject { ["byteLength"] = 0 } };
        var buffers = root["buffers"] as JsonArray ?? [];
        for (var i = 0; i < buffers.Count; i++)
        {
            var buffer = buffers[i] as JsonObject ?? throw new InvalidDataException($"buffer {i} is no object");
            if (buffer["uri"]?.GetValue<string>() is not { } uri)
            {
                newIndex[i] = kept.Count;
                // Cloned because a JsonNode can have only one parent and this one still belongs to
                // the old array.
                kept.Add(buffer.DeepClone());
                continue;
            }
            var bytes = Read(uri, folder, $"buffer {i}");
            // A missing byteLength means all the bytes; surplus bytes beyond a stated length are
            // dropped.
            var length = buffer["byteLength"]?.GetValue<long>() ?? bytes.Length;
            if (bytes.Length < length) throw new InvalidDataException($"buffer {i} ({uri}) has {bytes.Length} bytes, less than its byteLength {length}");
            Align(bin);
            bases[i] = bin.Length;
            newIndex[i] = 0;
            bin.Write(bytes, 0, (int)length);
        }
        root["buffers"] = kept;
        return bases;
    }

    private static void RemapViews(JsonObject root, Dictionary<int, long> bufferBase, Dictionary<int, int> newIndex)
    {
        if (root["bufferViews"] is not JsonArray views) return;
        foreach (var view in views.OfType<JsonObject>())
        {
            Remap(view, bufferBase, newIndex);
            // The extension names its own buffer and offset for the compressed data, apart from
            // those of the view around it.
            if (view["extensions"]?["EXT_meshopt_compression"] is JsonObject meshopt) Remap(meshopt, bufferBase, newIndex);
        }
    }

    /// <summary>
    /// A view at offset 4 of a buffer merged at 16 becomes offset 20 of buffer 0. Views of kept
    /// buffers change only their index, as those have no entry in bufferBase.
    /// </summary>
    private static void Remap(JsonObject view, Dictionary<int, long> bufferBase, Dictionary<int, int> newIndex)
    {
        var buffer = view["buffer"]?.GetValue<int>() ?? throw new InvalidDataException("a buffer view names no buffer");
        if (!newIndex.TryGetValue(buffer, out var index)) throw new InvalidDataException($"a buffer view names buffer {buffer}, which does not exist");
        view["buffer"] = index;
        if (bufferBase.TryGetValue(buffer, out var at)) view["byteOffset"] = (view["byteOffset"]?.GetValue<long>() ?? 0) + at;
    }

    private static void EmbedImages(JsonObject root, string folder, MemoryStream bin)
    {
        if (root["images"] is not JsonArray images) return;
        var views = root["bufferViews"] as JsonArray ?? new JsonArray();
        root["bufferViews"] = views;
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is not JsonObject image || image["uri"]?.GetValue<string>() is not { } uri) continue;
            var bytes = Read(uri, folder, $"image {i}");
            Align(bin);
            // The view is recorded before the write, while the stream's length is still the
            // image's start.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length });
            bin.Write(bytes);
            // glTF allows an image either a URI or a buffer view, not both.
            image.Remove("uri");
            image["bufferView"] = views.Count - 1;
            image["mimeType"] ??= MimeType(uri, bytes);
        }
    }

    private static byte[] Read(string uri, string folder, string what)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            var comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                throw new InvalidDataException($"{what} has a data URI that is not base64");
            // Qualified because this class's own Convert method hides the type's name.
            try { return System.Convert.FromBase64String(uri[(comma + 1)..]); }
            catch (FormatException) { throw new InvalidDataException($"{what} has a data URI whose base64 is broken"); }
        }
        // Unescaped first, so "oak%20top.png" finds "oak top.png".
        var path = Files.SafeRelativePath.Resolve(Uri.UnescapeDataString(uri), folder) ?? throw new InvalidDataException($"{what} names \"{uri}\", which is not a file beside the .gltf");
        if (!File.Exists(path)) throw new InvalidDataException($"{what} names \"{uri}\", which is missing");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// A data URI's declared type wins, then the leading bytes, then the file extension, with PNG
    /// as the last resort.
    /// </summary>
    private static string MimeType(string uri, byte[] bytes)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal)) return uri[5..uri.IndexOfAny([';', ','])];
        if (bytes is [0x89, 0x50, 0x4E, 0x47, ..]) return "image/png";
        if (bytes is [0xFF, 0xD8, ..]) return "image/jpeg";
        // A WebP file is a RIFF container, whose form type follows a four-byte tag and a four-byte
        // size.
        if (bytes.Length > 12 && Encoding.ASCII.GetString(bytes, 8, 4) == "WEBP") return "image/webp";
        return Path.GetExtension(uri).ToLowerInvariant() switch { ".jpg" or ".jpeg" => "image/jpeg", ".webp" => "image/webp", _ => "image/png" };
    }

    /// <summary>
    /// Pads 10 bytes to 16 and leaves 16 alone, so offsets inside a merged buffer keep their
    /// alignment.
    /// </summary>
    private static void Align(MemoryStream bin)
    {
        while (bin.Length % 8 != 0) bin.WriteByte(0);
    }

    /// <summary>A GLB of a JSON chunk (padded with blanks) and a BIN chunk (padded with zeros) when there are bytes.</summary>
    public static byte[] Glb(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of 4, as GLB chunks require: 5 becomes 8, 8 stays 8.
        var jsonLength = (json.Length + 3) & ~3;
        var binLength = (bin.Length + 3) & ~3;
        // The file header takes 12 bytes and each chunk header 8, so 5 bytes of JSON and 10 of
        // data give 12 + 8 + 8 + 8 + 12 = 48.
        var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        // Blanks, because JSON permits trailing whitespace but not zero bytes.
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            // The padding after the data needs no write, as a new array is already zeroed.
            bin.CopyTo(span[(at + 8)..]);
        }
        return glb;
    }
}
