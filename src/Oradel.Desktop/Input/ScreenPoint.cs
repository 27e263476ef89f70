using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>A point of the device's screen, from its top left, in the engine's terms: from the bottom left.</summary>
public static class ScreenPoint
{
    public static Vector2 ToEngine(Vector2 point) => new(point.X, Platform.Device.ScreenHeight - 1 - point.Y);
}
