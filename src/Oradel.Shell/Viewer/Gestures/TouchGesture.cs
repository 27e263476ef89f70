using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Turns one- and two-finger touches into changes of the operate object. Rotate mode: one finger tilts
/// and spins it, two fingers pinch to scale or drag to move it. Move mode: one finger drags a picked
/// object over a plane, two fingers spin the operate object. Two-finger frames vote pinch or move, and
/// an action starts only after more than <see cref="USE_THRESHOLD"/> netted votes.
/// </summary>
public sealed class TouchGesture : Component
{
    public const int SWEEP_THRESHOLD = 3;
    public const float MaxTilt = 45f, MinScale = 0.1f, PickDistance = 1000f;
    /// <summary>Seconds of the nominal frame that the grazing-angle drag speed is measured against.</summary>
    private const float NominalFrame = 0.02f;

    private Transform? mPickedObject;
    public Transform? mOperateObject;
    private int sweepCnt;
    private Vector3 lastPlanePoint;
    private float lastMoveTime;
    private Vector3 deltaPlanePoint;
    private int skipCnt;
    private int screenBevel;
    public static int OperationType = 1;
    private int pinchCnt;
    private int moveCnt;
    private Vector2 oldPosition1;
    private Vector2 oldPosition2;
    public int USE_THRESHOLD = 2;
    public static bool isClick;
    public static bool isClickUI;
    private float lastOffset;

    protected override void Start()
    {
        var (width, height) = (Platform.Device.ScreenWidth, Platform.Device.ScreenHeight);
        screenBevel = (int)Math.Sqrt(width * width + height * height);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (isClickUI || input.TouchCount == 0 || mOperateObject is null || OradelManager.Init?.IsPointerOverUIObject() == true) return;
        switch (input.TouchCount)
        {
            case 1 when Camera.Main is not null:
                if (OperationType == 1) OneFingerRotate(input.GetTouch(0));
                else OneFingerDrag(input.GetTouch(0));
                break;
            case 2:
                if (OperationType == 1) ScaleOrMove(input.GetTouch(0), input.GetTouch(1));
                else TwoFingerSpin(input.GetTouch(0), input.GetTouch(1));
                break;
        }
    }

    /// <summary>Where the 3D camera's ray through a screen point meets the plane through the operate object.</summary>
    public Vector3 getCastPostion(Vector3 normal, Vector2 pos) =>
        ModelCamera is { } camera ? getCastPostion(normal, camera.ScreenPointToRay(pos)) : Vector3.Zero;

    /// <summary>
    /// Where a ray meets the plane through the operate object with the given normal: its origin when it runs
    /// parallel, and a point behind the origin as it comes.
    /// </summary>
    public Vector3 getCastPostion(Vector3 normal, Ray ray)
    {
        new Engine.Plane(normal, mOperateObject?.Position ?? Vector3.Zero).Raycast(ray, out var enter);
        return ray.GetPoint(enter);
    }

    /// <summary>The object hit nearest along the ray within 1000 units, or none.</summary>
    public Transform? getRaycastPick(Ray ray)
    {
        Transform? picked = null;
        var best = PickDistance + 1;
        foreach (var hit in Physics.RaycastAll(ray, PickDistance))
        {
            if (hit.Distance >= best) continue;
            best = hit.Distance;
            picked = hit.Transform;
        }
        return picked;
    }

    private void OneFingerRotate(Touch finger)
    {
        if (finger.Phase == TouchPhase.Began)
        {
            oldPosition1 = finger.Position;
            return;
        }
        if (finger.Phase != TouchPhase.Moved) return;
        var target = mOperateObject!;
        var device = Platform.Device;
        var d = finger.Position - oldPosition1;
        var step = d.Y * 200f / device.ScreenHeight;
        var up = target.Up;
        var tilt = MathEx.Angle(up, Vector3.UnitY) * (up.Z > 0 ? 1 : -1);
        if (MathF.Abs(step + tilt) < MaxTilt && ModelCamera is { } camera)
            target.Rotate(camera.Transform.Right * step, Space.World);
        target.Rotate(Vector3.UnitY, -200f * d.X / device.ScreenWidth, Space.Self);
        oldPosition1 = finger.Position;
    }

    private void ScaleOrMove(Touch finger1, Touch finger2)
    {
        if (finger1.Phase == TouchPhase.Began)
        {
            pinchCnt = moveCnt = 0;
            return;
        }
        if (pinchCnt > USE_THRESHOLD) Scale(finger1, finger2);
        else if (moveCnt > USE_THRESHOLD && ModelCamera is { } camera)
        {
            var normal = camera.Transform.Forward;
            mOperateObject!.Position += getCastPostion(normal, finger1.Position) - getCastPostion(normal, oldPosition1);
        }
        VoteAndRemember(finger1, finger2);
    }

    private void TwoFingerSpin(Touch finger1, Touch finger2)
    {
        if (finger1.Phase == TouchPhase.Began)
        {
            pinchCnt = moveCnt = 0;
            return;
        }
        if (moveCnt > USE_THRESHOLD)
        {
            var device = Platform.Device;
            var d = finger1.Position - oldPosition1;
            var target = mOperateObject!;
            target.Rotate(Vector3.UnitY, d.X * -480f / device.ScreenWidth, Space.Self);
            target.Rotate(target.Up, d.Y * -620f / device.ScreenHeight, Space.Self);
        }
        VoteAndRemember(finger1, finger2);
    }

    /// <summary>
    /// Fingers moving against each other vote pinch, the same way vote move; the counts are netted and
    /// capped at twice the threshold, so switching kind takes more votes than starting one.
    /// </summary>
    private void VoteAndRemember(Touch finger1, Touch finger2)
    {
        if (finger1.Phase == TouchPhase.Moved && finger2.Phase == TouchPhase.Moved)
        {
            var dx = (finger1.Position.X - oldPosition1.X) * (finger2.Position.X - oldPosition2.X);
            var dy = (finger1.Position.Y - oldPosition1.Y) * (finger2.Position.Y - oldPosition2.Y);
            if (dx <= 0 && dy <= 0) pinchCnt++;
            if (dx >= 0 && dy >= 0) moveCnt++;
            var net = pinchCnt - moveCnt;
            (pinchCnt, moveCnt) = net > 0 ? (net, 0) : (0, -net);
            pinchCnt = Math.Min(pinchCnt, 2 * USE_THRESHOLD);
            moveCnt = Math.Min(moveCnt, 2 * USE_THRESHOLD);
        }
        oldPosition1 = finger1.Position;
        oldPosition2 = finger2.Position;
    }

    /// <summary>Scales only while the finger distance keeps changing the same way, and never to 0.1 or below.</summary>
    private void Scale(Touch finger1, Touch finger2)
    {
        var d = Vector2.Distance(finger1.Position, finger2.Position) - Vector2.Distance(oldPosition1, oldPosition2);
        if (d * lastOffset > 0)
        {
            var scaled = mOperateObject!.LocalScale * (1 + 4 * d / screenBevel);
            if (scaled.X > MinScale && scaled.Y > MinScale && scaled.Z > MinScale) mOperateObject.LocalScale = scaled;
        }
        lastOffset = d;
    }

    private void OneFingerDrag(Touch finger)
    {
        var ray = Camera.Main!.ScreenPointToRay(finger.Position);
        var now = Scene.Clock.Time;
        switch (finger.Phase)
        {
            case TouchPhase.Began:
                skipCnt = sweepCnt = 0;
                mPickedObject = getRaycastPick(ray);
                if (mPickedObject is null) break;
                mOperateObject = mPickedObject;
                lastPlanePoint = getCastPostion(mPickedObject.Up, ray);
                lastMoveTime = now;
                deltaPlanePoint = Vector3.Zero;
                break;
            case TouchPhase.Moved:
                sweepCnt++;
                skipCnt++;
                if (mPickedObject is null) break;
                mOperateObject = mPickedObject;
                var c = getCastPostion(mPickedObject.Up, ray);
                // The drag keeps the height it started at.
                if (lastPlanePoint != Vector3.Zero) c.Y = lastPlanePoint.Y;
                deltaPlanePoint = c - lastPlanePoint;
                if (deltaPlanePoint.Length() < 2.5f && skipCnt >= 3)
                {
                    // At a grazing view the plane point runs away; move at the finger's speed instead.
                    if (MathF.Abs(90f - MathEx.Angle(ray.Direction, -Vector3.UnitY)) < 15f)
                        mOperateObject.Position += MathEx.Normalized(deltaPlanePoint) * ((now - lastMoveTime) / NominalFrame) * 10f * finger.DeltaPosition.Length() / screenBevel;
                    else
                        mOperateObject.Position += deltaPlanePoint;
                }
                lastPlanePoint = c;
                lastMoveTime = now;
                break;
            case TouchPhase.Ended:
                var pick = getRaycastPick(ray);
                if (mOperateObject is not null && sweepCnt <= SWEEP_THRESHOLD)
                {
                    if (mOperateObject != pick)
                    {
                        isClick = false;
                        Debug.Log("UnSelect Object:" + pick?.Name);
                    }
                    if (pick is not null)
                    {
                        Debug.Log("Select Object:" + pick.Name);
                        mOperateObject = pick;
                    }
                }
                sweepCnt = 0;
                lastPlanePoint = Vector3.Zero;
                break;
        }
    }

    private static Camera? ModelCamera => OradelManager.Init?.Model3DCamera?.GetComponent<Camera>();
}
