namespace Oradel.Engine;

/// <summary>
/// A value driven from its value at the tween's start (after the delay) to a target over a
/// duration in game time. Dropped silently when its target object is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Func<float, Action<float>> _begin;
    private Action<float>? _apply;
    private Action? _onComplete;
    private float _elapsed;

    internal Tween(SceneObject target, float duration, Func<float, Action<float>> begin)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        _begin = begin;
    }

    public SceneObject Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    public void Kill() => IsKilled = true;

    /// <returns>false once the tween is over.</returns>
    internal bool Advance(float deltaTime)
    {
        if (IsKilled || Target.IsDestroyed) return false;
        _elapsed += deltaTime;
        if (_elapsed < Delay) return true;
        // The start value is read when the delay is over, so chained moves start where the last ended.
        _apply ??= _begin(0);
        var t = Duration <= 0 ? 1f : Math.Clamp((_elapsed - Delay) / Duration, 0f, 1f);
        _apply(t >= 1f ? 1f : Easing.Apply(Ease, t));
        if (t < 1f) return true;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogError($"tween completion on '{Target.Name}' failed: {e}"); }
        return false;
    }
}
