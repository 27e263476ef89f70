using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Orbits the camera rig it sits on around <see cref="target"/> and zooms through the 3D camera's field of
/// view: one finger or the primary mouse button orbits, two fingers or the wheel zoom. Off during the
/// walk-through; the top view keeps the zoom but not the orbit.
/// </summary>
public sealed class CameraRotate : Component
{
    public const float MinFieldOfView = 10f, MaxFieldOfView = 170f;
    public const float TouchMaxPitch = 60f, MouseMaxPitch = 70f;
    /// <summary>Degrees of field of view per second while zooming.</summary>
    public const float ZoomRate = 50f;
    /// <summary>The longest frame a zoom step counts: a stalled frame steps no further past a bound than a frame at 30 per second.</summary>
    public const float LongestZoomFrame = 1f / 30;

    public Transform? target;
    public Vector3 oldPosition1;
    public Vector3 oldPosition2;

    /// <summary>After every other per-frame step, so it turns the rig where the frame left it.</summary>
    protected override void LateUpdate() => camerarotate();

    public void camerarotate()
    {
        if (ModelEvent.isEnterVR) return;
        var input = Scene.Input;
        if (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Moved && !UI3DPanoViewPanel.is2DImage)
        {
            OneFingerOrbit(input.GetTouch(0).DeltaPosition);
            return;
        }
        if (input.TouchCount == 2 && input.GetTouch(0).Phase == TouchPhase.Moved && input.GetTouch(1).Phase == TouchPhase.Moved)
        {
            TwoFingerZoom(input.GetTouch(0).Position, input.GetTouch(1).Position);
            return;
        }
        if (input.TouchCount > 0) return;
        MouseOrbitAndWheel(input);
    }

    /// <summary>An angle read in [0, 360) as a signed one: 350 becomes −10.</summary>
    public static float CheckAngle(float value) => value > 180f ? value - 360f : value;

    /// <summary>Whether the fingers moved apart: the new pair lies strictly farther apart than the old.</summary>
    public static bool IsEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) =>
        Vector2.Distance(nP1, nP2) > Vector2.Distance(oP1, oP2);

    private bool HasActiveTarget => target is not null && target.SceneObject.ActiveInHierarchy;

    private void OneFingerOrbit(Vector2 d)
    {
        if (!HasActiveTarget) return;
        Orbit(d.X * 0.1f, d.Y * -0.1f, TouchMaxPitch);
    }

    private void MouseOrbitAndWheel(InputState input)
    {
        if (input.GetMouseButton(0) && HasActiveTarget && !UI3DPanoViewPanel.is2DImage)
        {
            Orbit(2f * input.GetAxis("Mouse X"), -2f * input.GetAxis("Mouse Y"), MouseMaxPitch);
        }
        var wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel > 0) Zoom(zoomIn: true);
        else if (wheel < 0) Zoom(zoomIn: false);
    }

    /// <summary>
    /// Yaws about the world vertical through the target, then pitches about the rig's right direction
    /// unless the pitch lies outside [0, maxPitch] and the step would take it further out.
    /// </summary>
    private void Orbit(float yaw, float pitchStep, float maxPitch)
    {
        var centre = target!.Position;
        Transform.RotateAround(centre, Vector3.UnitY, yaw);
        var x = Transform.EulerAngles.X;
        if (pitchStep > 0 && CheckAngle(x) < 0) x = 0;
        else if (pitchStep < 0 && CheckAngle(x) > maxPitch) x = maxPitch;
        var pitch = CheckAngle(x);
        if (pitch >= 0 && pitch <= maxPitch) Transform.RotateAround(centre, Transform.Right, pitchStep);
    }

    private void TwoFingerZoom(Vector2 p1, Vector2 p2)
    {
        Zoom(IsEnlarge(new Vector2(oldPosition1.X, oldPosition1.Y), new Vector2(oldPosition2.X, oldPosition2.Y), p1, p2));
        oldPosition1 = new Vector3(p1, 0);
        oldPosition2 = new Vector3(p2, 0);
    }

    /// <summary>The bound is tested before the step, so the view can end one step past it, and a step is at most a 30 fps frame's.</summary>
    private void Zoom(bool zoomIn)
    {
        if (ViewCamera is not { } camera) return;
        var step = ZoomRate * MathF.Min(Scene.Clock.DeltaTime, LongestZoomFrame);
        if (zoomIn && camera.FieldOfView > MinFieldOfView) camera.FieldOfView -= step;
        else if (!zoomIn && camera.FieldOfView < MaxFieldOfView) camera.FieldOfView += step;
    }

    /// <summary>The 3D camera: the rig's child.</summary>
    private Camera? ViewCamera => GetComponentInChildren<Camera>(includeInactive: true);
}
