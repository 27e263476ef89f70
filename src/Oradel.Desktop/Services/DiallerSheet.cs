using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The phone's dialler as a sheet at the bottom of the window: it shows the number it was opened with,
/// as a dialler does before the call. A desktop has no phone line, so the sheet says so instead of calling.
/// </summary>
public sealed class DiallerSheet : OverlayTarget
{
    public const string NoLine = "This computer has no phone line: call the number from a phone.";

    private SceneObject _root = null!;
    private Text _number = null!;

    internal Button CloseButton { get; private set; } = null!;

    /// <summary>The number on screen, or null.</summary>
    public string? Showing => _root.ActiveSelf ? _number.Content : null;

    public override InputLayer Layer => InputLayer.Sheets;

    public override bool IsShowing => Showing is not null;

    /// <summary>The window's dialler, made on first use.</summary>
    public static DiallerSheet In(Scene scene) =>
        scene.FindComponents<DiallerSheet>().FirstOrDefault() ?? new SceneObject("Dialler", scene).AddComponent<DiallerSheet>();

    public void Show(string number)
    {
        _number.Content = number;
        _root.SetActive(true);
    }

    protected override bool DismissByBack()
    {
        Close();
        return true;
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.DiallerOrder, takesPointer: true);
        _root = OverlayUi.ScrimLayer(Transform, "Dialler");
        var sheet = OverlayUi.BottomSheet(_root, 260);
        OverlayUi.Label(OverlayUi.Child(sheet.Transform, "Title", new Vector2(0, 1), Vector2.One, new Vector2(20, -52), new Vector2(-20, -16)),
            "Phone", 16, TextAnchor.UpperLeft, OverlayUi.Ink with { A = 0.6f });
        _number = OverlayUi.Label(OverlayUi.Child(sheet.Transform, "Number", new Vector2(0, 1), Vector2.One, new Vector2(20, -120), new Vector2(-20, -56)),
            "", 34, TextAnchor.MiddleCenter, OverlayUi.Ink);
        OverlayUi.Label(OverlayUi.Child(sheet.Transform, "NoLine", new Vector2(0, 1), Vector2.One, new Vector2(20, -180), new Vector2(-20, -128)),
            NoLine, 14, TextAnchor.UpperCenter, OverlayUi.Ink with { A = 0.7f });
        CloseButton = OverlayUi.TextButton(OverlayUi.Child(sheet.Transform, "Close", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-60, 16), new Vector2(60, 56)),
            "Close", OverlayUi.Accent, Color.White, Close);
        _root.SetActive(false);
    }

    private void Close() => _root.SetActive(false);
}
