using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>
/// A headless scene with a camera rig (a 3D camera as its child) carrying the orbit camera, looking at
/// a target at the origin; input is scripted frame by frame.
/// </summary>
public sealed class OrbitScene : IDisposable
{
    public OrbitScene(float pitch = 40f, float fieldOfView = 60f)
    {
        Platform.Device = new HeadlessDevice { ScreenWidth = 720, ScreenHeight = 1280 };
        Scene.Current = Scene;
        ModelEvent.isEnterVR = UI3DPanoViewPanel.is2DImage = false;
        Target = new SceneObject("3DObjects", Scene).Transform;
        Rig = new SceneObject("Player", Scene).Transform;
        var cameraObject = new SceneObject("3DCamera", Scene);
        cameraObject.Transform.SetParent(Rig, false);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = fieldOfView;
        Rig.Position = new Vector3(0, 0, -10);
        Rig.RotateAround(Vector3.Zero, Vector3.UnitX, pitch);
        Orbit = Rig.SceneObject.AddComponent<CameraRotate>();
        Orbit.target = Target;
        Frame(InputSample.None);
    }

    public Scene Scene { get; } = new();
    public Transform Target { get; }
    public Transform Rig { get; }
    public Camera Camera { get; }
    public CameraRotate Orbit { get; }

    public float Pitch => CameraRotate.CheckAngle(Rig.EulerAngles.X);

    public void Frame(InputSample input, float seconds = 0.02f) => FrameLoop.RunFrame(Scene, seconds, input);

    public static InputSample Fingers(params Vector2[] positions) =>
        new() { Fingers = positions.Select((p, i) => (i, p)).ToDictionary(f => f.i, f => f.p), MousePosition = positions.FirstOrDefault(), MouseButtons = [positions.Length > 0, false, false] };

    /// <summary>One finger down at <paramref name="from"/>, then moved by <paramref name="by"/> in the next frame.</summary>
    public void Drag(Vector2 from, Vector2 by)
    {
        Frame(Fingers(from));
        Frame(Fingers(from + by));
        Frame(InputSample.None);
    }

    /// <summary>The primary mouse button held with no finger, the pointer moved by <paramref name="by"/> pixels.</summary>
    public void MouseDrag(Vector2 by)
    {
        var at = new Vector2(300, 600);
        Frame(new InputSample { MousePosition = at });
        Frame(new InputSample { MousePosition = at, MouseButtons = [true, false, false] });
        Frame(new InputSample { MousePosition = at + by, MouseButtons = [true, false, false] });
        Frame(new InputSample { MousePosition = at + by });
    }

    public void Dispose() => ModelEvent.isEnterVR = UI3DPanoViewPanel.is2DImage = false;
}
