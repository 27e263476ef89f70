/*
 * Rewrites a GLB in memory: Add splits it into its JSON and its binary data, appends the quad's
 * vertex data and the picture to the binary, and registers them in the JSON. Each new glTF object
 * refers to the one before by its index in a list, so they are built from the data upwards: views,
 * accessors, image, texture, material, mesh, node, scene. GltfToGlb.Glb then joins the two halves
 * again.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Oradel.DevServer.Models.Import;

/// <summary>
/// Gives a model without a top view one made from its plan picture: a root node "topview" holding a quad that
/// faces up just above the model and spans its bounds, the picture's x along +x and its y along −z (glTF axes),
/// as the demo units' plans lie. The mesh and the picture are named apart from the node.
/// </summary>
public static class PlanTopView
{
    public const string NodeName = "topview";
    private const float Above = 0.2f;

    /// <param name="bounds">The model's bounds in the viewer's frame (x mirrored from glTF's).</param>
    public static byte[] Add(byte[] glb, byte[] picture, string mimeType, (Vector3 Min, Vector3 Max) bounds)
    {
        // A GLB starts with a 12-byte header, then the JSON chunk's length and type, so the JSON
        // text begins at byte 20 and the next chunk right after it.
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var root = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        var binAt = 20 + jsonLength;
        var bin = new MemoryStream();
        if (binAt + 8 <= glb.Length) bin.Write(glb, binAt + 8, BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt)));
        if (root["buffers"] is not JsonArray { Count: > 0 } buffers || buffers[0]!["uri"] is not null)
            throw new InvalidDataException("the model's first buffer is not its BIN chunk");
        // A BIN chunk may end in padding that the buffer's declared length leaves out; trimming to
        // that length makes new data start from the declared end.
        bin.SetLength(buffers[0]!["byteLength"]!.GetValue<long>());

        // Mirroring x swaps the ends as well as the signs: viewer bounds of -3 to 5 become -5 to
        // 3.
        var (minX, maxX) = (-bounds.Max.X, -bounds.Min.X);
        var (minZ, maxZ, y) = (bounds.Min.Z, bounds.Max.Z, bounds.Max.Y + Above);
        // The corners run counter-clockwise seen from above, which makes the front face point to
        // +y; the indices and uv below rely on this order.
        Vector3[] positions = [new(minX, y, maxZ), new(maxX, y, maxZ), new(maxX, y, minZ), new(minX, y, minZ)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        uint[] indices = [0, 1, 2, 0, 2, 3];

        var views = List(root, "bufferViews");
        var accessors = List(root, "accessors");
        // Pads to a multiple of 4 before appending, since glTF wants float and uint data aligned:
        // a length of 10 becomes 12, and 12 is the view's offset.
        int View(ReadOnlySpan<byte> bytes)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length });
            bin.Write(bytes);
            return views.Count - 1;
        }
        int Accessor<T>(T[] values, int componentType, string type, JsonObject? extra = null) where T : unmanaged
        {
            var accessor = new JsonObject { ["bufferView"] = View(MemoryMarshal.AsBytes(values.AsSpan())), ["componentType"] = componentType, ["count"] = values.Length, ["type"] = type };
            // A JsonNode can have only one parent, so values are cloned before moving to the
            // accessor.
            foreach (var (key, value) in extra ?? []) accessor[key] = value?.DeepClone();
            accessors.Add(accessor);
            return accessors.Count - 1;
        }
        // glTF requires min and max on positions. 5126 means float and 5125 unsigned int.
        var position = Accessor(positions, 5126, "VEC3", new JsonObject { ["min"] = new JsonArray(minX, y, minZ), ["max"] = new JsonArray(maxX, y, maxZ) });
        var normal = Accessor(normals, 5126, "VEC3");
        var texcoord = Accessor(uv, 5126, "VEC2");
        var index = Accessor(indices, 5125, "SCALAR");
        var images = List(root, "images");
        images.Add(new JsonObject { ["name"] = "topview_plan", ["bufferView"] = View(picture), ["mimeType"] = mimeType });
        var textures = List(root, "textures");
        textures.Add(new JsonObject { ["source"] = images.Count - 1 });
        var materials = List(root, "materials");
        materials.Add(new JsonObject
        {
            ["name"] = "topview_plan",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = textures.Count - 1 }, ["metallicFactor"] = 0 },
        });
        var meshes = List(root, "meshes");
        meshes.Add(new JsonObject
        {
            ["name"] = "topview_plan",
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = texcoord },
                ["indices"] = index,
                ["material"] = materials.Count - 1,
            }),
        });
        var nodes = List(root, "nodes");
        nodes.Add(new JsonObject { ["name"] = NodeName, ["mesh"] = meshes.Count - 1 });
        // Without a default scene index the first scene gets the node.
        var scene = root["scenes"]![root["scene"]?.GetValue<int>() ?? 0]!.AsObject();
        (scene["nodes"] as JsonArray ?? (JsonArray)(scene["nodes"] = new JsonArray())).Add(nodes.Count - 1);
        // Set only now, because each View call above lengthened the binary.
        buffers[0]!["byteLength"] = bin.Length;
        return GltfToGlb.Glb(Encoding.UTF8.GetBytes(root.ToJsonString()), bin.ToArray());
    }

    /// <summary>
    /// A missing list is attached to the root, so later additions reach the output.
    /// </summary>
    private static JsonArray List(JsonObject root, string name) => root[name] as JsonArray ?? (JsonArray)(root[name] = new JsonArray());
}
