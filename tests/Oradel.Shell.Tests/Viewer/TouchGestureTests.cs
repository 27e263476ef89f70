using System.Numerics;
using Oradel.Engine;
using Oradel.Shell.Tests.Shell;

namespace Oradel.Shell.Tests.Viewer;

[Collection("Shell statics")]
public sealed class TouchGestureTests : IDisposable
{
    private readonly ControllerScene _s = new();
    private readonly TouchGesture _gesture;
    private readonly Transform _model;
    private readonly GraphicRaycaster _canvas;

    public TouchGestureTests()
    {
        _canvas = _s.Canvas("Canvas");
        _s.Manager.graphicRaycaster = _canvas;
        OradelManager.Init = _s.Manager;
        var camera = new SceneObject("3DCamera", _s.Scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        _s.Manager.Model3DCamera = camera;
        _model = new SceneObject("3DObjects", _s.Scene).Transform;
        _gesture = new SceneObject("Gestures", _s.Scene).AddComponent<TouchGesture>();
        _gesture.mOperateObject = _model;
        TouchGesture.OperationType = 1;
        TouchGesture.isClickUI = false;
        _s.Frame();
    }

    public void Dispose()
    {
        TouchGesture.OperationType = 1;
        OradelManager.Init = null;
        _s.Dispose();
    }

    private void Fingers(params Vector2[] at) => _s.Frame(WalkInput.Touch(at));

    /// <summary>
    /// Both fingers down and a frame at rest (which remembers where they are; the frame they land in does
    /// not), then one frame per letter: 'p' spreads them symmetrically (a pinch vote), 'm' moves
    /// both up and right, the second twice as far (a move vote that also widens them). Per frame: 'S' when
    /// the model scaled, 'M' when it moved, '-' when neither.
    /// </summary>
    private string Play(string frames)
    {
        var (a, b) = (new Vector2(300, 500), new Vector2(420, 620));
        Fingers(a, b);
        Fingers(a, b);
        var seen = "";
        foreach (var kind in frames)
        {
            (a, b) = kind == 'p' ? (a - new Vector2(10, 10), b + new Vector2(10, 10)) : (a + new Vector2(10, 10), b + new Vector2(20, 20));
            var (scale, position) = (_model.LocalScale, _model.Position);
            Fingers(a, b);
            seen += _model.LocalScale != scale ? 'S' : _model.Position != position ? 'M' : '-';
        }
        return seen;
    }

    [Theory]
    [InlineData("pppppp", "----SS")]           // three votes to start; the first scaling frame only learns the direction
    [InlineData("mmmmmm", "---MMM")]
    [InlineData("ppppppmmmmmmmm", "----SSSS-----M")] // saturated at four, a move needs seven votes and the pinch runs on for two
    [InlineData("pmpmpmpm", "--------")]        // netted votes never pass the threshold
    [InlineData("mmmpmmmp", "---M-MMM")]        // one stray pinch vote pauses a running move for a frame
    public void Two_finger_frames_vote_and_an_action_starts_only_past_the_threshold(string frames, string actions) =>
        Assert.Equal(actions, Play(frames));

    [Fact]
    public void A_pinch_never_shrinks_an_axis_to_a_tenth_and_refuses_the_whole_step()
    {
        _model.LocalScale = new Vector3(0.3f, 1, 1);
        // Each frame the fingers close by 73.4 px: a factor of 1 + 4 × (−73.4) / 1468 = 0.8 on a 720 × 1280 screen.
        var half = 600f;
        for (var i = 0; i < 14; i++, half -= 36.7f) Fingers(new(360 - half, 640), new(360 + half, 640));
        // Frames 1–3 vote, 4 learns the direction, 5–8 scale by 0.8; a fifth step would take x to 0.098.
        var steps = MathF.Pow(0.8f, 4);
        Assert.Equal(0.3f * steps, _model.LocalScale.X, 3);
        Assert.Equal(steps, _model.LocalScale.Y, 3);
        Assert.Equal(steps, _model.LocalScale.Z, 3);
    }

    [Fact]
    public void A_pinch_that_turns_direction_every_frame_never_scales()
    {
        var half = 300f;
        for (var i = 0; i < 12; i++, half += i % 2 == 0 ? 20 : -20) Fingers(new(360 - half, 640), new(360 + half, 640));
        Assert.Equal(Vector3.One, _model.LocalScale);
    }

    [Theory]
    // tilt step a in degrees (200 per screen height of upward drag); the tilt applies only while |a + 40| < 45
    [InlineData(6f, false)]
    [InlineData(4f, true)]
    [InlineData(-6f, true)]
    public void One_finger_tilts_within_45_degrees_and_always_spins(float step, bool tilts)
    {
        _model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * MathEx.Deg2Rad);
        var before = _model.Rotation;
        var start = new Vector2(300, 500);
        Fingers(start);
        Fingers(start + new Vector2(72, step * 1280 / 200));

        var tilted = tilts ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * MathEx.Deg2Rad) * before : before;
        var expected = tilted * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -20 * MathEx.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _model.Rotation)) > 0.99999f, $"{_model.EulerAngles}");
    }

    public static TheoryData<string, Action<TouchGestureTests>> Ignored => new()
    {
        { "no operate object", t => t._gesture.mOperateObject = null },
        { "the gestures suspended", _ => TouchGesture.isClickUI = true },
        { "the finger over a UI element", t => ControllerScene.ImageAt(t._canvas, 0, 0, 720, 1280) },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Touches_change_nothing_when_switched_off(string @case, Action<TouchGestureTests> off)
    {
        off(this);
        var rotation = _model.Rotation;
        Fingers(new Vector2(300, 500));
        Fingers(new Vector2(400, 700));
        _s.Frame();
        Play("pppppp");
        TouchGesture.isClickUI = false;
        Assert.True((rotation, Vector3.One) == (_model.Rotation, _model.LocalScale), @case);
    }

    [Fact]
    public void In_move_mode_a_short_touch_on_another_object_operates_it_and_one_on_empty_space_keeps_it()
    {
        TouchGesture.OperationType = 0;
        var chair = Box("chair", new Vector3(0, 0, 0));
        var lamp = Box("lamp", new Vector3(3, 0, 0));
        _gesture.mOperateObject = chair;
        var camera = _s.Manager.Model3DCamera!.GetComponent<Camera>()!;
        Vector2 OnScreen(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

        Fingers(OnScreen(lamp.Position));
        _s.Frame();
        Assert.Same(lamp, _gesture.mOperateObject);
        Fingers(new Vector2(20, 1200));
        _s.Frame();
        Assert.Same(lamp, _gesture.mOperateObject);
        Assert.Contains("Select Object:lamp", _s.Log);
    }

    [Fact]
    public void In_move_mode_one_finger_drags_the_picked_object_over_its_plane_after_two_frames()
    {
        TouchGesture.OperationType = 0;
        _s.Manager.Model3DCamera!.Transform.Position = new Vector3(0, 10, -10);
        _s.Manager.Model3DCamera!.Transform.EulerAngles = new Vector3(45, 0, 0);
        var chair = Box("chair", Vector3.Zero);
        var camera = _s.Manager.Model3DCamera!.GetComponent<Camera>()!;
        var start = camera.WorldToScreenPoint(Vector3.Zero);
        var at = new Vector2(start.X, start.Y);
        for (var i = 0; i < 6; i++) Fingers(at + new Vector2(20 * i, 0));
        _s.Frame();

        // Five moves, the first two skipped: three 20 px steps to the right, on the floor plane.
        var finger = camera.ScreenPointToRay(at + new Vector2(100, 0));
        new Engine.Plane(Vector3.UnitY, Vector3.Zero).Raycast(finger, out var enter);
        var twoSkipped = camera.ScreenPointToRay(at + new Vector2(40, 0));
        new Engine.Plane(Vector3.UnitY, Vector3.Zero).Raycast(twoSkipped, out var skipped);
        var expected = finger.GetPoint(enter) - twoSkipped.GetPoint(skipped);
        Assert.True(Vector3.Distance(expected, chair.Position) < 1e-3f, $"{chair.Position} vs {expected}");
    }

    private Transform Box(string name, Vector3 at)
    {
        var obj = new SceneObject(name, _s.Scene);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>();
        return obj.Transform;
    }
}
