/*
 * Builds tweens for position, rotation and field of view, and steps them by the clock's delta
 * time. Each factory passes Tween a function that reads the start value and returns a setter;
 * Tween calls it once, when the delay is over. AdvanceAll drops a tween when its Advance returns
 * false.
 */
using System.Numerics;

namespace Oradel.Engine;

/// <summary>The running tweens of one scene; several may drive the same object at once.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly Clock _clock;

    internal TweenRunner(Clock clock) => _clock = clock;

    public int Count => _tweens.Count;

    /// <summary>Moves the world position.</summary>
    public Tween Move(Transform transform, Vector3 target, float duration) =>
        Add(new Tween(transform.SceneObject, duration, _ =>
        {
            var from = transform.Position;
            return t => transform.Position = Vector3.Lerp(from, target, t);
        }));

    /// <summary>Turns the world rotation to Euler angles, each angle the shortest way round.</summary>
    public Tween Rotate(Transform transform, Vector3 targetEuler, float duration) =>
        Add(new Tween(transform.SceneObject, duration, _ =>
        {
            var from = transform.EulerAngles;
            // Going from 350 to 10 degrees gives a delta of 20, not -340, so the angle runs up to
            // 370.
            var delta = new Vector3(
                MathEx.DeltaAngle(from.X, targetEuler.X),
                MathEx.DeltaAngle(from.Y, targetEuler.Y),
                MathEx.DeltaAngle(from.Z, targetEuler.Z));
            return t => transform.EulerAngles = from + delta * t;
        }));

    public Tween FieldOfView(Camera camera, float target, float duration) =>
        Add(new Tween(camera.SceneObject, duration, _ =>
        {
            var from = camera.FieldOfView;
            return t => camera.FieldOfView = from + (target - from) * t;
        }));

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    internal void AdvanceAll()
    {
        // Loops over a copy, since Remove and completion callbacks that start tweens change the
        // list; a tween added meanwhile first advances in the next call.
        foreach (var tween in _tweens.ToArray())
            if (!tween.Advance(_clock.DeltaTime)) _tweens.Remove(tween);
    }
}
