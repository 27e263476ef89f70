namespace Oradel.Engine;

/// <summary>
/// Decides, tick by tick, whether the window must draw: when something may have changed what it shows
/// (posted work such as a new page picture, input, a tween, a routine, a delayed call that fired, or a
/// change of <see cref="SceneLook"/> made in per-frame steps), and for a short while after, so that what
/// follows input a moment later (the page's next picture) is drawn without waiting for a slow tick.
/// </summary>
public sealed class DrawDemand
{
    public static readonly TimeSpan Linger = TimeSpan.FromMilliseconds(250);

    private TimeSpan? _lastActive;
    private long _served = -1;
    private int _delayedCalls;
    private int? _look;

    /// <summary>True while nothing has moved for longer than <see cref="Linger"/>: the loop may then tick slowly.</summary>
    public bool Idle { get; private set; }

    /// <summary>True when the frame of this tick must be drawn; <paramref name="inputChanged"/> says the window's input moved.</summary>
    public bool ShouldDraw(Scene scene, TimeSpan now, bool inputChanged)
    {
        var served = scene.Posted.Served;
        var delayedCalls = scene.DelayedCalls.Count;
        var active = inputChanged || served != _served || delayedCalls < _delayedCalls
            || scene.Tweens.Count > 0 || scene.Routines.Count > 0;
        var look = SceneLook.Of(scene);
        active |= look != _look;
        (_served, _delayedCalls, _look) = (served, delayedCalls, look);
        if (active || _lastActive is null) _lastActive = now;
        Idle = now - _lastActive.Value >= Linger;
        return !Idle;
    }
}
