using System.Numerics;

namespace Oradel.Shell;

/// <summary>A room on the plan: whether a plan point lies in it, its middle and its floor area.</summary>
public sealed record PlanRoom(Func<Vector2, bool> Holds, Vector2 Middle, float Area);

/// <summary>
/// A door found in the walls: its middle and the wall's thickness there; its leaf hangs at <see cref="Hinge"/> (on
/// the face of the wall the door opens to) and is <see cref="Width"/> wide, shut along <see cref="Shut"/> and
/// standing open along <see cref="Open"/> (unit directions on the plan).
/// </summary>
public sealed record PlanDoor(Vector2 Middle, float Width, float Thickness, Vector2 Hinge, Vector2 Shut, Vector2 Open);

/// <summary>
/// The doors of a plan: gaps in the walls cut at door-handle height, each between two wall ends that face each
/// other across it with nothing in between, that reach the floor (the cut just above the floor is clear there
/// too, where a window has its wall below) and lead from a room into another room or out of the rooms.
/// </summary>
public static class PlanOpenings
{
    public const float NarrowestDoor = 0.5f, WidestDoor = 2.5f;
    /// <summary>How thick a wall's end may be to count as a door's jamb.</summary>
    public const float ThinnestWall = 0.03f, ThickestWall = 0.6f;
    /// <summary>How far past a wall's faces the rooms either side of a gap are looked for.</summary>
    public const float Beyond = 0.35f;

    private const float Slack = 0.01f;
    private static readonly float Parallel = MathF.Sin(MathF.PI / 180);

    /// <param name="walls">The joined cut at door-handle height.</param>
    /// <param name="low">The joined cut just above the floor.</param>
    /// <param name="rooms">The rooms of the storey.</param>
    public static List<PlanDoor> Doors(IReadOnlyList<PlanSegment> walls, IReadOnlyList<PlanSegment> low, IReadOnlyList<PlanRoom> rooms)
    {
        var doors = new List<PlanDoor>();
        var jambs = walls.Where(s => s.Length is >= ThinnestWall and <= ThickestWall).ToList();
        foreach (var jamb in jambs)
        {
            // Across the wall along the jamb, along the wall (and the gap) a quarter turn from it.
            var across = Vector2.Normalize(jamb.B - jamb.A);
            var along = new Vector2(-across.Y, across.X);
            var at = Vector2.Dot(along, jamb.A);
            var (lo, hi) = Span(jamb, across);
            (float Width, float Lo, float Hi)? nearest = null;
            foreach (var other in jambs)
            {
                var direction = Vector2.Normalize(other.B - other.A);
                if (MathF.Abs(direction.X * across.Y - direction.Y * across.X) > Parallel) continue;
                var width = Vector2.Dot(along, other.A) - at;
                if (width < NarrowestDoor || width > WidestDoor || width >= (nearest?.Width ?? float.MaxValue)) continue;
                var (otherLo, otherHi) = Span(other, across);
                var (overlapLo, overlapHi) = (MathF.Max(lo, otherLo), MathF.Min(hi, otherHi));
                if (overlapHi - overlapLo < MathF.Max(ThinnestWall, 0.5f * MathF.Min(hi - lo, otherHi - otherLo))) continue;
                nearest = (width, overlapLo, overlapHi);
            }
            if (nearest is not var (gap, wallLo, wallHi)) continue;
            // The wall's faces beside the gap must end at the jambs (else this is a short piece of wall, not a gap)
            // and nothing may stand in it; at the floor no wall may go on through it, as one does below a window.
            var frame = new Frame(along, across, at + Slack, at + gap - Slack, wallLo - Slack, wallHi + Slack);
            if (walls.Any(frame.Crosses) || WallThrough(low, frame with { AcrossLo = wallLo, AcrossHi = wallHi })) continue;
            var middle = along * (at + gap / 2) + across * ((wallLo + wallHi) / 2);
            var reach = (wallHi - wallLo) / 2 + Beyond;
            var (left, right) = (RoomAt(rooms, middle - across * reach), RoomAt(rooms, middle + across * reach));
            if (ReferenceEquals(left, right) || doors.Any(d => Vector2.Distance(d.Middle, middle) < 0.05f)) continue;
            // A door opens into a room rather than out of the rooms, and into the smaller of two rooms.
            var (into, side) = right is null || (left is not null && left.Area <= right.Area) ? (left!, -1f) : (right, 1f);
            var open = across * side;
            // Hinged at the end farther from the room's middle, so the open leaf rests against the nearer wall.
            var roomAt = Vector2.Dot(along, into.Middle);
            var hingeAt = MathF.Abs(roomAt - at) > MathF.Abs(roomAt - (at + gap)) ? at : at + gap;
            var hinge = along * hingeAt + across * ((wallLo + wallHi) / 2 + side * (wallHi - wallLo) / 2);
            doors.Add(new PlanDoor(middle, gap, wallHi - wallLo, hinge, hingeAt == at ? along : -along, open));
        }
        return doors;
    }

    /// <summary>
    /// Whether a wall stands in the gap at this cut: something within the wall's thickness, or the wall's two faces
    /// running on along more than half the gap. A bath against one face leaves the doorway a doorway.
    /// </summary>
    private static bool WallThrough(IReadOnlyList<PlanSegment> cut, Frame gap)
    {
        if (cut.Any((gap with { AcrossLo = gap.AcrossLo + Slack, AcrossHi = gap.AcrossHi - Slack }).Crosses)) return true;
        bool Face(float across) => cut.Any(s =>
        {
            var (a, b) = (gap.Local(s.A), gap.Local(s.B));
            var covered = MathF.Min(gap.AlongHi, MathF.Max(a.X, b.X)) - MathF.Max(gap.AlongLo, MathF.Min(a.X, b.X));
            return MathF.Abs(a.Y - across) < Slack && MathF.Abs(b.Y - across) < Slack && covered > (gap.AlongHi - gap.AlongLo) / 2;
        });
        return Face(gap.AcrossLo) && Face(gap.AcrossHi);
    }

    private static (float Lo, float Hi) Span(PlanSegment s, Vector2 across)
    {
        var (a, b) = (Vector2.Dot(across, s.A), Vector2.Dot(across, s.B));
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    private static PlanRoom? RoomAt(IReadOnlyList<PlanRoom> rooms, Vector2 point) => rooms.FirstOrDefault(r => r.Holds(point));

    /// <summary>A rectangle of the plan in the gap's own axes: along the wall from lo to hi, across it from lo to hi.</summary>
    private readonly record struct Frame(Vector2 Along, Vector2 Across, float AlongLo, float AlongHi, float AcrossLo, float AcrossHi)
    {
        /// <summary>A plan point in these axes: along, across.</summary>
        public Vector2 Local(Vector2 p) => new(Vector2.Dot(Along, p), Vector2.Dot(Across, p));

        /// <summary>Whether some part of the segment lies inside the rectangle (Liang and Barsky's clipping).</summary>
        public bool Crosses(PlanSegment s)
        {
            var (p, q) = (Local(s.A), Local(s.B));
            var d = q - p;
            var (t0, t1) = (0f, 1f);
            return Clip(-d.X, p.X - AlongLo, ref t0, ref t1) && Clip(d.X, AlongHi - p.X, ref t0, ref t1)
                && Clip(-d.Y, p.Y - AcrossLo, ref t0, ref t1) && Clip(d.Y, AcrossHi - p.Y, ref t0, ref t1);
        }

        private static bool Clip(float denominator, float numerator, ref float t0, ref float t1)
        {
            if (MathF.Abs(denominator) < 1e-9f) return numerator > 0;
            var t = numerator / denominator;
            if (denominator < 0)
            {
                if (t > t1) return false;
                if (t > t0) t0 = t;
            }
            else
            {
                if (t < t0) return false;
                if (t < t1) t1 = t;
            }
            return t0 < t1;
        }
    }
}
