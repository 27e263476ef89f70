/*
 * Pins down the conventions of the engine's geometry: rotation signs and order, angle ranges,
 * rays, planes and screen projection. Angles are in degrees, +z is forward and +y is up. Pure
 * maths is checked directly, while tests that need scene objects construct a TestScene first and
 * discard it. The camera test also replaces the static Platform.Device, which is why the class
 * belongs to a shared xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Core;

[Collection("Engine statics")]
public class GeometryTests
{
    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitching by +90 looks straight down
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yawing by +90 turns from +z to +x
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // rolling leaves the view direction alone
    [InlineData(45, 90, 0, 0.7071, -0.7071, 0)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        // For (45, 90, 0), the pitch takes +z to (0, -0.7071, 0.7071), then the yaw carries the z
        // part onto x, giving (0.7071, -0.7071, 0).
        var forward = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        TestScene.Near(new Vector3(fx, fy, fz), forward);
    }

    [Fact]
    public void Z_turns_first_then_x_then_y_about_fixed_axes()
    {
        // The order shows in the result: with y applied first, +y would stay put and then end on
        // +z instead of +x.
        var q = EulerAngles.ToQuaternion(new Vector3(90, 90, 0));
        // x = 90 brings +y onto +z, then y = 90 brings +z onto +x.
        TestScene.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
        var roll = EulerAngles.ToQuaternion(new Vector3(0, 90, 90));
        // z = 90 brings +x onto +y, which y = 90 leaves alone.
        TestScene.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, roll));
    }

    /// <summary>
    /// Negative or large angles come back wrapped, so -45 reads as 315 and 370 as 10. At a pitch of
    /// 90 yaw and roll turn about the same line, so many triples describe one rotation; the last
    /// case expects the one with zero roll.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-90, 0, 0, 270, 0, 0)]
    [InlineData(0, -45, 0, 0, 315, 0)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(30, 200, 350, 30, 200, 350)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        TestScene.Near(new Vector3(ex, ey, ez), back, 0.05f);
    }

    /// <summary>
    /// Inputs need not be unit length, as the -2 case shows, and a zero vector, which has no
    /// direction, must give 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathEx.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);

    [Fact]
    public void Rotating_about_the_world_vertical_axis_through_a_point_orbits_it()
    {
        new TestScene();
        var rig = new SceneObject("rig").Transform;
        rig.Position = new Vector3(0, 2, -10);
        // The offset from the pivot is (0, 2, -10). A yaw of 90 takes -z to -x and leaves the
        // height of 2 alone.
        rig.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90);
        TestScene.Near(new Vector3(-10, 2, 0), rig.Position);
        // Still facing the pivot: forward was +z, now +x.
        TestScene.Near(Vector3.UnitX, rig.Forward);
        Assert.Equal(90, rig.EulerAngles.Y, 2);
    }

    [Fact]
    public void Rotating_in_local_space_uses_the_object_axes_and_in_world_space_the_world_axes()
    {
        new TestScene();
        var local = new SceneObject("local").Transform;
        var world = new SceneObject("world").Transform;
        // After this yaw both objects face world +x and their own right axis points along world
        // -z, so the same pitch gives different results in the two spaces.
        local.EulerAngles = world.EulerAngles = new Vector3(0, 90, 0);
        local.Rotate(Vector3.UnitX, 90, Space.Self);   // pitch about its own right axis (world -z... facing +x)
        world.Rotate(Vector3.UnitX, 90, Space.World);  // pitch about world +x
        TestScene.Near(-Vector3.UnitY, local.Forward);
        TestScene.Near(Vector3.UnitX, world.Forward);
        TestScene.Near(Vector3.UnitZ, world.Up);
    }

    [Fact]
    public void A_plane_is_hit_in_front_of_the_ray_only()
    {
        var floor = new Plane(Vector3.UnitY, new Vector3(0, 1, 0));
        Assert.True(floor.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var enter));
        Assert.Equal(4, enter, 4);
        Assert.False(floor.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out _));
        // A ray parallel to the plane never meets it and must count as a miss.
        Assert.False(floor.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out _));
    }

    [Fact]
    public void The_camera_ray_through_the_screen_centre_is_its_forward_axis()
    {
        new TestScene();
        // The 2 to 1 screen makes the horizontal and vertical fields of view differ, so mixing
        // them up would fail the edge check.
        Platform.Device = new HeadlessDevice { ScreenWidth = 800, ScreenHeight = 400 };
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        var ray = camera.ScreenPointToRay(new Vector2(400, 200));
        TestScene.Near(-Vector3.UnitY, ray.Direction);
        // The right edge at the centre height leans by half the horizontal field of view.
        var edge = camera.ScreenPointToRay(new Vector2(800, 200));
        // 30 is half the vertical field of view and 2 the aspect ratio: tan 30° × 2 is about
        // 1.155, whose arctangent is about 49.1 degrees.
        var halfHorizontal = MathF.Atan(MathF.Tan(30 * MathEx.Deg2Rad) * 2) * MathEx.Rad2Deg;
        Assert.Equal(halfHorizontal, MathEx.Angle(ray.Direction, edge.Direction), 1);
        // Projecting a point on the edge ray must lead back to the pixel the ray came from.
        var screen = camera.WorldToScreenPoint(camera.Transform.Position + edge.Direction * 5);
        Assert.Equal(800, screen.X, 1);
        Assert.Equal(200, screen.Y, 1);
    }
}
