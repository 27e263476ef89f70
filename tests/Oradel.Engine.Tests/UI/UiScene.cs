using System.Numerics;

namespace Oradel.Engine.Tests.UI;

/// <summary>A fresh current scene on a headless screen of a given size, with helpers to build UI and step frames.</summary>
internal sealed class UiScene
{
    public UiScene(int screenWidth = 720, int screenHeight = 1280)
    {
        Platform.Device = new HeadlessDevice { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        Scene = new Scene();
        Scene.Current = Scene;
    }

    public Scene Scene { get; }

    /// <summary>A root canvas with a ray caster; canvas units are pixels unless a scaler is added.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A child element placed by its bottom-left corner and size in its parent's units.</summary>
    public static SceneObject Element(string name, Transform parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return obj;
    }

    public static Image ImageAt(string name, Transform parent, float x, float y, float width, float height) =>
        Element(name, parent, x, y, width, height).AddComponent<Image>();

    public static Button ButtonAt(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = ImageAt(name, parent, x, y, width, height);
        return image.SceneObject.AddComponent<Button>();
    }

    public void Frame(InputSample? input = null) => FrameLoop.RunFrame(Scene, 0.02f, input ?? InputSample.None);

    /// <summary>One frame with the primary mouse button held or not, the pointer at a position.</summary>
    public void Mouse(float x, float y, bool held) =>
        Frame(new InputSample { MousePosition = new Vector2(x, y), MouseButtons = [held, false, false] });

    public void Fingers(params (int Id, float X, float Y)[] fingers) =>
        Frame(new InputSample { Fingers = fingers.ToDictionary(f => f.Id, f => new Vector2(f.X, f.Y)) });

    /// <summary>Press at one point and release at another, one frame each.</summary>
    public void MouseClick(float downX, float downY, float upX, float upY)
    {
        Mouse(downX, downY, held: true);
        Mouse(upX, upY, held: false);
    }
}
