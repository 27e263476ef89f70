using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>One storey of a unit's plan, in the model parent's frame: its floor's height, its walls cut at door-handle height and its doors.</summary>
public sealed record PlanStorey(float Floor, IReadOnlyList<PlanSegment> Walls, IReadOnlyList<PlanDoor> Doors);

/// <summary>
/// The plan worked out from a loaded model's geometry: each storey (the rooms' floors, or the model's lowest point
/// when it has no rooms) cut at <see cref="CutHeight"/> above its floor, as an architect's plan is, and at
/// <see cref="FloorCutHeight"/> to tell doors from windows. The drawn meshes count, not the top view's picture or the sky.
/// </summary>
public static class UnitPlan
{
    public const float CutHeight = 1.15f, FloorCutHeight = 0.3f;
    /// <summary>Rooms whose floors lie closer than this share a storey.</summary>
    private const float StoreyGap = 1.0f;

    public static List<PlanStorey> Of(Transform modelParent)
    {
        var toParent = modelParent.WorldToLocalMatrix;
        var rooms = UnitRooms.Of(modelParent).Select(r => (Floor: Vector3.Transform(r.FloorCenter, toParent).Y, Room: ToPlan(r, modelParent))).ToList();
        var meshes = Meshes(modelParent.SceneObject).ToList();
        var floors = Floors(rooms.Select(r => r.Floor), meshes, toParent);
        var cuts = floors.Select(_ => (Walls: new List<PlanSegment>(), Low: new List<PlanSegment>())).ToList();
        var local = Array.Empty<Vector3>();
        foreach (var filter in meshes)
        {
            var mesh = filter.Mesh!;
            var source = mesh.Vertices.Span;
            if (local.Length < source.Length) local = new Vector3[source.Length];
            var m = filter.Transform.LocalToWorldMatrix * toParent;
            var (low, high) = (float.MaxValue, float.MinValue);
            // Written out: the precompiled program calls the library's transform here, not inlined, and took half again as long.
            for (var i = 0; i < source.Length; i++)
            {
                var (x, y, z) = (source[i].X, source[i].Y, source[i].Z);
                var height = x * m.M12 + y * m.M22 + z * m.M32 + m.M42;
                local[i] = new Vector3(x * m.M11 + y * m.M21 + z * m.M31 + m.M41, height, x * m.M13 + y * m.M23 + z * m.M33 + m.M43);
                if (height < low) low = height;
                if (height > high) high = height;
            }
            var vertices = local.AsSpan(0, source.Length);
            for (var s = 0; s < floors.Count; s++)
                foreach (var (height, into) in new[] { (floors[s] + CutHeight, cuts[s].Walls), (floors[s] + FloorCutHeight, cuts[s].Low) })
                    if (low < height && high > height) PlanSection.Cut(vertices, mesh.Triangles, height, into);
        }
        return floors.Select((floor, s) =>
        {
            var walls = PlanSection.Join(cuts[s].Walls);
            var storeyRooms = rooms.Where(r => MathF.Abs(r.Floor - floor) < StoreyGap).Select(r => r.Room).ToList();
            return new PlanStorey(floor, walls, PlanOpenings.Doors(walls, PlanSection.Join(cuts[s].Low), storeyRooms));
        }).ToList();
    }

    /// <summary>The storeys' floor heights from the lowest: the rooms' floors, each storey's lowest, or the model's lowest point.</summary>
    private static List<float> Floors(IEnumerable<float> roomFloors, List<MeshFilter> meshes, Matrix4x4 toParent)
    {
        var floors = new List<float>();
        foreach (var floor in roomFloors.Order())
            if (floors.Count == 0 || floor - floors[^1] >= StoreyGap) floors.Add(floor);
        if (floors.Count > 0 || meshes.Count == 0) return floors;
        var lowest = float.MaxValue;
        foreach (var filter in meshes)
        {
            var m = filter.Transform.LocalToWorldMatrix * toParent;
            foreach (var v in filter.Mesh!.Vertices)
                if (v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42 is var height && height < lowest) lowest = height;
        }
        return lowest < float.MaxValue ? [lowest] : [];
    }

    /// <summary>A room's box on the plan: a plan point is in it when it lies inside the box's floor rectangle.</summary>
    private static PlanRoom ToPlan(UnitRoom room, Transform modelParent)
    {
        var toRoom = modelParent.LocalToWorldMatrix * room.Room.Transform.WorldToLocalMatrix;
        var (centre, half) = (room.Box.Center, Vector3.Abs(room.Box.Size) / 2);
        var floor = Vector3.Transform(room.FloorCenter, modelParent.WorldToLocalMatrix);
        return new PlanRoom(p =>
        {
            var inRoom = Vector3.Transform(new Vector3(p.X, floor.Y, p.Y), toRoom) - centre;
            return MathF.Abs(inRoom.X) <= half.X && MathF.Abs(inRoom.Z) <= half.Z;
        }, new Vector2(floor.X, floor.Z), room.Area);
    }

    /// <summary>The shown meshes under the model: active, drawn, and not under the top view's picture or the sky.</summary>
    private static IEnumerable<MeshFilter> Meshes(SceneObject modelParent)
    {
        var pending = new Stack<Transform>(modelParent.Transform.Children);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!t.SceneObject.ActiveSelf || t.SceneObject.IsDestroyed || SurfacePick.NotSurfaces.Contains(t.Name)) continue;
            if (t.SceneObject.GetComponent<MeshFilter>() is { Mesh: { } } filter && t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true }) yield return filter;
            foreach (var child in t.Children) pending.Push(child);
        }
    }
}
