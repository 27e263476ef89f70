/*
 * Replaces the current scene with the lit contents of a GLB and adds a main camera placed to fit
 * them. The templates must be placed before the bounds are taken, because those are gathered from
 * the mesh filters found in the current scene. The bounding sphere and the narrower view angle
 * then give the camera's distance and far plane.
 */
using System.Numerics;
using Oradel.Desktop;
using Oradel.Engine;

namespace Oradel.Bench.Render;

/// <summary>A fresh current scene with every template of a GLB placed and lit, and a camera that sees all of it.</summary>
internal static class BenchScene
{
    public static void Build(string glbPath)
    {
        Scene.Current = new Scene();
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(glbPath)) ?? throw new InvalidDataException($"{glbPath} is no loadable GLB");
        foreach (var template in bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>())
            DemoScene.PlaceLit(template);
        bundle.Unload(false);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var (center, radius) = Bounds();
        var aspect = (float)AppWindow.PortraitWidth / AppWindow.PortraitHeight;
        // The narrower half angle decides: 60 degrees at aspect 0.5 gives 30 vertically but about
        // 16.1 horizontally, so 16.1 is used.
        var halfView = MathF.Min(camera.FieldOfView / 2, MathF.Atan(MathF.Tan(camera.FieldOfView / 2 * MathEx.Deg2Rad) * aspect) * MathEx.Rad2Deg);
        var distance = radius / MathF.Sin(halfView * MathEx.Deg2Rad);
        camera.FarClipPlane = distance + radius * 2;
        camera.Transform.Position = center + Vector3.Normalize(new Vector3(0, 1, -1)) * distance;
        camera.Transform.LookAt(center);
    }

    /// <summary>The sphere round the world bounds of every mesh.</summary>
    private static (Vector3 Center, float Radius) Bounds()
    {
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var filter in Scene.Current.FindComponents<MeshFilter>())
        {
            if (filter.Mesh is not { Vertices.Length: > 0 } mesh) continue;
            var (low, high) = mesh.Bounds;
            // Bits 0, 1 and 2 pick high over low for X, Y and Z, so corner 5 is high, low, high.
            // Rotation can make any corner the outermost.
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? low.X : high.X, (corner & 2) == 0 ? low.Y : high.Y, (corner & 4) == 0 ? low.Z : high.Z);
                var world = filter.Transform.TransformPoint(local);
                (min, max) = (Vector3.Min(min, world), Vector3.Max(max, world));
            }
        }
        // The minimum stays above the maximum when no mesh had vertices.
        return min.X > max.X ? (Vector3.Zero, 1f) : ((min + max) / 2, Math.Max(0.5f, Vector3.Distance(min, max) / 2));
    }
}
