using System.Numerics;
using Oradel.Engine;
using Raylib_cs;
using Camera = Oradel.Engine.Camera;
using Color = Oradel.Engine.Color;
using EngineMesh = Oradel.Engine.Mesh;
using EngineTexture = Oradel.Engine.Texture2D;
using Image = Oradel.Engine.Image;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using Transform = Oradel.Engine.Transform;

namespace Oradel.Desktop;

/// <summary>
/// Draws the current scene, once per frame between raylib's begin and end of drawing: the 3D view of the
/// main camera, each mesh in base colour or base colour times its light map, then the UI canvases on top,
/// bottom canvas first and each canvas's elements in hierarchy order.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly Surfaces _surfaces = new();
    private readonly UiFont _font = new();
    private readonly LaidOutTexts _laidOut = new();
    private readonly List<MeshRenderer> _drawn = new();

    public Renderer() => AssetBundle.AssetReleased += Release;

    /// <summary>A canvas has been drawn; what belongs between it and the next (a web page in its panel) is drawn now.</summary>
    public event Action<Canvas>? CanvasDrawn;

    /// <summary>A text's width in pixels at a size, in the font the UI is drawn with.</summary>
    public float TextWidth(string text, float size) => _font.Width(text, size);

    public void Render()
    {
        var scene = Scene.Current;
        var camera = Camera.Main;
        Raylib.ClearBackground(ToRaylib(camera?.BackgroundColor ?? Color.Black));
        if (camera is not null) Draw3D(scene, camera);
        DrawUi(scene);
    }

    private void Draw3D(Scene scene, Camera camera)
    {
        Camera.Current = camera;
        Rlgl.DrawRenderBatchActive();
        // The device's screen: the window below the status bar's strip (GL counts rows from the bottom).
        var screen = Platform.Device;
        Rlgl.Viewport(0, 0, screen.ScreenWidth, screen.ScreenHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Handedness.Projection(camera, (float)screen.ScreenWidth / Math.Max(1, screen.ScreenHeight)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Handedness.View(camera.Transform));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(Handedness.CullFace3D);

        var lightmaps = LightmapSettings.Lightmaps;
        _drawn.Clear();
        foreach (var root in scene.Roots) CollectRenderers(root.Transform, _drawn);
        foreach (var renderer in _drawn)
        {
            if ((camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh) continue;
            var surface = SurfaceOf(renderer, mesh, lightmaps);
            var model = Handedness.Model(renderer.Transform);
            foreach (var part in _meshes.Get(mesh)) Raylib.DrawMesh(part, surface, model);
        }

        Rlgl.SetCullFace(Handedness.CullFaceDefault);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, AppWindow.Width, AppWindow.Height);
        Camera.Current = null;
    }

    /// <summary>Enabled mesh renderers of active objects in hierarchy order; an inactive object's branch is skipped whole.</summary>
    private static void CollectRenderers(Transform transform, List<MeshRenderer> into)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        for (var i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] is MeshRenderer { Enabled: true, IsDestroyed: false } renderer) into.Add(renderer);
        for (var i = 0; i < transform.ChildCount; i++) CollectRenderers(transform.GetChild(i), into);
    }

    /// <summary>Lit when the renderer points into the scene's light-map list and its mesh has light-map coordinates.</summary>
    private Material SurfaceOf(MeshRenderer renderer, EngineMesh mesh, LightmapData[] lightmaps)
    {
        var material = renderer.Materials.FirstOrDefault();
        var texture = material?.MainTexture is { } main ? _textures.Get(main) : _surfaces.White;
        var tint = ToRaylib(material?.Color ?? Color.White);
        var index = renderer.LightmapIndex;
        if (index >= 0 && index < lightmaps.Length && lightmaps[index].LightmapColor is { } lightmap && mesh.Uv2.Length == mesh.Vertices.Length)
            return _surfaces.Lit(texture, tint, _textures.Get(lightmap), renderer.LightmapScaleOffset);
        return _surfaces.Base(texture, tint);
    }

    private void DrawUi(Scene scene)
    {
        // Fill fans wind either way.
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in Canvas.InDrawOrder(scene))
        {
            foreach (var graphic in canvas.Graphics)
            {
                if (graphic is Image image) DrawImage(image);
                else if (graphic is Text text) DrawText(text);
            }
            CanvasDrawn?.Invoke(canvas);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The image's fill fan, from rectangle fractions to window pixels (raylib's y runs down). Each triangle
    /// goes as a quad with its last corner twice, as raylib's own shapes do: its batch keeps one texture per
    /// run of quads, and switching the draw mode would drop the texture.
    /// </summary>
    private void DrawImage(Image image)
    {
        var fan = image.FillFan();
        if (fan.Count < 3) return;
        var rect = image.ScreenRect;
        var texture = image.Sprite?.Texture is { } sprite ? _textures.Get(sprite) : _surfaces.White;
        var color = ToRaylib(image.DrawColor);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            foreach (var corner in (ReadOnlySpan<Vector2>)[fan[0], fan[i], fan[i + 1], fan[i + 1]])
            {
                var screen = rect.Min + corner * rect.Size;
                Rlgl.TexCoord2f(corner.X, 1 - corner.Y);
                Rlgl.Vertex2f(screen.X, AppWindow.Height - screen.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text)
    {
        if (text.Content.Length == 0) return;
        var rect = text.ScreenRect;
        var size = text.PixelFontSize;
        var color = ToRaylib(text.DrawColor);
        _font.Cover(text.Content);
        var top = AppWindow.Height - rect.Max.Y;
        foreach (var line in _laidOut.Arrange(text, text.Content, rect.Size, size, text.Alignment, s => _font.Width(s, size)))
            Raylib.DrawTextEx(_font.Font, line.Text, new Vector2(rect.X + line.Offset.X, top + line.Offset.Y), size, 0, color);
    }

    private void Release(object asset)
    {
        if (asset is EngineMesh mesh) _meshes.Release(mesh);
        else if (asset is EngineTexture texture) _textures.Release(texture);
    }

    private static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public void Dispose()
    {
        AssetBundle.AssetReleased -= Release;
        _font.Dispose();
        _surfaces.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
    }
}
