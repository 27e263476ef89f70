namespace Oradel.Engine;

/// <summary>
/// Decides, tick by tick, whether the window must draw: only when something may have changed what it
/// shows (posted work such as a new page picture, input, a tween, a routine, a delayed call that fired)
/// and for a short while after, so that motion that ends in per-frame steps (a fling, a fade) is drawn
/// to its end. Without any of these a frame is still drawn now and then, for what changes in per-frame
/// steps alone (a clock, a progress text).
/// </summary>
public sealed class DrawDemand
{
    public static readonly TimeSpan Linger = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan IdleRedraw = TimeSpan.FromMilliseconds(500);

    private TimeSpan? _lastActive;
    private TimeSpan _lastDrawn;
    private long _served = -1;
    private int _delayedCalls;

    /// <summary>True when the frame of this tick must be drawn; <paramref name="inputChanged"/> says the window's input moved.</summary>
    public bool ShouldDraw(Scene scene, TimeSpan now, bool inputChanged)
    {
        var served = scene.Posted.Served;
        var delayedCalls = scene.DelayedCalls.Count;
        var active = inputChanged || served != _served || delayedCalls < _delayedCalls
            || scene.Tweens.Count > 0 || scene.Routines.Count > 0;
        (_served, _delayedCalls) = (served, delayedCalls);
        if (active) _lastActive = now;

        var draw = _lastActive is not { } last || now - last < Linger || now - _lastDrawn >= IdleRedraw;
        if (draw) _lastDrawn = now;
        return draw;
    }
}
