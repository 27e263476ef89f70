using System.Numerics;

namespace Oradel.Engine;

/// <summary>A perspective camera; an unrotated camera looks along +z with +y up.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public float Depth;
    public int CullingMask = ~0;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? Main =>
        Scene.Current.FindComponents<Camera>().Where(c => c.Enabled && c.SceneObject.Tag == "MainCamera").OrderBy(c => c.Depth).FirstOrDefault();

    /// <summary>The camera being drawn right now, set by the renderer.</summary>
    public static Camera? Current { get; set; }

    private static float Aspect => Platform.Device.ScreenHeight == 0 ? 1f : (float)Platform.Device.ScreenWidth / Platform.Device.ScreenHeight;

    /// <summary>A ray from the near plane through a screen point in pixels, origin at the bottom left.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var device = Platform.Device;
        var ndcX = 2f * screenPoint.X / Math.Max(1, device.ScreenWidth) - 1f;
        var ndcY = 2f * screenPoint.Y / Math.Max(1, device.ScreenHeight) - 1f;
        var tanHalf = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        var direction = Transform.TransformDirection(local);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    /// <summary>Screen pixels (origin bottom left) and distance in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        var device = Platform.Device;
        var ndcX = local.X / (local.Z * tanHalf * Aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) / 2f * device.ScreenWidth, (ndcY + 1f) / 2f * device.ScreenHeight, local.Z);
    }
}
