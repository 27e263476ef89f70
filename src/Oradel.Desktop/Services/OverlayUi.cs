using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Builds the window's own overlays (status bar, share sheet, permission prompt, toast) from the engine's
/// UI parts, in canvases above the shell's so the renderer draws them last. Units are screen pixels.
/// </summary>
internal static class OverlayUi
{
    public const int LaunchScreenOrder = 29000;
    public const int StatusBarOrder = 30000;
    public const int ShareSheetOrder = 30100;
    public const int JavaScriptDialogOrder = 30150;
    public const int FileChooserOrder = 30155;
    public const int DiallerOrder = 30160;
    public const int PermissionPromptOrder = 30200;
    public const int ToastOrder = 30300;

    public static readonly Color Scrim = new(0, 0, 0, 0.55f);
    public static readonly Color Sheet = new(0.97f, 0.97f, 0.97f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.1f);
    public static readonly Color Accent = new(0.1f, 0.45f, 0.85f);

    /// <summary>The smallest text the overlays draw, in pixels (a pixel is a dp on the phone's screen).</summary>
    public const int SmallestText = 14;

    /// <summary>A text's width in pixels at a size: the window's font once the renderer has one, an estimate before.</summary>
    public static Func<string, float, float> TextWidth { get; set; } = (text, size) => text.Length * size * 0.6f;

    /// <summary>The height a text takes wrapped to a width, as the renderer lays it out.</summary>
    public static float TextHeight(string content, int fontSize, float width)
    {
        if (content.Length == 0) return 0;
        var lines = TextLayout.Arrange(content, new Vector2(width, 0), fontSize, TextAnchor.UpperLeft, s => TextWidth(s, fontSize)).Count;
        return lines * fontSize * TextLayout.LineSpacing;
    }

    /// <summary>A root canvas; one that takes the pointer also gets a ray caster, so it stops presses meant for what lies below.</summary>
    public static Canvas AddCanvas(SceneObject root, int sortingOrder, bool takesPointer)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (takesPointer) root.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// A child placed like a stretched rect transform: anchors as fractions of the parent, then the
    /// corners moved by offsets in pixels from the low and the high anchor.
    /// </summary>
    public static SceneObject Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = new SceneObject(name, parent.SceneObject.Scene);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(rect, offsetMin, offsetMax);
        return obj;
    }

    /// <summary>Moves a centre-pivoted rect's corners to offsets in pixels from its low and its high anchor.</summary>
    public static void SetOffsets(RectTransform rect, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.SizeDelta = offsetMax - offsetMin;
        rect.AnchoredPosition = (offsetMin + offsetMax) / 2;
    }

    /// <summary>A child filling its parent, inset by a margin on every side.</summary>
    public static SceneObject Fill(Transform parent, string name, float margin = 0) =>
        Child(parent, name, Vector2.Zero, Vector2.One, new Vector2(margin), new Vector2(-margin));

    public static Image Box(SceneObject obj, Color color, bool raycastTarget = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(SceneObject obj, string content, int fontSize, TextAnchor alignment, Color color)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A filled button with a centred caption.</summary>
    public static Button TextButton(SceneObject obj, string caption, Color fill, Color ink, Action onClick)
    {
        Box(obj, fill, raycastTarget: true);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(Fill(obj.Transform, "Caption"), caption, 16, TextAnchor.MiddleCenter, ink);
        return button;
    }

    /// <summary>A dimmed layer over the whole window that takes every press, so nothing below it can be reached.</summary>
    public static SceneObject ScrimLayer(Transform canvas, string name)
    {
        var root = Fill(canvas, name);
        Box(root, Scrim, raycastTarget: true);
        return root;
    }

    /// <summary>A sheet across the bottom of <paramref name="scrim"/>, <paramref name="height"/> pixels tall.</summary>
    public static SceneObject BottomSheet(SceneObject scrim, float height)
    {
        var sheet = Child(scrim.Transform, "Sheet", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, height));
        Box(sheet, Sheet, raycastTarget: true);
        return sheet;
    }

    /// <summary>A button in the bottom row of <paramref name="panel"/>, its edges at distances from the panel's right edge.</summary>
    public static Button ActionButton(SceneObject panel, string name, float left, float right, string caption, Color fill, Color ink, Action onClick) =>
        TextButton(Child(panel.Transform, name, new Vector2(1, 0), new Vector2(1, 0), new Vector2(left, 16), new Vector2(right, 56)),
            caption, fill, ink, onClick);
}
