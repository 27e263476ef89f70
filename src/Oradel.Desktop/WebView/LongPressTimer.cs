using System.Diagnostics;
using System.Drawing;

namespace Oradel.Desktop.WebView;

/// <summary>Tells when a single finger has rested long enough, within a small slop, to be a long press, as a phone's touch screen does.</summary>
internal sealed class LongPressTimer
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(500);
    public const int Slop = 8;

    private readonly Stopwatch _held = new();
    private Point _from;
    private bool _pending;

    public void Down(Point at)
    {
        (_from, _pending) = (at, true);
        _held.Restart();
    }

    /// <summary>True once, when the finger is still near where it went down after the timeout; moving away or a second finger ends the wait.</summary>
    public bool Due(Point[] fingers)
    {
        if (!_pending) return false;
        if (fingers.Length != 1 || Math.Abs(fingers[0].X - _from.X) > Slop || Math.Abs(fingers[0].Y - _from.Y) > Slop)
        {
            _pending = false;
            return false;
        }
        if (_held.Elapsed < Timeout) return false;
        _pending = false;
        return true;
    }

    public void Up() => _pending = false;
}
