using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>Scripted touches and keys for the viewer's scene, as the desktop sends them: finger 0 is also mouse button 0.</summary>
internal static class WalkInput
{
    public const float Frame = 0.02f;

    public static InputSample Touch(params Vector2[] fingers) => new()
    {
        Fingers = fingers.Select((p, i) => (i, p)).ToDictionary(f => f.i, f => f.p),
        MousePosition = fingers.FirstOrDefault(),
        MouseButtons = [fingers.Length > 0, false, false],
    };

    public static InputSample Keys(params KeyCode[] keys) => new() { Keys = keys.ToHashSet() };

    public static void Run(this ViewerScene v, InputSample input) => FrameLoop.RunFrame(v.H.Scene, Frame, input);

    public static void RunSeconds(this ViewerScene v, float seconds, InputSample? input = null)
    {
        for (var i = (int)MathF.Round(seconds / Frame); i > 0; i--) v.Run(input ?? InputSample.None);
    }

    /// <summary>A finger put down and lifted at once.</summary>
    public static void Tap(this ViewerScene v, Vector2 at)
    {
        v.Run(Touch(at));
        v.Run(new InputSample { MousePosition = at });
    }

    /// <summary>A finger put down at the first point, moved through the others one frame each, and lifted.</summary>
    public static void Stroke(this ViewerScene v, params Vector2[] path)
    {
        foreach (var at in path) v.Run(Touch(at));
        v.Run(new InputSample { MousePosition = path[^1] });
    }

    /// <summary>Where a world point shows on the screen through the 3D camera.</summary>
    public static Vector2 OnScreen(this ViewerScene v, Vector3 world)
    {
        var p = v.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A demo room's standing point in the engine's frame (glTF x mirrored) at eye height, and its yaw.</summary>
    public static (Vector3 Stand, float Yaw) StandOf(string room)
    {
        var r = DevServer.Models.DemoModelWriter.Rooms.Single(x => x.Name == room);
        return (new Vector3(-r.Stand.X, ModelEvent.EyeHeight, r.Stand.Y), EulerAngles.Wrap(-r.Yaw));
    }

    /// <summary>The middle of a demo room's ceiling in the engine's frame.</summary>
    public static Vector3 CeilingOf(string room)
    {
        var r = DevServer.Models.DemoModelWriter.Rooms.Single(x => x.Name == room);
        return new Vector3(-r.Center.X, DevServer.Models.DemoModelWriter.WallHeight, r.Center.Y);
    }
}
