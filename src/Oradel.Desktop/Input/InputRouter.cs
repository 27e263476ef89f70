using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The one way in for input. Each sample is turned from the window's pixels into the device's screen once;
/// a press goes to the top-most target that takes it, which holds every sample up to the release; a wheel
/// goes to the one under the pointer; the back key is offered top-most first until one takes it; typed keys
/// go to what was pressed last, unless a target above it takes them while it shows. The order: the targets
/// added here and the scene's overlays, by layer, then by their order within a layer.
/// </summary>
public sealed class InputRouter
{
    private readonly List<IInputTarget> _added = new();
    private IInputTarget? _holder;
    private IInputTarget? _pressedLast;
    private bool _wasLeft;

    public void Add(IInputTarget target) => _added.Add(target);

    /// <summary>Top-most first.</summary>
    public IReadOnlyList<IInputTarget> Targets =>
        _added.Concat(Scene.Current.FindComponents<OverlayTarget>())
            .OrderBy(t => t.Layer).ThenByDescending(t => t.Order).ToList();

    /// <summary>One sample of the window: routed, and returned as what the engine reads this frame.</summary>
    public InputSample Route(MouseKeyboard window, TypedKeys keys, bool back, IReadOnlySet<KeyCode> held)
    {
        var screen = OnScreen(window);
        // Looked up only when something needs them, so an idle window's tick finds nothing.
        IReadOnlyList<IInputTarget>? found = null;
        IReadOnlyList<IInputTarget> Found() => found ??= Targets;
        if (back) PressBack(Found());
        var owner = RoutePointer(screen, Found);

        var typed = keys.Text.Count > 0 || keys.Pressed.Count > 0 || keys.Repeated.Count > 0 || keys.Released.Count > 0;
        var keysTo = typed || held.Count > 0 ? Found().TakeWhile(t => t != _pressedLast).FirstOrDefault(t => t.TakesKeys) ?? _pressedLast : null;
        if (typed) keysTo?.Keys(keys);

        var sample = TouchEmulation.Map(screen) with { Keys = keysTo is { TakesKeys: true } ? new HashSet<KeyCode>() : held };
        return owner switch
        {
            null or SceneTarget => sample,
            OverlayTarget => sample with { PointerOverlaid = true },
            _ => sample with { Fingers = new Dictionary<int, Vector2>(), MouseButtons = new bool[3], WheelNotches = 0 },
        };
    }

    /// <summary>The device's back key, offered top-most first until one takes it.</summary>
    public void PressBack() => PressBack(Targets);

    private static void PressBack(IReadOnlyList<IInputTarget> targets) => targets.FirstOrDefault(t => t.Back());

    /// <summary>The window's pointer on the device's screen, which starts below the status bar's strip.</summary>
    public static MouseKeyboard OnScreen(MouseKeyboard window) =>
        window with { Height = Platform.Device.ScreenHeight, Pointer = window.Pointer - new Vector2(0, ScreenArea.Top(window.Height)) };

    /// <summary>Hands the pointer to its target; returns the target that had it this sample.</summary>
    private IInputTarget? RoutePointer(MouseKeyboard screen, Func<IReadOnlyList<IInputTarget>> targets)
    {
        var pressed = screen.Left && !_wasLeft;
        _wasLeft = screen.Left;
        if (pressed)
        {
            _holder = _pressedLast = targets().FirstOrDefault(t => t.Takes(screen.Pointer));
            _holder?.Pointer(screen, PointerPhase.Pressed);
            return _holder;
        }
        if (_holder is { } holder)
        {
            if (screen.Left) holder.Pointer(screen, PointerPhase.Held);
            else
            {
                _holder = null;
                holder.Pointer(screen, PointerPhase.Released);
            }
            return holder;
        }
        if (screen.Wheel == 0) return null;
        var under = targets().FirstOrDefault(t => t.Takes(screen.Pointer));
        under?.Pointer(screen, PointerPhase.Wheel);
        return under;
    }
}
