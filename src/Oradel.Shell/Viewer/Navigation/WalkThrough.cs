using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Moves the camera rig it sits on while the walk-through is on: the joystick (or W A S D and the arrow
/// keys) walks over the floor at eye height relative to where the view looks, Q and E turn, and dragging
/// anywhere but on the UI looks around. Walls stop the walk and it never leaves the model's rooms.
/// </summary>
public sealed class WalkThrough : Component
{
    /// <summary>Metres per second with the stick at the ring or a walking key held.</summary>
    public const float WalkSpeed = 1.4f;
    /// <summary>Degrees per second while Q or E is held.</summary>
    public const float TurnSpeed = 90f;
    public const float LookDegreesPerPixel = 0.2f;
    /// <summary>How far the view may tilt up or down while walking.</summary>
    public const float MaxLookPitch = 35f;

    /// <summary>The model walked in (the model parent): its rooms bound the walk, its other colliders block it.</summary>
    public Transform? model;

    private readonly HashSet<int> _fingersOnUi = new();
    private bool _walking;

    /// <summary>After the tweens, so a walk step starts from where the flight put the rig this frame.</summary>
    protected override void LateUpdate()
    {
        var input = Scene.Input;
        NoteFingersOnUi(input);
        if (!ModelEvent.isEnterVR) return;

        var joystick = Scene.FindComponent<VRJoystick>();
        var euler = Transform.EulerAngles;
        var yaw = euler.Y + Turn(input) * TurnSpeed * Scene.Clock.DeltaTime;
        var pitch = CameraRotate.CheckAngle(euler.X);
        if (LookDrag(input, joystick?.FingerId) is { } drag)
        {
            // The view follows the finger as if it held the room: dragging right turns left.
            yaw -= drag.X * LookDegreesPerPixel;
            pitch = Math.Clamp(pitch + drag.Y * LookDegreesPerPixel, -MaxLookPitch, MaxLookPitch);
        }
        Transform.EulerAngles = new Vector3(pitch, yaw, 0);

        var stick = KeyStick(input) ?? joystick?.Direction ?? Vector2.Zero;
        if (stick == Vector2.Zero || model is null)
        {
            if (_walking) Debug.Log("walk stopped at:" + Format(Transform.Position));
            _walking = false;
            return;
        }
        var radians = yaw * MathEx.Deg2Rad;
        var forward = new Vector3(MathF.Sin(radians), 0, MathF.Cos(radians));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var move = (forward * stick.Y + right * stick.X) * WalkSpeed * Scene.Clock.DeltaTime;
        Transform.Position = WalkSpace.Step(model, Transform.Position, move);
        _walking = true;
    }

    private static string Format(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static float Turn(InputState input) => (input.GetKey(KeyCode.E) ? 1 : 0) - (input.GetKey(KeyCode.Q) ? 1 : 0);

    /// <summary>The walking keys as a stick pushed to the ring, or none when no walking key is held.</summary>
    private static Vector2? KeyStick(InputState input)
    {
        var x = Held(input, KeyCode.D, KeyCode.RightArrow) - Held(input, KeyCode.A, KeyCode.LeftArrow);
        var y = Held(input, KeyCode.W, KeyCode.UpArrow) - Held(input, KeyCode.S, KeyCode.DownArrow);
        return x == 0 && y == 0 ? null : Vector2.Normalize(new Vector2(x, y));
    }

    private static int Held(InputState input, KeyCode key, KeyCode other) => input.GetKey(key) || input.GetKey(other) ? 1 : 0;

    /// <summary>The movement of the first finger that landed off the UI and is not on the stick.</summary>
    private Vector2? LookDrag(InputState input, int? stickFinger)
    {
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Moved && touch.FingerId != stickFinger && !_fingersOnUi.Contains(touch.FingerId))
                return touch.DeltaPosition;
        return null;
    }

    /// <summary>A finger that lands on a button or the stick's ring belongs to the UI until it lifts.</summary>
    private void NoteFingersOnUi(InputState input)
    {
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began && OradelManager.Init?.IsUIRaycastTargetHit(touch.Position) == true) _fingersOnUi.Add(touch.FingerId);
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingersOnUi.Remove(touch.FingerId);
        }
    }
}
