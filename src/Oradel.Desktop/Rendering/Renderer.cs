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
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;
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
    private readonly SpriteAtlas _atlas = new();
    private readonly UiLooks _looks = new();
    private readonly UiFont _font = new();
    private readonly LaidOutTexts _laidOut = new();
    private readonly List<MeshRenderer> _drawn = new();
    // Labels of the canvas waiting to be drawn together: where and how, and the window box their glyphs fill.
    private readonly List<(Vector2 Origin, float Size, RlColor Color, IReadOnlyList<TextLayout.Line> Lines, RlRectangle Box)> _labels = new();

    public Renderer() => AssetBundle.AssetReleased += Release;

    /// <summary>A canvas has been drawn; what belongs between it and the next (a web page in its panel) is drawn now.</summary>
    public event Action<Canvas>? CanvasDrawn;

    /// <summary>A text's width in pixels at a size, in the font the UI is drawn with.</summary>
    public float TextWidth(string text, float size) => _font.Width(text, size);

    public void Render()
    {
        var scene = Scene.Current;
        var camera = Camera.Main;
        ScreenClear.Clear(ToRaylib(camera?.BackgroundColor ?? Color.Black));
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
                if (graphic is Image image)
                {
                    if (UnderLabels(image.ScreenRect)) DrawLabels();
                    DrawImage(image);
                }
                else if (graphic is Text text) KeepLabel(text);
            }
            DrawLabels();
            _looks.Use(UiLooks.Look.Textured);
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
        var (texture, uv, shows) = ImageTexture(image);
        var fan = image.Type == ImageType.Simple ? Shown(shows) : image.FillFan();
        if (fan.Count < 3) return;
        var rect = image.ScreenRect;
        var color = ToRaylib(image.DrawColor);
        _looks.Use(image.Sprite?.Texture is not null ? UiLooks.Look.Textured : color.A == 255 ? UiLooks.Look.PlainOpaque : UiLooks.Look.Plain);
        var turn = Matrix3x2.CreateRotation(image.Rotation * MathF.PI / 180f, rect.Min + rect.Size / 2);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            foreach (var corner in (ReadOnlySpan<Vector2>)[fan[0], fan[i], fan[i + 1], fan[i + 1]])
            {
                var screen = Vector2.Transform(rect.Min + corner * rect.Size, turn);
                Rlgl.TexCoord2f(uv.X + corner.X * uv.Width, uv.Y + (1 - corner.Y) * uv.Height);
                Rlgl.Vertex2f(screen.X, AppWindow.Height - screen.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture an image is drawn from, the part of it that is the image's sprite, and the part of the sprite
    /// that can show (rows from the top): an icon's transparent margin need not be blended.
    /// </summary>
    private (RlTexture Texture, RlRectangle Uv, RlRectangle Shows) ImageTexture(Image image)
    {
        var whole = new RlRectangle(0, 0, 1, 1);
        if (image.Sprite?.Texture is not { } sprite) return (_atlas.Texture, _atlas.White, whole);
        if (_atlas.TryGet(sprite, out var uv, out var shows)) return (_atlas.Texture, uv, shows);
        return (_textures.Get(sprite), whole, whole);
    }

    /// <summary>The part of a simple image that shows, as the fill fan of <see cref="Image.FillFan"/> (y up).</summary>
    private static Vector2[] Shown(RlRectangle shows)
    {
        if (shows.Width <= 0 || shows.Height <= 0) return [];
        var (left, right, bottom, top) = (shows.X, shows.X + shows.Width, 1 - (shows.Y + shows.Height), 1 - shows.Y);
        return [new(left, bottom), new(left, top), new(right, top), new(right, bottom)];
    }

    /// <summary>
    /// A label waits until an image would cover it or the canvas ends, so that the labels between icons
    /// go in one run of the font's texture instead of a draw call each.
    /// </summary>
    private void KeepLabel(Text text)
    {
        if (text.Content.Length == 0) return;
        var rect = text.ScreenRect;
        var size = text.PixelFontSize;
        // Laying out measures every line, which loads its characters' glyphs: a text laid out before has them.
        var lines = _laidOut.Arrange(text, text.Content, rect.Size, size, text.Alignment, s => _font.Width(s, size));
        var top = AppWindow.Height - rect.Max.Y;
        var box = new RlRectangle(rect.X, top, rect.Width, rect.Height);
        foreach (var line in lines)
            box = Union(box, new RlRectangle(rect.X + line.Offset.X, top + line.Offset.Y, line.Width, size * 1.5f));
        _labels.Add((new Vector2(rect.X, top), size, ToRaylib(text.DrawColor), lines, box));
    }

    private bool UnderLabels(Rect rect)
    {
        var box = new RlRectangle(rect.X, AppWindow.Height - rect.Max.Y, rect.Width, rect.Height);
        foreach (var label in _labels)
            if (Raylib.CheckCollisionRecs(box, label.Box)) return true;
        return false;
    }

    private void DrawLabels()
    {
        if (_labels.Count > 0) _looks.Use(UiLooks.Look.Textured);
        foreach (var (origin, size, color, lines, _) in _labels)
            foreach (var line in lines)
                Raylib.DrawTextEx(_font.Font, line.Text, origin + line.Offset, size, 0, color);
        _labels.Clear();
    }

    private static RlRectangle Union(RlRectangle a, RlRectangle b)
    {
        var (left, top) = (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        return new RlRectangle(left, top, MathF.Max(a.X + a.Width, b.X + b.Width) - left, MathF.Max(a.Y + a.Height, b.Y + b.Height) - top);
    }

    private void Release(object asset)
    {
        if (asset is EngineMesh mesh) _meshes.Release(mesh);
        else if (asset is EngineTexture texture)
        {
            _textures.Release(texture);
            _atlas.Release(texture);
        }
    }

    private static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public void Dispose()
    {
        AssetBundle.AssetReleased -= Release;
        _font.Dispose();
        _looks.Dispose();
        _surfaces.Dispose();
        _atlas.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
    }
}
