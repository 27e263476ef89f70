using System.Numerics;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models;

namespace Oradel.Engine.Tests.Assets;

/// <summary>Tiny GLB files written with the dev back end's builder.</summary>
internal static class SmallBundles
{
    /// <summary>Root nodes of these names, each with its own cube mesh and its own one-colour texture.</summary>
    public static byte[] Templates(params string[] names)
    {
        var glb = new GlbBuilder();
        foreach (var name in names) glb.AddRoot(name).Mesh = Cube(glb, name);
        return glb.ToGlb();
    }

    /// <summary>One root node "a" with these extras, and a cube mesh when asked.</summary>
    public static byte[] WithExtras(JsonObject extras, bool withMesh = true)
    {
        var glb = new GlbBuilder();
        var node = glb.AddRoot("a");
        if (withMesh) node.Mesh = Cube(glb, "a");
        node.Extras = extras;
        return glb.ToGlb();
    }

    public static SharpGLTF.Schema2.Mesh Cube(GlbBuilder glb, string name)
    {
        var cube = new MeshData();
        cube.AddBox(new Vector3(-0.5f), new Vector3(0.5f), 1);
        var texture = glb.AddTexture(name, Png.Paint(2, 2, (_, _) => ((byte)name.Length, 0, 0)), repeat: true);
        return glb.AddMesh(name, cube, glb.AddMaterial(name, Vector4.One, texture));
    }
}
