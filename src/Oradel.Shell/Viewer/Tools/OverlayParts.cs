using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>The UI pieces the viewer's tools draw with, placed in canvas units from the bottom-left corner of the screen.</summary>
public static class OverlayParts
{
    public static readonly Color LabelBack = new(0.12f, 0.18f, 0.24f, 0.86f);
    public static readonly Color Accent = new(27 / 255f, 171 / 255f, 126 / 255f, 1f);

    /// <summary>A full-screen holder for a tool's pieces, drawn below the menu that follows it.</summary>
    public static SceneObject Layer(Transform panel, string name, int siblingIndex)
    {
        var layer = new SceneObject(name, panel.SceneObject.Scene);
        layer.Transform.SetParent(panel, false);
        layer.Transform.SetSiblingIndex(siblingIndex);
        var rect = layer.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return layer;
    }

    /// <summary>A coloured rectangle with its centre at a point; its rotation turns it.</summary>
    public static Image Box(Transform parent, string name, Color color, Vector2 size, bool takesTaps = false)
    {
        var obj = new SceneObject(name, parent.SceneObject.Scene);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesTaps;
        return image;
    }

    /// <summary>A text on a dark rounded-off plate that fits it; a tap on the plate calls <paramref name="onTap"/> when given.</summary>
    public static Text Label(Transform parent, string name, int fontSize, Action? onTap = null)
    {
        var plate = Box(parent, name, LabelBack, new Vector2(200, fontSize * 1.6f), takesTaps: onTap is not null);
        if (onTap is not null) plate.SceneObject.AddComponent<Button>().OnClick.AddListener(onTap);
        var text = CentredText(plate.Transform);
        (text.FontSize, text.Color) = (fontSize, Color.White);
        return text;
    }

    /// <summary>A text filling its holder, centred, that lets taps through to the holder.</summary>
    private static Text CentredText(Transform holder)
    {
        var textObj = new SceneObject("Text", holder.SceneObject.Scene);
        textObj.Transform.SetParent(holder, false);
        var rect = textObj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        var text = textObj.AddComponent<Text>();
        (text.Alignment, text.RaycastTarget) = (TextAnchor.MiddleCenter, false);
        return text;
    }

    /// <summary>Sets a label's text and sizes its plate to it: about 0.58 em a character, one line per line.</summary>
    public static void SetLabel(Text text, string content)
    {
        text.Content = content;
        var lines = content.Split('\n');
        var plate = text.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        plate.SizeDelta = new Vector2(lines.Max(l => l.Length) * text.FontSize * 0.58f + text.FontSize, lines.Length * text.FontSize * 1.3f + text.FontSize * 0.4f);
    }

    /// <summary>Puts a piece's centre at a screen point in pixels (origin bottom left).</summary>
    public static void PlaceAt(SceneObject piece, Vector2 screenPoint)
    {
        var scale = Canvas.RootOf(piece)?.ScaleFactor ?? 1f;
        piece.GetComponent<RectTransform>()!.AnchoredPosition = screenPoint / scale;
    }

    /// <summary>A bar from one screen point to another, <paramref name="width"/> canvas units thick.</summary>
    public static void Stretch(Image bar, Vector2 from, Vector2 to, float width)
    {
        var scale = Canvas.RootOf(bar.SceneObject)?.ScaleFactor ?? 1f;
        var rect = bar.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = (from + to) / 2 / scale;
        rect.SizeDelta = new Vector2(Vector2.Distance(from, to) / scale, width);
        bar.Rotation = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180 / MathF.PI;
    }

    /// <summary>A labelled button anchored at a corner of its parent (anchor fractions), offset in canvas units.</summary>
    public static Button TextButton(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick)
    {
        var back = Box(parent, name, new Color(0.97f, 0.97f, 0.96f, 1f), size, takesTaps: true);
        var rect = back.SceneObject.GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (anchor, anchor, anchor, offset);
        var button = back.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = CentredText(back.Transform);
        (text.Content, text.FontSize, text.Color) = (label, 30, UI3DPanoViewPanel.NormalTextColor);
        return button;
    }

    /// <summary>Shows a tool button as switched on (green text) or off.</summary>
    public static void Highlight(Button button, bool on)
    {
        if (button.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } text)
            text.Color = on ? UI3DPanoViewPanel.SelectedTextColor : UI3DPanoViewPanel.NormalTextColor;
    }
}
