using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Keeps a box as tall as its message needs plus a room for what lies around it (margins, a field, buttons),
/// measured again only when the message, its width (the device turned) or the room changes.
/// </summary>
internal sealed class MessageFit(RectTransform box, Text message)
{
    private (string Content, float Width, float Room) _fitted = ("", -1, -1);

    public void Apply(float room)
    {
        var key = (message.Content, message.ScreenRect.Width, room);
        if (key == _fitted) return;
        _fitted = key;
        box.SizeDelta = box.SizeDelta with { Y = MathF.Ceiling(OverlayUi.TextHeight(key.Content, message.FontSize, key.Width)) + room };
    }
}
