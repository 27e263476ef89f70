using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The top view's picture and where the model's floor lies on it: an affine map from a world point's x and z
/// to the picture's fractions (0, 0 bottom left), fitted to three corners of the top view's mesh.
/// </summary>
public sealed class PlanPicture
{
    private readonly Matrix3x2 _toPicture;

    private PlanPicture(Texture2D picture, Matrix3x2 toPicture, float height) => (Picture, _toPicture, Height) = (picture, toPicture, height);

    public Texture2D Picture { get; }

    /// <summary>The world height of the picture's plane.</summary>
    public float Height { get; }

    /// <summary>The picture's fractions of a world point, x to the right and y up as the picture shows.</summary>
    public Vector2 Fractions(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Z), _toPicture);

    /// <summary>The map of the top view object, or null when it has no textured mesh lying flat.</summary>
    public static PlanPicture? Of(SceneObject topView)
    {
        if (topView.GetComponent<MeshFilter>()?.Mesh is not { } mesh || mesh.Uv.Length != mesh.Vertices.Length || mesh.Vertices.Length < 3) return null;
        if (topView.GetComponent<MeshRenderer>()?.Materials.FirstOrDefault()?.MainTexture is not { } picture) return null;
        var toWorld = topView.Transform.LocalToWorldMatrix;
        var world = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
        var a = 0;
        var b = Enumerable.Range(0, world.Length).MaxBy(i => Flat(world[i] - world[a]).LengthSquared());
        var c = Enumerable.Range(0, world.Length).MaxBy(i => MathF.Abs(Cross(Flat(world[b] - world[a]), Flat(world[i] - world[a]))));
        var (pa, pb, pc) = (Flat(world[a]), Flat(world[b]), Flat(world[c]));
        if (MathF.Abs(Cross(pb - pa, pc - pa)) < 1e-6f) return null;
        // Picture fractions with y up: texture v runs down from the top row.
        Vector2 F(int i) => new(mesh.Uv[i].X, 1 - mesh.Uv[i].Y);
        var fromPlan = new Matrix3x2(pb.X - pa.X, pb.Y - pa.Y, pc.X - pa.X, pc.Y - pa.Y, pa.X, pa.Y);
        var (fa, fb, fc) = (F(a), F(b), F(c));
        var toFractions = new Matrix3x2(fb.X - fa.X, fb.Y - fa.Y, fc.X - fa.X, fc.Y - fa.Y, fa.X, fa.Y);
        if (!Matrix3x2.Invert(fromPlan, out var toUnit)) return null;
        return new PlanPicture(picture, toUnit * toFractions, world.Average(v => v.Y));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
