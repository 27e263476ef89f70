using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>A room of the loaded unit: its object (the room flight's target), the name shown and its floor area.</summary>
public sealed record UnitRoom(SceneObject Room, BoxCollider Box, string Title, float Area)
{
    /// <summary>What the plan's label says: the name over the floor area.</summary>
    public string PlanText { get; } = Title + "\n" + RoomLabels.AreaText(Area);

    /// <summary>The middle of the room's floor in the world, where it stands now.</summary>
    public Vector3 FloorCenter => Room.Transform.TransformPoint(Box.Center - new Vector3(0, MathF.Abs(Box.Size.Y) / 2, 0));

    /// <summary>The world height of the room's top.</summary>
    public float Top => Room.Transform.TransformPoint(Box.Center + new Vector3(0, MathF.Abs(Box.Size.Y) / 2, 0)).Y;
}

/// <summary>
/// Finds the rooms of the model under the model parent: the children of the unit "chumo" (or the building's
/// floors "louceng") that have a box collider and a standing-point marker, as the room flight needs them. A
/// room's name and area are the model info's where it gives them, else its conventional name and its floor's area.
/// </summary>
public static class UnitRooms
{
    /// <summary>The shown names of the rooms that the models name by convention; any other room shows its own name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>
    {
        ["canting"] = "Living room", ["keting"] = "Living room", ["woshi"] = "Bedroom", ["zhuwo"] = "Main bedroom",
        ["ciwo"] = "Second bedroom", ["chufang"] = "Kitchen", ["weishengjian"] = "Bathroom", ["yangtai"] = "Balcony",
        ["shufang"] = "Study",
    };

    public static List<UnitRoom> Of(Transform modelParent, IReadOnlyDictionary<string, RoomField>? fields = null)
    {
        var rooms = new List<UnitRoom>();
        foreach (var holder in new[] { modelParent.Find("chumo"), modelParent.Find("louceng") })
        {
            if (holder is null) continue;
            foreach (var child in holder.Children)
                if (child.SceneObject.GetComponent<BoxCollider>() is { } box && child.ChildCount > 0)
                    rooms.Add(Read(child, box, fields?.GetValueOrDefault(child.SceneObject.Name)));
        }
        return rooms;
    }

    /// <summary>The loaded model's unit, or the building's floors when it is a building; null before a model is loaded.</summary>
    public static Transform? UnitOf(Transform? modelParent) => modelParent?.Find("chumo") ?? modelParent?.Find("louceng");

    public static string TitleOf(string name) => Titles.TryGetValue(name, out var title) ? title : name;

    private static UnitRoom Read(Transform room, BoxCollider box, RoomField? given)
    {
        var area = given?.Area ?? FloorArea(room) ?? MathF.Abs(box.Size.X * box.Size.Z) * room.LossyScaleXZ();
        return new UnitRoom(room.SceneObject, box, given?.Title ?? TitleOf(room.SceneObject.Name), area);
    }

    /// <summary>The area of the upward faces at the top of the room's floor mesh ("name_floor"), in square metres; null without one.</summary>
    public static float? FloorArea(Transform room)
    {
        if (room.Find(room.SceneObject.Name + "_floor") is not { } floor || floor.SceneObject.GetComponent<MeshFilter>()?.Mesh is not { } mesh) return null;
        var toWorld = floor.LocalToWorldMatrix;
        var world = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
        if (world.Length == 0) return null;
        var top = world.Max(v => v.Y);
        var area = 0f;
        for (var i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (world[mesh.Triangles[i]], world[mesh.Triangles[i + 1]], world[mesh.Triangles[i + 2]]);
            if (MathF.Abs(a.Y - top) > 1e-3f || MathF.Abs(b.Y - top) > 1e-3f || MathF.Abs(c.Y - top) > 1e-3f) continue;
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return area > 0 ? area : null;
    }

    private static float LossyScaleXZ(this Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Vector3(m.M11, m.M12, m.M13).Length() * new Vector3(m.M31, m.M32, m.M33).Length();
    }
}
