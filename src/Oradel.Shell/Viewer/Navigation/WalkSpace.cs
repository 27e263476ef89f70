using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Where a walker may go in a model: inside its rooms' volumes (the box colliders of the pickable
/// rooms, whose first child marks the standing point) and never through its other colliders, the walls.
/// A step that meets a wall stops a body's radius before it and slides along it.
/// </summary>
public static class WalkSpace
{
    public const float BodyRadius = 0.25f;
    /// <summary>Height above the floor of three of the four rays a step casts (low furniture, walls); the fourth is at the eye.</summary>
    public const float KneeHeight = 0.4f;
    /// <summary>Side rays, slightly inside the body, catch door jambs that a middle ray would pass.</summary>
    private const float SideOffset = 0.2f;
    private const int SlideSteps = 3;

    /// <summary>Where a walker at <paramref name="from"/> (eye height) ends after trying to move by the horizontal <paramref name="move"/>.</summary>
    public static Vector3 Step(Transform model, Vector3 from, Vector3 move)
    {
        var position = from;
        var rest = move with { Y = 0 };
        for (var i = 0; i < SlideSteps && rest.LengthSquared() > 1e-10f; i++)
        {
            var length = rest.Length();
            var direction = rest / length;
            var wall = NearestWall(model, position, direction, length + BodyRadius);
            var advance = wall is { } w ? Math.Clamp(w.Distance - BodyRadius, 0, length) : length;
            var next = position + direction * advance;
            if (!InsideRooms(model, next)) break;
            position = next;
            if (wall is not { } hit) break;
            // What is left of the step runs along the wall.
            var normal = MathEx.Normalized(hit.Normal with { Y = 0 });
            rest = direction * (length - advance);
            rest -= normal * Vector3.Dot(rest, normal);
        }
        return position;
    }

    /// <summary>A room volume: a collider whose object carries a standing-point marker.</summary>
    public static bool IsRoom(Collider collider) => collider.Transform.ChildCount > 0;

    /// <summary>Whether a point lies over the floor of some room; a model without room boxes does not bound the walk.</summary>
    public static bool InsideRooms(Transform model, Vector3 point)
    {
        var any = false;
        foreach (var box in model.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.Enabled || !IsRoom(box)) continue;
            any = true;
            var local = box.Transform.InverseTransformPoint(point) - box.Center;
            var half = Vector3.Abs(box.Size) / 2;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) return true;
        }
        return !any;
    }

    private static RaycastHit? NearestWall(Transform model, Vector3 eye, Vector3 direction, float reach)
    {
        var side = new Vector3(direction.Z, 0, -direction.X) * SideOffset;
        var knee = eye with { Y = eye.Y - ModelEvent.EyeHeight + KneeHeight };
        RaycastHit? nearest = null;
        foreach (var origin in (ReadOnlySpan<Vector3>)[eye, knee, knee + side, knee - side])
            foreach (var hit in Physics.RaycastAll(new Ray(origin, direction), reach, Physics.AllLayers))
            {
                if (!hit.Transform.IsChildOf(model) || IsRoom(hit.Collider)) continue;
                if (nearest is null || hit.Distance < nearest.Value.Distance) nearest = hit;
                break;
            }
        return nearest;
    }
}
