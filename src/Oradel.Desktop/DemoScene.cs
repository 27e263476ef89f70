using System.Numerics;
using Oradel.DevServer.Models;
using Oradel.Engine;
using Oradel.Shell;
using Color = Oradel.Engine.Color;

namespace Oradel.Desktop;

/// <summary>
/// The scene shown until the shell's panels take over; it exercises every piece of the desktop layer.
/// The demo unit comes through the asset bundle loader with its baked light maps; dragging turns it,
/// a pinch or the wheel scales it, a two-finger drag moves it. The canvas holds a button that counts
/// its clicks in a label, a progress bar that fills over time with the unit's floor plan filling round
/// beside it, and a line of device facts.
/// </summary>
public sealed class DemoScene : Component
{
    /// <summary>Layout in canvas units of the portrait reference resolution, positions from the bottom centre.</summary>
    public static readonly Vector2 PortraitReference = new(720, 1280);
    public static readonly Vector2 ButtonCenter = new(0, 170);
    public static readonly Vector2 ButtonSize = new(400, 110);
    public static readonly Vector2 BarCenter = new(0, 330);
    public static readonly Vector2 BarSize = new(600, 36);
    public const float BarFillSeconds = 8f;

    public static readonly Color ButtonColor = new(0.95f, 0.55f, 0.15f);
    public static readonly Color BarTrackColor = new(0.12f, 0.14f, 0.18f);
    public static readonly Color BarFillColor = new(0.25f, 0.80f, 0.45f);

    private SceneObject _unit = null!;
    private CanvasScaler _scaler = null!;
    private Image _barFill = null!;
    private Image _planFill = null!;
    private Text _progress = null!;
    private Text _label = null!;
    private Text _facts = null!;
    private int _clicks;

    /// <summary>Builds the demo in the current scene.</summary>
    public static DemoScene Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 14, -13);
        camera.Transform.LookAt(new Vector3(0, 0, 0.5f));

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var demo = canvas.AddComponent<DemoScene>();
        demo._scaler = canvas.AddComponent<CanvasScaler>();
        demo._scaler.ReferenceResolution = PortraitReference;
        demo._scaler.MatchWidthOrHeight = 0.5f;
        (demo._unit, var plan) = LoadUnit();
        demo.BuildUi(canvas.Transform, plan);
        return demo;
    }

    /// <summary>Shows that the device's back key reached the scene.</summary>
    public bool OnBackKey()
    {
        _label.Content = "Back key pressed";
        return true;
    }

    /// <summary>The unit, and its floor plan picture for a sprite.</summary>
    private static (SceneObject Unit, Texture2D Plan) LoadUnit()
    {
        var bundle = AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit("demo"))
                     ?? throw new InvalidDataException("the demo unit is no loadable bundle");
        var unit = PlaceLit(bundle.LoadAsset("chumo") ?? throw new InvalidDataException("the demo bundle has no \"chumo\""));
        var plan = bundle.LoadAllAssets().Where(a => a.Name == "topview_plan").Select(a => a.Value).OfType<Texture2D>().First();
        bundle.Unload(false);
        return (unit, plan);
    }

    /// <summary>Instantiates a model template lit the way the viewer lights a downloaded model, with its baked light maps.</summary>
    public static SceneObject PlaceLit(SceneObject template)
    {
        PrefabLightmapData.AttachTo(template);
        return SceneObject.Instantiate(template);
    }

    private void BuildUi(Transform canvas, Texture2D plan)
    {
        Label(canvas, "Title", "Oradel", 64, new Vector2(0, -90), TextAnchor.MiddleCenter);
        _facts = Label(canvas, "Facts", "", 28, new Vector2(0, -170), TextAnchor.MiddleCenter);

        var track = Element(canvas, "Bar", BarCenter, BarSize).AddComponent<Image>();
        track.Color = BarTrackColor;
        var fill = Element(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, stretch: true);
        _barFill = fill.AddComponent<Image>();
        (_barFill.Color, _barFill.Type, _barFill.FillMethod, _barFill.RaycastTarget) = (BarFillColor, ImageType.Filled, FillMethod.Horizontal, false);
        _progress = Label(canvas, "Progress", "", 30, BarCenter + new Vector2(0, 50), TextAnchor.MiddleCenter, bottom: true);
        _planFill = Element(canvas, "Plan", BarCenter + new Vector2(BarSize.X / 2 - 40, 80), new Vector2(80, 80)).AddComponent<Image>();
        (_planFill.Sprite, _planFill.Type, _planFill.FillMethod, _planFill.RaycastTarget) = (new Sprite("topview", plan), ImageType.Filled, FillMethod.Radial360, false);

        var button = Element(canvas, "Button", ButtonCenter, ButtonSize);
        button.AddComponent<Image>().Color = ButtonColor;
        button.AddComponent<Button>().OnClick.AddListener(() => _label.Content = $"Pressed {++_clicks}×");
        Label(button.Transform, "Text", "Press me", 40, Vector2.Zero, TextAnchor.MiddleCenter, stretch: true).Color = new Color(0.1f, 0.1f, 0.1f);
        _label = Label(canvas, "Label", "Not pressed yet", 34, ButtonCenter + new Vector2(0, 90), TextAnchor.MiddleCenter, bottom: true);
    }

    protected override void Update()
    {
        var device = Platform.Device;
        var landscape = device.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        _scaler.ReferenceResolution = landscape ? new Vector2(1920, 1080) : PortraitReference;

        var fraction = (float)(Scene.Clock.TimeAsDouble % BarFillSeconds / BarFillSeconds);
        _barFill.FillAmount = fraction;
        _planFill.FillAmount = fraction;
        _progress.Content = $"Progress {fraction * 100:0} %";
        var input = Scene.Input;
        _facts.Content = $"{device.ScreenWidth}×{device.ScreenHeight} px · {device.Dpi:0} dpi · {(landscape ? "landscape" : "portrait")} · fingers: {input.TouchCount}";
        HandleTouches(input);
    }

    private void HandleTouches(InputState input)
    {
        var unit = _unit.Transform;
        unit.LocalScale *= MathF.Pow(1.1f, input.GetAxis("Mouse ScrollWheel") / InputState.ScrollPerNotch);
        var touches = input.Touches.Where(t => t.Phase is TouchPhase.Moved or TouchPhase.Stationary).ToList();
        if (touches.Count == 0 || EventSystem.Current?.IsPointerOverUIElement(touches[0].FingerId) == true) return;
        if (touches.Count == 1)
        {
            unit.Rotate(Vector3.UnitY, -touches[0].DeltaPosition.X * 0.4f, Space.World);
            return;
        }
        var (a, b) = (touches[0], touches[1]);
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        if (before > 1f) unit.LocalScale *= Math.Clamp(Vector2.Distance(a.Position, b.Position) / before, 0.8f, 1.25f);
        var shared = (a.DeltaPosition + b.DeltaPosition) / 2;
        if (Vector2.Dot(a.DeltaPosition, b.DeltaPosition) > 0) unit.Position += new Vector3(shared.X, 0, shared.Y) * 0.02f;
    }

    /// <summary>A UI element anchored at the bottom centre of its parent, or stretched over it.</summary>
    private static SceneObject Element(Transform parent, string name, Vector2 position, Vector2 size, bool stretch = false, bool bottom = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        if (stretch) (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        else (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta) = bottom
            ? (new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, size)
            : (new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, size);
        return obj;
    }

    /// <summary>A white text, 680 units wide, at the top centre unless bottom or stretch is asked for.</summary>
    private static Text Label(Transform parent, string name, string content, int size, Vector2 position, TextAnchor alignment, bool bottom = false, bool stretch = false)
    {
        var text = Element(parent, name, position, new Vector2(680, size * 2.6f), stretch, bottom).AddComponent<Text>();
        (text.Content, text.FontSize, text.Alignment, text.RaycastTarget) = (content, size, alignment, false);
        return text;
    }
}
