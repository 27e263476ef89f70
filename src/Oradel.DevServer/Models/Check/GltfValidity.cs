/*
 * Checks a GLB held in memory and writes its findings to a ModelReport. Check splits the container
 * into its JSON and BIN chunks, parses the JSON, builds one instance whose constructor loads the
 * buffers, and runs the checks on it in order. They share the root element, the report, the loaded
 * buffers and a table of accessor uses, which must be filled before accessors are checked. A
 * finding does not stop the run, so one pass can list many. A JSON member of an unexpected kind
 * throws instead, and Check turns that into a final error.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Oradel.DevServer.Models.Check;

/// <summary>
/// The glTF validity that matters to the viewer, read from the document itself so that each finding names
/// its accessor, buffer, mesh, node or image: buffers that are missing or short, ranges that leave their
/// buffer, non-finite numbers, indices beyond the vertices, required extensions the viewer does not decode.
/// </summary>
internal sealed class GltfValidity
{
    private const int Float = 5126;
    /// <summary>
    /// Bytes per component, keyed by glTF componentType. A code that is not a key here makes
    /// CheckAccessor refuse the accessor.
    /// </summary>
    private static readonly Dictionary<int, int> ComponentSizes = new() { [5120] = 1, [5121] = 1, [5122] = 2, [5123] = 2, [5125] = 4, [5126] = 4 };
    /// <summary>
    /// Numbers per element, keyed by accessor type. Multiplied by the component size this gives the
    /// element size: a VEC3 of floats is 3 * 4 = 12 bytes.
    /// </summary>
    private static readonly Dictionary<string, int> Components = new()
    { ["SCALAR"] = 1, ["VEC2"] = 2, ["VEC3"] = 3, ["VEC4"] = 4, ["MAT2"] = 4, ["MAT3"] = 9, ["MAT4"] = 16 };

    private readonly JsonElement root;
    private readonly ModelReport report;
    /// <summary>
    /// Same order as the document's "buffers". A null entry means there are no bytes to look at,
    /// either because ReadBuffers reported the buffer or because it is a meshopt fallback; later
    /// checks skip it without a second error.
    /// </summary>
    private readonly ReadOnlyMemory<byte>?[] buffers;
    /// <summary>
    /// Accessor index to the first place that uses it, such as "POSITION of mesh 0 primitive 1".
    /// Filled by NameAccessorUses and read by AccessorName.
    /// </summary>
    private readonly Dictionary<int, string> accessorUse = [];

    private GltfValidity(JsonElement root, ReadOnlyMemory<byte>? bin, ModelReport report)
    {
        this.root = root;
        this.report = report;
        // Must come after the two assignments above: ReadBuffers reads the root and writes to the
        // report.
        buffers = ReadBuffers(bin);
    }

    /// <summary>Checks a GLB's container and document; false when it is too broken to read further.</summary>
    public static bool Check(byte[] glb, ModelReport report)
    {
        if (!Split(glb, report, out var json, out var bin)) return false;
        JsonDocument document;
        // The document reads straight from the chunk's memory, so the GLB array must not change
        // while the checks run.
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { report.Error($"the JSON chunk is no JSON: {e.Message}"); return false; }
        using (document)
        {
            var root = document.RootElement;
            // The kind is tested before each lookup because TryGetProperty throws on anything but
            // an object, and this test stands outside the try below. "2.0" and "2.1" pass, a bare
            // "2" does not.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object
                || !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String || !version.GetString()!.StartsWith("2.", StringComparison.Ordinal))
            {
                report.Error("the JSON chunk is no glTF 2.0 document (asset.version is not \"2.x\")");
                return false;
            }
            // An exception ends the remaining checks, but what was already reported stays in the
            // report.
            try
            {
                var validity = new GltfValidity(root, bin, report);
                validity.CheckExtensions();
                validity.NameAccessorUses();
                validity.CheckViews();
                validity.CheckAccessors();
                validity.CheckMeshes();
                validity.CheckNodes();
                validity.CheckImages();
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // A member of the wrong JSON kind (a string where a number belongs).
                report.Error($"the document has a member of the wrong kind: {e.Message}");
            }
        }
        // Looks at the whole report, so an error found by any of the checks gives false, while
        // warnings alone still give true.
        return !report.HasErrors;
    }

    /// <summary>
    /// Walks the container: a 12-byte header, then chunks that each have an 8-byte header (length,
    /// type) and their data. Both results are slices of the given array, not copies. A missing BIN
    /// chunk is no error here and leaves bin null; ReadBuffers reports it if buffer 0 needs it.
    /// </summary>
    private static bool Split(byte[] glb, ModelReport report, out ReadOnlyMemory<byte> json, out ReadOnlyMemory<byte>? bin)
    {
        json = default;
        bin = null;
        // 20 bytes are the file header and one chunk header, the least that the reads below need.
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != 0x46546C67)
        {
            report.Error("no GLB header (the file does not start with \"glTF\")");
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(4)) != 2)
        {
            report.Error($"GLB version {BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(4))}; only version 2 is read");
            return false;
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8));
        // Only a file shorter than its header says is refused. Extra bytes after the stated length
        // are ignored, as the loop stops at that length.
        if (length > glb.Length) { report.Error($"the GLB header says {length} bytes, the file has {glb.Length}"); return false; }
        // A long, so that adding an unsigned 32-bit chunk length cannot wrap round and slip past
        // the end test.
        var at = 12L;
        var first = true;
        // With a length of 60, a JSON chunk of 20 bytes at 12 moves on to 12 + 8 + 20 = 40, and a
        // BIN chunk of 12 bytes there ends at 60. A rest of fewer than 8 bytes holds no chunk
        // header and is ignored.
        while (at + 8 <= length)
        {
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan((int)at));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan((int)at + 4));
            if (at + 8 + chunkLength > length) { report.Error($"a GLB chunk of {chunkLength} bytes runs past the end of the file"); return false; }
            var data = glb.AsMemory((int)at + 8, (int)chunkLength);
            if (first && type != 0x4E4F534A) { report.Error("the first GLB chunk is not JSON"); return false; }
            // The first chunk has to be the JSON one. After it the first BIN chunk is kept;
            // further BIN chunks and unknown types are stepped over.
            if (first) json = data;
            else if (type == 0x004E4942 && bin is null) bin = data;
            first = false;
            at += 8 + chunkLength;
        }
        if (first) { report.Error("the GLB has no JSON chunk"); return false; }
        return true;
    }

    /// <summary>
    /// A missing or non-array member counts as an empty list, so callers can loop without a test.
    /// An owner that is no object throws, which Check reports.
    /// </summary>
    private IEnumerable<JsonElement> Items(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : [];

    private int Count(string name) => root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0;

    /// <summary>
    /// The index must be tested against Count first: an index outside the array throws
    /// IndexOutOfRangeException, which Check does not catch.
    /// </summary>
    private JsonElement Item(string name, int index) => root.GetProperty(name)[index];

    /// <summary>
    /// Null when the member is missing or no number. A number that is no 32-bit integer, such as
    /// 1.5, throws FormatException, which ends the checks through Check's catch.
    /// </summary>
    private static int? Int(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;

    private static string? Str(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The kind is the singular of a root array's name: "mesh" becomes "meshes", others gain an
    /// "s". Gives node 3 "Wheel", or just node 3 when the name is absent or empty or the index is
    /// out of range, so it can also label a bad index.
    /// </summary>
    private string Named(string kind, int index)
    {
        var list = kind == "mesh" ? "meshes" : kind + "s";
        var name = index >= 0 && index < Count(list) ? Str(Item(list, index), "name") : null;
        return string.IsNullOrEmpty(name) ? $"{kind} {index}" : $"{kind} {index} \"{name}\"";
    }

    private string AccessorName(int index) =>
        Named("accessor", index) + (accessorUse.TryGetValue(index, out var use) ? $" ({use})" : "");

    /// <summary>
    /// A required extension the viewer cannot read is an error, an optional one a warning. A name
    /// in both lists is reported only as the error, and Distinct keeps a repeated optional name to
    /// one warning.
    /// </summary>
    private void CheckExtensions()
    {
        foreach (var name in Items(root, "extensionsRequired").Select(e => e.GetString() ?? ""))
            if (!Oradel.Engine.AssetBundle.ExtensionsRead.Contains(name))
                report.Error($"requires the extension {name}, which the viewer does not decode" + (name == "KHR_draco_mesh_compression" ? " (export without Draco compression, or with EXT_meshopt_compression)" : ""));
        foreach (var name in Items(root, "extensionsUsed").Select(e => e.GetString() ?? "").Distinct())
            if (!Oradel.Engine.AssetBundle.ExtensionsRead.Contains(name) && !Items(root, "extensionsRequired").Any(r => r.GetString() == name))
                report.Warning($"uses the optional extension {name}, which the viewer ignores");
    }

    /// <summary>
    /// Finds each buffer's bytes in the BIN chunk or in a base64 data URI and leaves null where
    /// there are none. Runs before any other check, since views and accessors are measured against
    /// the result.
    /// </summary>
    private ReadOnlyMemory<byte>?[] ReadBuffers(ReadOnlyMemory<byte>? bin)
    {
        var data = new ReadOnlyMemory<byte>?[Count("buffers")];
        var i = 0;
        foreach (var buffer in Items(root, "buffers"))
        {
            // A missing byteLength becomes -1, which no actual length falls below, so the buffer
            // is then taken at its full size.
            var length = buffer.TryGetProperty("byteLength", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt64() : -1;
            var uri = Str(buffer, "uri");
            var name = Named("buffer", i);
            if (uri is null && i == 0)
            {
                if (bin is null) report.Error($"{name} is the GLB's BIN chunk, which is missing");
                else if (bin.Value.Length < length) report.Error($"{name} says {length} bytes, the BIN chunk has {bin.Value.Length}");
                else data[i] = length >= 0 ? bin.Value[..(int)length] : bin;
            }
            else if (uri is null)
            {
                // A fallback buffer may be without data, as its views carry their compressed bytes
                // elsewhere. Its entry stays null.
                if (!IsMeshoptFallback(buffer)) report.Error($"{name} has no data: only buffer 0 may be the BIN chunk");
            }
            else if (uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is var comma and > 0)
            {
                try
                {
                    // 8 is the length of ";base64,", so the slice starts at the first character of
                    // the payload.
                    var bytes = Convert.FromBase64String(uri[(comma + 8)..]);
                    if (bytes.Length < length) report.Error($"{name} says {length} bytes, its data URI holds {bytes.Length}");
                    else data[i] = bytes;
                }
                catch (FormatException) { report.Error($"{name} has a data URI whose base64 is broken"); }
            }
            else report.Error($"{name} is missing: it names the outside file \"{uri}\", which a GLB does not carry (give the .gltf to the back end: it packs its files)");
            i++;
        }
        return data;
    }

    private static bool IsMeshoptFallback(JsonElement buffer) =>
        buffer.TryGetProperty("extensions", out var extensions) && extensions.TryGetProperty("EXT_meshopt_compression", out var meshopt)
        && meshopt.TryGetProperty("fallback", out var fallback) && fallback.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Has to run before CheckAccessors, whose messages use these texts. TryAdd keeps the first use
    /// when primitives share an accessor. Accessors used for anything but attributes and indices
    /// keep their bare name. Attributes that are no number are passed over here and reported by
    /// CheckPrimitive.
    /// </summary>
    private void NameAccessorUses()
    {
        var m = 0;
        foreach (var mesh in Items(root, "meshes"))
        {
            var p = 0;
            foreach (var primitive in Items(mesh, "primitives"))
            {
                var of = $"of {Named("mesh", m)} primitive {p}";
                if (primitive.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object)
                    foreach (var attribute in attributes.EnumerateObject())
                        if (attribute.Value.ValueKind == JsonValueKind.Number) accessorUse.TryAdd(attribute.Value.GetInt32(), $"{attribute.Name} {of}");
                if (Int(primitive, "indices") is { } indices) accessorUse.TryAdd(indices, $"indices {of}");
                p++;
            }
            m++;
        }
    }

    /// <summary>The bytes of a buffer view, or null when they are compressed, missing or out of range.</summary>
    private ReadOnlyMemory<byte>? ViewBytes(int index)
    {
        if (index < 0 || index >= Count("bufferViews")) return null;
        var view = Item("bufferViews", index);
        // The values of a compressed view would have to be decoded first, so they are not
        // inspected.
        if (view.TryGetProperty("extensions", out var extensions) && extensions.TryGetProperty("EXT_meshopt_compression", out _)) return null;
        var buffer = Int(view, "buffer") ?? -1;
        if (buffer < 0 || buffer >= buffers.Length || buffers[buffer] is not { } data) return null;
        var offset = Int(view, "byteOffset") ?? 0;
        var length = Int(view, "byteLength") ?? 0;
        // The sum is made as a long so that two large ints cannot overflow into a small one.
        // Nothing is reported here, as CheckRange does that; both callers compare the length they
        // need with what they get before reading.
        return offset >= 0 && length >= 0 && (long)offset + length <= data.Length ? data.Slice(offset, length) : null;
    }

    private void CheckViews()
    {
        var i = 0;
        foreach (var view in Items(root, "bufferViews"))
        {
            var name = Named("bufferView", i);
            // For a compressed view the extension object has its own buffer, byteOffset and
            // byteLength, and that is the range that must lie in actual data. The outer range
            // describes the decoded bytes.
            var compressed = view.TryGetProperty("extensions", out var ext) && ext.TryGetProperty("EXT_meshopt_compression", out var meshopt) ? meshopt : (JsonElement?)null;
            CheckRange(compressed ?? view, name);
            i++;
        }
    }

    private void CheckRange(JsonElement view, string name)
    {
        var buffer = Int(view, "buffer") ?? -1;
        if (buffer < 0 || buffer >= buffers.Length) { report.Error($"{name} names buffer {buffer}, which does not exist"); return; }
        if (buffers[buffer] is not { } data) return;
        // Missing members count as 0. An offset of 96 and a length of 40 end at 136, which is
        // reported for a buffer of 128 bytes.
        var end = (long)(Int(view, "byteOffset") ?? 0) + (Int(view, "byteLength") ?? 0);
        if (end > data.Length) report.Error($"{name} ends at byte {end}, past the {data.Length} bytes of {Named("buffer", buffer)}");
    }

    private void CheckAccessors()
    {
        var i = 0;
        foreach (var accessor in Items(root, "accessors"))
        {
            CheckAccessor(accessor, i);
            i++;
        }
    }

    /// <summary>
    /// Checks in steps that build on each other: the declared format, the bounds, the view, the
    /// space needed and at last the float values. A failed step returns early when the next would
    /// have nothing sound to work with.
    /// </summary>
    private void CheckAccessor(JsonElement accessor, int index)
    {
        var name = AccessorName(index);
        var componentType = Int(accessor, "componentType") ?? 0;
        var type = Str(accessor, "type") ?? "";
        var count = Int(accessor, "count") ?? -1;
        if (!ComponentSizes.TryGetValue(componentType, out var size) || !Components.TryGetValue(type, out var components) || count < 1)
        {
            report.Error($"{name} has componentType {componentType}, type \"{type}\" and count {count}, which is no accessor");
            return;
        }
        // JSON cannot write NaN, but a number such as 1e999 reads as infinity. Each of the two
        // bounds gives at most one error.
        foreach (var bound in (string[])["min", "max"])
            if (Items(accessor, bound).Any(v => v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())))
                report.Error($"{name} has a {bound} that is not a finite number");
        // An accessor may have no buffer view; then there is no range to measure.
        if (Int(accessor, "bufferView") is not { } viewIndex) return;
        if (viewIndex < 0 || viewIndex >= Count("bufferViews")) { report.Error($"{name} names bufferView {viewIndex}, which does not exist"); return; }
        var view = Item("bufferViews", viewIndex);
        var element = size * components;
        // Without a byteStride the elements are packed, so the step is the element size itself.
        var stride = Int(view, "byteStride") ?? element;
        var offset = Int(accessor, "byteOffset") ?? 0;
        // The last element needs only its own size, not a whole stride. For offset 4, stride 16,
        // count 3 and 12-byte elements that is 4 + 16 * 2 + 12 = 48. The cast keeps a huge count
        // from overflowing.
        var needed = offset + (long)stride * (count - 1) + element;
        var viewLength = Int(view, "byteLength") ?? 0;
        // Measured against the view's stated length, not loaded bytes, so that compressed views
        // are covered too.
        if (needed > viewLength)
        {
            report.Error($"{name} needs {needed} bytes of {Named("bufferView", viewIndex)}, which has {viewLength}");
            return;
        }
        // Only floats can be non-finite, so other types end here. The remaining tests make the
        // loop's offsets valid: as needed fits in the span, the int arithmetic below cannot
        // overflow.
        if (componentType != Float || ViewBytes(viewIndex) is not { } bytes || needed > bytes.Length || offset < 0 || stride < element) return;
        var span = bytes.Span;
        for (var e = 0; e < count; e++)
            for (var c = 0; c < components; c++)
            {
                // With offset 4 and stride 16, component 1 of element 2 is read at 4 + 32 + 4 =
                // 40.
                var value = BinaryPrimitives.ReadSingleLittleEndian(span[(offset + e * stride + c * 4)..]);
                if (!float.IsFinite(value))
                {
                    report.Error($"{name} holds {value} at element {e}: a vertex or value that is not a finite number");
                    // Stops at the first bad value, so a wholly broken accessor gives one error
                    // instead of thousands.
                    return;
                }
            }
    }

    private void CheckMeshes()
    {
        var m = 0;
        foreach (var mesh in Items(root, "meshes"))
        {
            var p = 0;
            foreach (var primitive in Items(mesh, "primitives"))
            {
                CheckPrimitive(primitive, $"{Named("mesh", m)} primitive {p}");
                p++;
            }
            m++;
        }
    }

    /// <summary>
    /// Tests the references of one primitive and then its indices. POSITION is needed first,
    /// because its count is the number of vertices that the other attributes and the indices are
    /// held against.
    /// </summary>
    private void CheckPrimitive(JsonElement primitive, string name)
    {
        var accessors = Count("accessors");
        if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object
            || !attributes.TryGetProperty("POSITION", out var positionIndex) || positionIndex.ValueKind != JsonValueKind.Number)
        {
            report.Error($"{name} has no POSITION attribute");
            return;
        }
        foreach (var attribute in attributes.EnumerateObject())
            if (attribute.Value.ValueKind != JsonValueKind.Number || attribute.Value.GetInt32() is var a && (a < 0 || a >= accessors))
                report.Error($"{name}: its {attribute.Name} names accessor {attribute.Value}, which does not exist");
        var position = positionIndex.GetInt32();
        // The loop above has already reported this index, and Item would throw on it.
        if (position < 0 || position >= accessors) return;
        var vertices = Int(Item("accessors", position), "count") ?? 0;
        // Each attribute must have one element per vertex. References that do not exist and
        // accessors without a count are left out, as they have been reported before.
        foreach (var attribute in attributes.EnumerateObject())
            if (attribute.Value.ValueKind == JsonValueKind.Number && attribute.Value.GetInt32() is var other && other >= 0 && other < accessors
                && Int(Item("accessors", other), "count") is { } n && n != vertices)
                report.Error($"{name}: {attribute.Name} has {n} elements, POSITION has {vertices}");
        if (Int(primitive, "material") is { } material && (material < 0 || material >= Count("materials")))
            report.Error($"{name} names material {material}, which does not exist");
        // A primitive without indices is valid: its vertices are drawn in order.
        if (Int(primitive, "indices") is not { } indices) return;
        if (indices < 0 || indices >= accessors) { report.Error($"{name} names index accessor {indices}, which does not exist"); return; }
        CheckIndices(indices, vertices);
    }

    /// <summary>
    /// The caller has made sure that the accessor exists. The number of vertices comes from the
    /// primitive, so an accessor shared by several primitives is checked against each of them.
    /// </summary>
    private void CheckIndices(int index, int vertices)
    {
        var accessor = Item("accessors", index);
        var componentType = Int(accessor, "componentType") ?? 0;
        if (componentType is not (5121 or 5123 or 5125))
        {
            report.Error($"{AccessorName(index)} has componentType {componentType}: indices are unsigned bytes, shorts or ints");
            return;
        }
        // Sparse entries would replace some of the stored indices, so the plain bytes alone could
        // mislead; such accessors are not read.
        if (accessor.TryGetProperty("sparse", out _) || Int(accessor, "bufferView") is not { } viewIndex || ViewBytes(viewIndex) is not { } bytes) return;
        var size = ComponentSizes[componentType];
        var view = Item("bufferViews", viewIndex);
        var stride = Int(view, "byteStride") ?? size;
        var offset = Int(accessor, "byteOffset") ?? 0;
        var count = Int(accessor, "count") ?? 0;
        var span = bytes.Span;
        // CheckAccessors has reported a range that is too long but did not end the run, so the
        // test is repeated before reading.
        if (offset + (long)stride * (count - 1) + size > span.Length) return;
        for (var e = 0; e < count; e++)
        {
            var at = span[(offset + e * stride)..];
            // A long holds the full unsigned 32-bit range, which an int would turn negative and so
            // let pass the comparison below.
            long value = size switch { 1 => at[0], 2 => BinaryPrimitives.ReadUInt16LittleEndian(at), _ => BinaryPrimitives.ReadUInt32LittleEndian(at) };
            // Valid indices run from 0 to vertices - 1: with 24 vertices 23 passes and 24 is
            // reported.
            if (value >= vertices)
            {
                report.Error($"{AccessorName(index)} holds index {value} at element {e}, beyond the {vertices} vertices");
                return;
            }
        }
    }

    private void CheckNodes()
    {
        var nodes = Count("nodes");
        // Counts how often each node is listed as a child. It is shared by all nodes of the loop,
        // as the second parent may come much later.
        var parents = new int[nodes];
        var i = 0;
        foreach (var node in Items(root, "nodes"))
        {
            var name = Named("node", i);
            if (Int(node, "mesh") is { } mesh && (mesh < 0 || mesh >= Count("meshes"))) report.Error($"{name} names mesh {mesh}, which does not exist");
            foreach (var child in Items(node, "children"))
            {
                var c = child.ValueKind == JsonValueKind.Number ? child.GetInt32() : -1;
                // A child that is no number becomes -1 and is reported here too. If nodes 0 and 1
                // both list node 2, the first raises its count to 1 and the second to 2, which is
                // reported. A node that lists itself is caught before it is counted.
                if (c < 0 || c >= nodes) report.Error($"{name} has child {child}, which is no node");
                else if (c == i || ++parents[c] > 1) report.Error($"{Named("node", c)} has more than one parent, or is its own: the node tree is no tree");
            }
            // Members that are absent add no numbers. The break leaves one error per node, however
            // many of its numbers are bad.
            foreach (var number in new[] { "translation", "rotation", "scale", "matrix" }.SelectMany(member => Items(node, member)))
                if (number.ValueKind != JsonValueKind.Number || !double.IsFinite(number.GetDouble()))
                {
                    report.Error($"{name} has a transform that is not finite numbers");
                    break;
                }
            i++;
        }
        var s = 0;
        foreach (var scene in Items(root, "scenes"))
        {
            foreach (var node in Items(scene, "nodes"))
                if (node.ValueKind != JsonValueKind.Number || node.GetInt32() is var n && (n < 0 || n >= nodes))
                    report.Error($"scene {s} lists node {node}, which does not exist");
            s++;
        }
    }

    /// <summary>
    /// Checks where images come from, without decoding them. An image needs a data URI or an
    /// existing buffer view; textures are then checked against the number of images.
    /// </summary>
    private void CheckImages()
    {
        var i = 0;
        foreach (var image in Items(root, "images"))
        {
            var name = Named("image", i);
            if (Str(image, "uri") is { } uri && !uri.StartsWith("data:", StringComparison.Ordinal))
                report.Error($"{name} is missing: it names the outside file \"{uri}\", which a GLB does not carry");
            else if (Str(image, "uri") is null && Int(image, "bufferView") is not { } view)
                report.Error($"{name} has neither a buffer view nor a URI");
            else if (Int(image, "bufferView") is { } v && (v < 0 || v >= Count("bufferViews")))
                report.Error($"{name} names bufferView {v}, which does not exist");
            i++;
        }
        var t = 0;
        foreach (var texture in Items(root, "textures"))
        {
            // A texture without a source passes; only an index that points nowhere is an error.
            if (Int(texture, "source") is { } source && (source < 0 || source >= Count("images")))
                report.Error($"{Named("texture", t)} names image {source}, which does not exist");
            t++;
        }
    }
}
