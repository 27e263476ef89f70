using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Lets the user step into the model: a tap on a room flies the camera rig to the room's standing point
/// (the room's first child, measured in the frame of "UnitCenterMgr") at eye height, turned to the
/// marker's yaw; when the flight lands the walk-through starts.
/// </summary>
public sealed class ModelEvent : Component
{
    public const float EyeHeight = 1.5f;
    public const float FlightSeconds = 1f, TurnDelaySeconds = 0.5f, FlightFieldOfView = 70f;
    public const float PickDistance = 1000f;
    /// <summary>How far a finger may travel, in density-independent pixels, and still tap.</summary>
    public const float TapSlopDp = 8f;

    public Vector2 beginVec;
    public SceneObject? clickGameObj;
    public Transform? centerObj;
    public static bool isEnterVR;

    private float _fingerTravel;
    private readonly List<Flight> _flights = new();

    private sealed record Flight(Tween[] Tweens, Transform Room, Transform Marker);

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.TouchCount > 0)
        {
            var finger = input.GetTouch(0);
            _fingerTravel = finger.Phase == TouchPhase.Began ? 0 : _fingerTravel + finger.DeltaPosition.Length();
        }
        if (!input.GetMouseButtonUp(0) || OradelManager.Init?.IsPointerOverUIObject() == true) return;
        if (Platform.Device.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) beginVec = input.GetTouch(0).DeltaPosition;
            if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Ended) return;
            if ((beginVec - input.GetTouch(0).DeltaPosition).LengthSquared() >= 1e-10f) return;
            // A drag that came to rest before the finger lifted is still a drag, not a tap on a room.
            if (_fingerTravel > TapSlopDp * Platform.Device.Dpi / 160f) return;
        }
        clickFloorOrRoom();
    }

    public void clickFloorOrRoom()
    {
        // While the tape measures, a tap on the model is one of its ends.
        if (isEnterVR || ViewCamera is not { } camera || Scene.FindComponent<ViewerTools>()?.IsMeasuring == true) return;
        var input = Scene.Input;
        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, PickDistance)) return;
        // From the plan the flight leaves the plan for the walk, as a tap on the room's label does.
        if (UI3DPanoViewPanel.is2DImage && Scene.FindComponent<ViewerTools>() is { } tools) tools.FlyTo(hit.Collider.SceneObject);
        else MoveCamera(hit.Collider.SceneObject);
    }

    /// <summary>Flies to the standing point of a room; the walk-through starts when the move lands.</summary>
    public void MoveCamera(SceneObject clickGame)
    {
        clickGameObj = clickGame;
        Debug.Log("hit name:" + clickGame.Name);
        if (clickGame.Transform.ChildCount == 0)
        {
            Debug.LogError($"ModelEvent: '{clickGame.Name}' has no standing-point marker; the flight is abandoned");
            return;
        }
        var marker = clickGame.Transform.GetChild(0);
        centerObj = marker;
        Debug.Log("forward:" + Format(marker.LocalEulerAngles));
        if (Scene.Find("UnitCenterMgr") is not { } unitCenter)
        {
            Debug.LogError("ModelEvent: the scene has no UnitCenterMgr; the flight is abandoned");
            return;
        }
        if (ViewCamera is not { Transform.Parent: { } rig } camera)
        {
            Debug.LogError("ModelEvent: the 3D camera has no rig; the flight is abandoned");
            return;
        }
        marker.SetParent(unitCenter.Transform, true);
        var stand = marker.LocalPosition;
        var tweens = Scene.Tweens;
        // Each flight hands its own marker back, so a second tap during a flight leaves both rooms whole.
        Flight? flight = null;
        var move = tweens.Move(rig, new Vector3(stand.X, EyeHeight, stand.Z), FlightSeconds).OnComplete(() =>
        {
            _flights.Remove(flight!);
            moveComplete(clickGame.Transform, marker);
        });
        var turn = tweens.Rotate(rig, new Vector3(0, marker.LocalEulerAngles.Y, 0), FlightSeconds).SetDelay(TurnDelaySeconds);
        var zoom = tweens.FieldOfView(camera, FlightFieldOfView, 0);
        _flights.Add(flight = new Flight([move, turn, zoom], clickGame.Transform, marker));
    }

    /// <summary>Ends the flights under way where they are, their markers handed back, without a landing.</summary>
    public void StopFlight()
    {
        foreach (var flight in _flights)
        {
            foreach (var tween in flight.Tweens) tween.Kill();
            HandBack(flight.Room, flight.Marker);
        }
        _flights.Clear();
    }

    public void moveComplete() => moveComplete(clickGameObj?.Transform, centerObj);

    private void moveComplete(Transform? room, Transform? marker)
    {
        Debug.Log("moveComplete..............");
        HandBack(room, marker);
        isEnterVR = true;
        Scene.FindComponent<UI3DPanoViewPanel>()?.ShowVRJoystick(true);
    }

    private static void HandBack(Transform? room, Transform? marker)
    {
        if (marker is not null && room is { SceneObject.IsDestroyed: false })
        {
            marker.SetParent(room, true);
            // Back in front, where the next tap on this room looks for it.
            marker.SetAsFirstSibling();
        }
        else marker?.SceneObject.Destroy();
    }

    private static Camera? ViewCamera => OradelManager.Init?.Model3DCamera?.GetComponent<Camera>();

    private static string Format(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
