using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The walk-through's on-screen stick: a ring with a knob. A finger that lands on the ring takes the
/// stick; the knob follows it, held inside the ring, and springs back to the centre when it lifts.
/// </summary>
public sealed class VRJoystick : Component
{
    /// <summary>Fraction of the knob's remaining way home it covers per second after release.</summary>
    public const float SpringRate = 18f;

    private const int NoFinger = -1;
    private RectTransform? _knob;
    private int _finger = NoFinger;

    /// <summary>Where the stick points: x to the right, y up (forward); length 0 at the centre to 1 at the ring.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>The id of the finger that holds the stick, or none.</summary>
    public int? FingerId => _finger == NoFinger ? null : _finger;

    protected override void Awake() => _knob = Transform.Find("knob")?.SceneObject.GetComponent<RectTransform>();

    protected override void OnDisable() => Release(snapHome: true);

    protected override void Update()
    {
        var ring = RectTransform.ScreenRectOf(SceneObject);
        var centre = ring.Min + ring.Size / 2;
        var radius = MathF.Min(ring.Size.X, ring.Size.Y) / 2;
        if (_finger == NoFinger) TakeFinger(centre, radius);
        if (_finger == NoFinger)
        {
            SpringBack();
            return;
        }
        if (!TryGetTouch(_finger, out var touch) || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled || radius <= 0)
        {
            Release(snapHome: false);
            return;
        }
        var offset = touch.Position - centre;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        Direction = offset / radius;
        PlaceKnob(offset);
    }

    private void TakeFinger(Vector2 centre, float radius)
    {
        foreach (var touch in Scene.Input.Touches)
            if (touch.Phase == TouchPhase.Began && Vector2.Distance(touch.Position, centre) <= radius)
            {
                _finger = touch.FingerId;
                return;
            }
    }

    private bool TryGetTouch(int fingerId, out Touch found)
    {
        foreach (var touch in Scene.Input.Touches)
            if (touch.FingerId == fingerId)
            {
                found = touch;
                return true;
            }
        found = default;
        return false;
    }

    private void Release(bool snapHome)
    {
        _finger = NoFinger;
        Direction = Vector2.Zero;
        if (snapHome && _knob is not null) _knob.AnchoredPosition = Vector2.Zero;
    }

    private void SpringBack()
    {
        if (_knob is null || _knob.AnchoredPosition == Vector2.Zero) return;
        var keep = MathF.Exp(-SpringRate * Scene.Clock.DeltaTime);
        var next = _knob.AnchoredPosition * keep;
        _knob.AnchoredPosition = next.Length() < 0.5f ? Vector2.Zero : next;
    }

    /// <summary>The knob sits in canvas units; the finger's offset is in screen pixels.</summary>
    private void PlaceKnob(Vector2 screenOffset)
    {
        if (_knob is null) return;
        var scale = Canvas.RootOf(SceneObject)?.ScaleFactor ?? 1f;
        _knob.AnchoredPosition = scale > 0 ? screenOffset / scale : screenOffset;
    }
}
