using System.Numerics;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models;

namespace Oradel.DevServer.Tests.Support;

/// <summary>
/// Models as a model maker brings them: a studio flat written as an exporter writes one (a room with its box
/// collider and standing point, walls with a mesh collider, a baked light map as occlusion texture on the second
/// UV set), as GLB or as a .gltf with its .bin and pictures beside it or inside it as data URIs.
/// </summary>
internal static class OwnModels
{
    public const float Width = 6, Depth = 5, Height = 2.8f;
    /// <summary>The walls' base colour; the light map shades it from dark at the floor to full at the top.</summary>
    public static readonly Vector4 WallColour = new(0.95f, 0.45f, 0.15f, 1);

    /// <param name="lit">Whether the walls carry their baked light map; without it the model is drawn in its base colour.</param>
    /// <param name="lightmapSize">The light map's width and height in pixels.</param>
    public static byte[] StudioGlb(bool lit = true, int lightmapSize = 64)
    {
        var glb = new GlbBuilder();
        var unit = glb.AddRoot("chumo");
        var room = unit.CreateNode("canting");
        room.Extras = new JsonObject
        {
            ["colliders"] = new JsonArray(new JsonObject
            {
                ["type"] = "box", ["center"] = new JsonArray(0f, Height / 2, 0f), ["size"] = new JsonArray(Width, Height, Depth),
            }),
        };
        room.CreateNode("center").LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(1, 0, -1));

        var walls = new MeshData();
        walls.AddBox(new Vector3(-Width / 2, 0, -Depth / 2), new Vector3(Width / 2, Height, Depth / 2), 1, inward: true);
        // The light map: every wall's cell shaded from dark (the floor) to bright (the ceiling).
        var side = walls.GridSide;
        var lightmap = glb.AddTexture("studio_lightmap", Png.Paint(lightmapSize, lightmapSize, (x, y) =>
        {
            var level = Png.Level(0.25f + 0.75f * (1 - (y * side % lightmapSize) / (float)lightmapSize));
            return (level, level, level);
        }), repeat: false);
        var surface = glb.AddMaterial("studio_walls", WallColour);
        var node = room.CreateNode("canting_walls");
        node.Mesh = glb.AddMesh("studio_walls", walls, lit ? glb.AddLitMaterial("studio_walls_lit", surface, lightmap, new Vector4(1, 1, 0, 0)) : surface);
        node.Extras = new JsonObject { ["colliders"] = new JsonArray(new JsonObject { ["type"] = "mesh" }) };
        return glb.ToGlb();
    }

    /// <summary>Writes the model as <paramref name="name"/>.gltf in <paramref name="folder"/>, with its buffer and pictures as files beside it.</summary>
    public static string SaveAsGltf(byte[] glb, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".gltf");
        GlbEdit.Edit(glb, (json, bin) =>
        {
            foreach (var image in json["images"]!.AsArray().Select(i => i!.AsObject()))
            {
                var view = json["bufferViews"]![image["bufferView"]!.GetValue<int>()]!;
                var (at, length) = (view["byteOffset"]?.GetValue<int>() ?? 0, view["byteLength"]!.GetValue<int>());
                var file = image["name"]!.GetValue<string>() + ".png";
                File.WriteAllBytes(Path.Combine(folder, file), bin.AsSpan(at, length).ToArray());
                image.Remove("bufferView");
                image["uri"] = file;
            }
            json["buffers"]![0]!["uri"] = name + ".bin";
            File.WriteAllBytes(Path.Combine(folder, name + ".bin"), bin);
            File.WriteAllText(path, json.ToJsonString());
        });
        return path;
    }

    /// <summary>The same .gltf with every buffer and picture inside it as a base64 data URI, and their files gone.</summary>
    public static void EmbedParts(string gltfPath)
    {
        var folder = Path.GetDirectoryName(gltfPath)!;
        var root = JsonNode.Parse(File.ReadAllText(gltfPath))!;
        foreach (var (list, type) in new[] { ("buffers", "application/octet-stream"), ("images", "image/png") })
            foreach (var item in root[list]?.AsArray() ?? [])
            {
                var file = Path.Combine(folder, Uri.UnescapeDataString(item!["uri"]!.GetValue<string>()));
                item["uri"] = $"data:{type};base64," + Convert.ToBase64String(File.ReadAllBytes(file));
                File.Delete(file);
            }
        File.WriteAllText(gltfPath, root.ToJsonString());
    }
}
