using System.Numerics;

namespace Oradel.Desktop;

/// <summary>The router's order, top-most first: a press goes to the first layer that takes it.</summary>
public enum InputLayer { Dialogs, Sheets, Notices, Cover, Pdf, WebViews, Scene }

/// <summary>Where a pointer sample stands in the press that a target holds.</summary>
public enum PointerPhase { Pressed, Held, Released, Wheel }

/// <summary>
/// Something on the device's screen that takes the pointer, the back key or typed keys. Points are the
/// device's screen pixels from its top left.
/// </summary>
public interface IInputTarget
{
    InputLayer Layer { get; }

    /// <summary>Among targets of one layer, the higher is asked first (a canvas's sorting order).</summary>
    int Order => 0;

    /// <summary>Whether a press or a wheel at this point is its: it is showing and lies there.</summary>
    bool Takes(Vector2 point);

    /// <summary>Each sample from the press it took to the release, and a wheel over it while nothing is held.</summary>
    void Pointer(MouseKeyboard pointer, PointerPhase phase) { }

    /// <summary>The back key, offered top-most first; true when it was taken, which ends the offer.</summary>
    bool Back() => false;

    /// <summary>Typed keys are its while it shows, whatever was pressed last (a dialog's field).</summary>
    bool TakesKeys => false;

    void Keys(TypedKeys keys) { }
}
