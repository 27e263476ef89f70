/*
 * Checks the tweens a scene runs on positions, rotations and the camera's field of view. Each test
 * starts a tween through Scene.Tweens, steps a known number of frames and compares the value part
 * way or at the end. Most checks use frames of 0.02 seconds, so 25 frames make half a second.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Core;

[Collection("Engine statics")]
public class TweenTests
{
    [Fact]
    public void Move_rotate_and_field_of_view_run_in_parallel_and_complete_together()
    {
        var t = new TestScene();
        var rig = new SceneObject("rig");
        var camera = rig.AddComponent<Camera>();
        var done = new List<string>();
        t.Scene.Tweens.Move(rig.Transform, new Vector3(0, 10, 0), 1f).OnComplete(() => done.Add("move"));
        t.Scene.Tweens.Rotate(rig.Transform, new Vector3(90, 0, 0), 1f).OnComplete(() => done.Add("rotate"));
        t.Scene.Tweens.FieldOfView(camera, 120, 1f).OnComplete(() => done.Add("fov"));

        // Half of the one-second duration, where a linear move would stand at exactly 5. The next
        // 26 frames bring the total to 1.02 seconds, past the end despite rounding.
        t.Frames(25, 0.02f);
        var halfway = rig.Transform.Position.Y;
        // The default easing runs ahead of a straight line.
        Assert.InRange(halfway, 5.01f, 9.99f);
        t.Frames(26, 0.02f);
        TestScene.Near(new Vector3(0, 10, 0), rig.Transform.Position);
        Assert.Equal(90, rig.Transform.EulerAngles.X, 1);
        Assert.Equal(120, camera.FieldOfView, 3);
        // Tweens that end in the same frame complete in the order they were created.
        Assert.Equal(new[] { "move", "rotate", "fov" }, done);
        Assert.Equal(0, t.Scene.Tweens.Count);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way_round()
    {
        var t = new TestScene();
        var rig = new SceneObject("rig").Transform;
        rig.EulerAngles = new Vector3(0, 350, 0);
        t.Scene.Tweens.Rotate(rig, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Frames(25, 0.02f);
        // From 350 to 10 the short way is +20 degrees, so half way is 0, while the long way would
        // pass 180. DeltaAngle is used because the angle may read as just under 360.
        Assert.Equal(0, MathEx.DeltaAngle(0, rig.EulerAngles.Y), 1);
        t.Frames(25, 0.02f);
        Assert.Equal(10, rig.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_the_object_is_when_the_delay_ends()
    {
        var t = new TestScene();
        var rig = new SceneObject("rig").Transform;
        t.Scene.Tweens.Move(rig, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // At 0.4 seconds the delay is still running, so the object can be moved freely.
        t.Frames(20, 0.02f);
        rig.Position = new Vector3(5, 0, 0);
        TestScene.Near(new Vector3(5, 0, 0), rig.Position);
        // Now 0.7 seconds in, 0.2 of the 0.5 have run: 40 percent from 5 to 10 is 7. Starting from
        // the old position 0 would give 4, outside the range.
        t.Frames(15, 0.02f);
        Assert.InRange(rig.Position.X, 5.5f, 9.5f);
        t.Frames(20, 0.02f);
        TestScene.Near(new Vector3(10, 0, 0), rig.Position);
    }

    [Fact]
    public void A_tween_of_zero_length_lands_in_the_same_frame()
    {
        var t = new TestScene();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        t.Scene.Tweens.FieldOfView(camera, 70, 0);
        t.Frame();
        Assert.Equal(70, camera.FieldOfView);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_without_completing()
    {
        var t = new TestScene();
        var rig = new SceneObject("rig");
        var completed = false;
        t.Scene.Tweens.Move(rig.Transform, Vector3.One, 0.1f).OnComplete(() => completed = true);
        rig.Destroy();
        // Ten frames last 0.2 seconds, twice the tween's duration, so a tween that had survived
        // would have completed.
        t.Frames(10);
        Assert.False(completed);
        Assert.Equal(0, t.Scene.Tweens.Count);
    }
}
