using System.Numerics;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models;

namespace Oradel.Bench.Glb;

/// <summary>
/// A large model in the demo unit's format: one template "block" of 24 × 20 boxes, each its own mesh
/// with faces cut into 6 × 6 quads (432 triangles), a box collider and a light-map tile, 207,360
/// triangles in all, with one wood texture and one light map.
/// </summary>
internal static class BigModel
{
    private const int Columns = 24;
    private const int Rows = 20;
    private const int Cuts = 6;

    public static byte[] Write()
    {
        var glb = new GlbBuilder();
        var wood = glb.AddMaterial("wood", Vector4.One, glb.AddTexture("wood", Png.Paint(256, 256, (x, y) => ((byte)(150 + x % 32), (byte)(100 + y % 16), 60)), repeat: true));
        var lightmap = glb.AddTexture("lightmap", Png.Paint(512, 512, (x, y) => { var l = (byte)(180 + (x ^ y) % 64); return (l, l, l); }), repeat: false);
        var root = glb.AddRoot("block");
        root.Extras = new JsonObject { ["lightmaps"] = new JsonArray(lightmap.LogicalIndex) };
        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                var name = $"box_{row}_{column}";
                var node = root.CreateNode(name);
                node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(column * 1.5f, 0, row * 1.5f));
                node.Mesh = glb.AddMesh(name, CutBox(), wood);
                var tile = 1f / Columns;
                node.Extras = new JsonObject
                {
                    ["colliders"] = new JsonArray(new JsonObject { ["type"] = "box", ["center"] = new JsonArray(0, 0.5f, 0), ["size"] = new JsonArray(1, 1, 1) }),
                    ["lightmap"] = new JsonObject { ["index"] = 0, ["scaleOffset"] = new JsonArray(tile, tile, column * tile, row * tile) },
                };
            }
        return glb.ToGlb();
    }

    public static int Triangles => Columns * Rows * 6 * Cuts * Cuts * 2;

    /// <summary>A unit box standing on y = 0 whose faces are cut into quads.</summary>
    private static MeshData CutBox()
    {
        var mesh = new MeshData();
        foreach (var (normal, u) in new[]
                 {
                     (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ),
                     (-Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
                 })
        {
            var v = Vector3.Cross(normal, u);
            var corner = new Vector3(0, 0.5f, 0) + normal / 2 - u / 2 - v / 2;
            for (var i = 0; i < Cuts; i++)
                for (var j = 0; j < Cuts; j++)
                    mesh.AddQuad(corner + u * i / Cuts + v * j / Cuts, u / Cuts, v / Cuts, Vector2.One);
        }
        return mesh;
    }
}
