using System.Numerics;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// Looks at the window's events between frames while the loop ticks slowly: raylib keeps the buttons as state and
/// empties its queues of keys and characters at each poll, so a click let go within an idle tick was lost. Says
/// whether anything came in, for its frame to come at once; the queues' contents wait for that frame's sample.
/// </summary>
internal static class IdlePoll
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    /// <summary>Polls the window's events; true when something came in.</summary>
    public static bool SomethingCame()
    {
        Raylib.PollInputEvents();
        return CameAtLastPoll();
    }

    /// <summary>
    /// What the last poll brought, kept or still to be read: asked of the frame's own poll before the first poll
    /// between frames, since that poll empties the queues and moves the edges on.
    /// </summary>
    public static bool CameAtLastPoll()
    {
        var queued = KeyPresses.Keep() | TypedKeys.KeepText();
        return queued
            || Buttons.Any(b => Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b))
            || Raylib.GetMouseWheelMove() != 0 || Raylib.GetMouseDelta() != Vector2.Zero
            || Keys.Any(k => Raylib.IsKeyReleased(k)) || TypedKeys.EditingKeys.Any(k => Raylib.IsKeyPressedRepeat(k))
            || Raylib.IsWindowResized();
    }
}
