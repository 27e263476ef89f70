using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The top view's picture and where the model's floor lies on it, in the model parent's own frame so that it
/// holds however the model is turned: a picture resampled to lie as the plan view shows the unit (up the way
/// the first 3D view looks), and a point's place on it as fractions (0, 0 bottom left).
/// </summary>
public sealed class PlanPicture
{
    /// <summary>The resampled picture's longer side in pixels.</summary>
    public const int Resolution = 256;

    private readonly Transform _model;
    private readonly Vector2 _min, _size;
    private readonly Matrix3x2 _toUpright;

    private PlanPicture(Transform model, Matrix3x2 toUpright, Vector2 min, Vector2 size, float height, Texture2D picture) =>
        (_model, _toUpright, _min, _size, Height, Picture) = (model, toUpright, min, size, height, picture);

    /// <summary>The plan as the plan view shows it.</summary>
    public Texture2D Picture { get; }

    /// <summary>The height of the picture's plane above the model's floor.</summary>
    public float Height { get; }

    /// <summary>Where a world point lies on <see cref="Picture"/>, x to the right and y up.</summary>
    public Vector2 Fractions(Vector3 world)
    {
        var local = _model.InverseTransformPoint(world);
        return (Vector2.Transform(new Vector2(local.X, local.Z), _toUpright) - _min) / _size;
    }

    /// <summary>
    /// The plan of the top view object under the model parent, turned so that <paramref name="upYaw"/> (degrees
    /// about the upright, 0 along the model's +z) points up; null when it has no textured mesh lying flat.
    /// </summary>
    public static PlanPicture? Of(SceneObject topView, Transform model, float upYaw)
    {
        if (topView.GetComponent<MeshFilter>()?.Mesh is not { } mesh || mesh.Uv.Length != mesh.Vertices.Length || mesh.Vertices.Length < 3) return null;
        if (topView.GetComponent<MeshRenderer>()?.Materials.FirstOrDefault()?.MainTexture is not { } source || source.Width == 0) return null;
        var toModel = topView.Transform.LocalToWorldMatrix * model.WorldToLocalMatrix;
        var local = mesh.Vertices.Select(v => Vector3.Transform(v, toModel)).ToArray();
        var flat = local.Select(v => new Vector2(v.X, v.Z)).ToArray();
        var (a, b) = (0, Enumerable.Range(0, flat.Length).MaxBy(i => (flat[i] - flat[0]).LengthSquared()));
        var c = Enumerable.Range(0, flat.Length).MaxBy(i => MathF.Abs(Cross(flat[b] - flat[a], flat[i] - flat[a])));
        var fromUnit = new Matrix3x2(flat[b].X - flat[a].X, flat[b].Y - flat[a].Y, flat[c].X - flat[a].X, flat[c].Y - flat[a].Y, flat[a].X, flat[a].Y);
        if (!Matrix3x2.Invert(fromUnit, out var toUnit)) return null;
        var toUv = new Matrix3x2(mesh.Uv[b].X - mesh.Uv[a].X, mesh.Uv[b].Y - mesh.Uv[a].Y, mesh.Uv[c].X - mesh.Uv[a].X, mesh.Uv[c].Y - mesh.Uv[a].Y, mesh.Uv[a].X, mesh.Uv[a].Y);
        // Up is the heading's direction; right lies a quarter turn clockwise of it, seen from above.
        var radians = upYaw * MathF.PI / 180;
        var (forward, right) = (new Vector2(MathF.Sin(radians), MathF.Cos(radians)), new Vector2(MathF.Cos(radians), -MathF.Sin(radians)));
        var toUpright = new Matrix3x2(right.X, forward.X, right.Y, forward.Y, 0, 0);
        if (!Matrix3x2.Invert(toUpright, out var fromUpright)) return null;
        var upright = flat.Select(p => Vector2.Transform(p, toUpright)).ToArray();
        var min = new Vector2(upright.Min(p => p.X), upright.Min(p => p.Y));
        var size = new Vector2(upright.Max(p => p.X), upright.Max(p => p.Y)) - min;
        if (size.X < 1e-4f || size.Y < 1e-4f) return null;
        return new PlanPicture(model, toUpright, min, size, local.Average(v => v.Y), Resample(source, fromUpright * toUnit * toUv, min, size));
    }

    /// <summary>The source picture laid upright, nearest pixel; outside the source it is clear.</summary>
    private static Texture2D Resample(Texture2D source, Matrix3x2 uprightToUv, Vector2 min, Vector2 size)
    {
        var (width, height) = size.X >= size.Y
            ? (Resolution, Math.Max(1, (int)MathF.Round(Resolution * size.Y / size.X)))
            : (Math.Max(1, (int)MathF.Round(Resolution * size.X / size.Y)), Resolution);
        var pixels = new byte[width * height * 4];
        var from = source.Pixels;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Rows run from the top: the first row is the plan's far edge.
                var upright = min + new Vector2((x + 0.5f) / width, 1 - (y + 0.5f) / height) * size;
                var uv = Vector2.Transform(upright, uprightToUv);
                if (uv.X is < 0 or > 1 || uv.Y is < 0 or > 1) continue;
                var sx = Math.Clamp((int)(uv.X * source.Width), 0, source.Width - 1);
                var sy = Math.Clamp((int)(uv.Y * source.Height), 0, source.Height - 1);
                from.Slice((sy * source.Width + sx) * 4, 4).CopyTo(pixels.AsSpan((y * width + x) * 4, 4));
            }
        var picture = new Texture2D(width, height);
        picture.SetPixels(pixels);
        return picture;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
