namespace Oradel.Engine;

/// <summary>
/// Decides, tick by tick, whether the window must draw: when something may have changed what it shows
/// (posted work such as a new page picture, a tween, a routine, a delayed call that fired, or a change
/// of <see cref="SceneLook"/> made in per-frame steps), and while input moves and a short while after,
/// so that what follows input a moment later is drawn without waiting for a slow tick.
/// </summary>
public sealed class DrawDemand
{
    public static readonly TimeSpan Linger = TimeSpan.FromMilliseconds(250);

    private TimeSpan? _lastInput;
    private long _served = -1;
    private int _delayedCalls;
    private int? _look;

    /// <summary>True while nothing moves and no input came for longer than <see cref="Linger"/>: the loop may then tick slowly.</summary>
    public bool Idle { get; private set; }

    /// <summary>True when the frame of this tick must be drawn; <paramref name="inputChanged"/> says the window's input moved.</summary>
    public bool ShouldDraw(Scene scene, TimeSpan now, bool inputChanged)
    {
        var served = scene.Posted.Served;
        var delayedCalls = scene.DelayedCalls.Count;
        var look = SceneLook.Of(scene);
        var changed = served != _served || delayedCalls < _delayedCalls || look != _look
            || scene.Tweens.Count > 0 || scene.Routines.Count > 0;
        (_served, _delayedCalls, _look) = (served, delayedCalls, look);
        if (inputChanged || _lastInput is null) _lastInput = now;
        var lingering = now - _lastInput.Value < Linger;
        Idle = !changed && !lingering;
        return !Idle;
    }
}
