using System.Numerics;
using Oradel.DevServer.Models;

namespace Oradel.Shell.Tests.Net;

/// <summary>
/// A GLB bundle whose assets, in order, are the templates "Room", "Room" and "Sofa" and the mesh "Floor",
/// so a template shared by two assets and an asset without a template both occur.
/// </summary>
internal static class SmallBundle
{
    public static readonly string?[] TemplateNames = ["Room", "Room", "Sofa", null];

    public static byte[] Bytes()
    {
        var glb = new GlbBuilder();
        var floor = new MeshData();
        floor.AddBox(Vector3.Zero, Vector3.One, 1f);
        var room = glb.AddRoot("Room");
        room.Mesh = glb.AddMesh("Floor", floor, glb.AddMaterial("Plain", Vector4.One));
        glb.AddRoot("Room");
        glb.AddRoot("Sofa");
        return glb.ToGlb();
    }
}
