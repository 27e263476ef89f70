using System.Numerics;

namespace Oradel.Shell;

/// <summary>A straight piece of a plan, from <see cref="A"/> to <see cref="B"/> on the plan (x and z).</summary>
public readonly record struct PlanSegment(Vector2 A, Vector2 B)
{
    public float Length => Vector2.Distance(A, B);
    public Vector2 Middle => (A + B) / 2;
}

/// <summary>
/// A plan as an architect draws one: where the meshes cross a level plane, as segments on the plan, and those
/// segments joined where they lie on one line and overlap or touch, so that a wall built of several pieces, or
/// two rooms' walls back to back, comes out as the lines of one wall.
/// </summary>
public static class PlanSection
{
    /// <summary>How near two lines or two ends lie to count as one.</summary>
    public const float Tolerance = 0.005f;

    /// <summary>Adds where the triangles cross the plane y = <paramref name="height"/>, vertices in the plan's own frame.</summary>
    public static void Cut(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, float height, List<PlanSegment> into)
    {
        Span<Vector2> crossing = stackalloc Vector2[3];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var da = vertices[triangles[i]].Y - height;
            var db = vertices[triangles[i + 1]].Y - height;
            var dc = vertices[triangles[i + 2]].Y - height;
            // A corner on the plane counts as below it, so a face that only touches the plane gives nothing.
            if (da > 0 == db > 0 && db > 0 == dc > 0) continue;
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var n = 0;
            if (da > 0 != db > 0) crossing[n++] = Cross(a, b, da, db);
            if (db > 0 != dc > 0) crossing[n++] = Cross(b, c, db, dc);
            if (dc > 0 != da > 0) crossing[n++] = Cross(c, a, dc, da);
            if (n == 2 && Vector2.DistanceSquared(crossing[0], crossing[1]) > 1e-10f) into.Add(new PlanSegment(crossing[0], crossing[1]));
        }
    }

    private static Vector2 Cross(Vector3 p, Vector3 q, float dp, float dq)
    {
        var t = dp / (dp - dq);
        return new Vector2(p.X + (q.X - p.X) * t, p.Z + (q.Z - p.Z) * t);
    }

    /// <summary>
    /// The pieces joined: those on one line (same direction to the degree, within <see cref="Tolerance"/> of each
    /// other across it) that overlap or touch become one segment; pieces shorter than the tolerance are dropped.
    /// </summary>
    public static List<PlanSegment> Join(IReadOnlyList<PlanSegment> pieces)
    {
        var onLines = new List<OnLine>(pieces.Count);
        foreach (var piece in pieces)
        {
            var d = piece.B - piece.A;
            if (d.LengthSquared() < Tolerance * Tolerance) continue;
            var degrees = (int)MathF.Round(MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
            degrees = ((degrees % 180) + 180) % 180;
            var (along, across) = Axes(degrees);
            var (from, to) = (Vector2.Dot(along, piece.A), Vector2.Dot(along, piece.B));
            onLines.Add(new OnLine(degrees, Vector2.Dot(across, piece.Middle), MathF.Min(from, to), MathF.Max(from, to)));
        }
        // Sorted by line, then across, on one number each: faster than comparing two fields.
        var sorted = onLines.ToArray();
        Array.Sort(sorted.Select(p => p.Degrees * 1e7 + p.Across).ToArray(), sorted);
        var joined = new List<PlanSegment>();
        var start = 0;
        for (var i = 1; i <= sorted.Length; i++)
        {
            if (i < sorted.Length && sorted[i].Degrees == sorted[start].Degrees && sorted[i].Across - sorted[i - 1].Across <= Tolerance) continue;
            JoinLine(sorted[start..i], joined);
            start = i;
        }
        return joined;
    }

    /// <summary>A piece on its line: the line's direction in whole degrees, where the piece lies across it and from where to where along it.</summary>
    private readonly record struct OnLine(int Degrees, float Across, float From, float To)
    {
        public static int ByStart(OnLine p, OnLine q) => p.From.CompareTo(q.From);
    }

    /// <summary>Pieces on one line: their overlapping runs along it, each at the line's mean place across.</summary>
    private static void JoinLine(OnLine[] line, List<PlanSegment> joined)
    {
        if (line.Length == 0) return;
        var (along, across) = Axes(line[0].Degrees);
        var (weighted, length) = (0f, 0f);
        foreach (var piece in line)
        {
            weighted += piece.Across * (piece.To - piece.From);
            length += piece.To - piece.From;
        }
        var place = weighted / length;
        Array.Sort(line, OnLine.ByStart);
        var (from, to) = (line[0].From, line[0].To);
        for (var i = 1; i < line.Length; i++)
        {
            if (line[i].From <= to + Tolerance)
            {
                to = MathF.Max(to, line[i].To);
                continue;
            }
            joined.Add(new PlanSegment(along * from + across * place, along * to + across * place));
            (from, to) = (line[i].From, line[i].To);
        }
        joined.Add(new PlanSegment(along * from + across * place, along * to + across * place));
    }

    /// <summary>A line's direction at whole degrees and the direction a quarter turn from it.</summary>
    private static (Vector2 Along, Vector2 Across) Axes(int degrees) => DegreeAxes[degrees];

    private static readonly (Vector2 Along, Vector2 Across)[] DegreeAxes = Enumerable.Range(0, 180).Select(degrees =>
    {
        var radians = degrees * MathF.PI / 180;
        var along = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        return (along, new Vector2(-along.Y, along.X));
    }).ToArray();
}
