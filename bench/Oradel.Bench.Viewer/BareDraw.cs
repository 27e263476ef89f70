using Oradel.Desktop;
using Oradel.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Oradel.Bench.Viewer;

/// <summary>
/// The reference for the frame rate: the meshes the viewer shows, as they stand now, uploaded once and drawn
/// from the same camera with the same shaders and per-mesh materials by a plain raylib loop, with nothing of the
/// engine per frame.
/// </summary>
internal sealed class BareDraw : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly Surfaces _surfaces = new();
    private readonly List<(Raylib_cs.Mesh[] Parts, System.Numerics.Matrix4x4 Model, Texture2D Texture, Color Tint, Texture2D? Lightmap, System.Numerics.Vector4 ScaleOffset)> _draws;
    private readonly System.Numerics.Matrix4x4 _view, _projection;

    /// <summary>The meshes of the view the viewer shows now, from its camera as it stands.</summary>
    public BareDraw()
    {
        var camera = Oradel.Engine.Camera.Main!;
        var lightmaps = LightmapSettings.Lightmaps;
        // What the viewer's renderer draws: enabled renderers of active objects in the camera's layers.
        _draws = Scene.Current.FindComponents<MeshRenderer>()
            .Where(r => r.Enabled && (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0 && r.GetComponent<MeshFilter>()?.Mesh is not null).Select(r =>
        {
            var material = r.Materials[0];
            var texture = material.MainTexture is { } main ? _textures.Get(main) : _surfaces.White;
            var tint = new Color((byte)(material.Color.R * 255), (byte)(material.Color.G * 255), (byte)(material.Color.B * 255), (byte)(material.Color.A * 255));
            var lit = r.LightmapIndex >= 0 && lightmaps[r.LightmapIndex].LightmapColor is { } map ? _textures.Get(map) : (Texture2D?)null;
            return (_meshes.Get(r.GetComponent<MeshFilter>()!.Mesh!), Handedness.Model(r.Transform), texture, tint, lit, r.LightmapScaleOffset);
        }).ToList();
        _view = Handedness.View(camera.Transform);
        _projection = Handedness.Projection(camera, (float)AppWindow.Width / AppWindow.Height);
    }

    public void Frame() => Frame(null);

    public void Frame(string? screenshot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(48, 77, 120, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(Handedness.CullFace3D);
        // The material is set per mesh, as its textures and light-map placement differ from mesh to mesh.
        foreach (var (parts, model, texture, tint, lightmap, scaleOffset) in _draws)
        {
            var material = lightmap is { } l ? _surfaces.Lit(texture, tint, l, scaleOffset) : _surfaces.Base(texture, tint);
            foreach (var part in parts) Raylib.DrawMesh(part, material, model);
        }
        Rlgl.SetCullFace(Handedness.CullFaceDefault);
        Raylib.EndMode3D();
        if (screenshot is not null) ViewerBench.Shoot(screenshot);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _surfaces.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
    }
}
