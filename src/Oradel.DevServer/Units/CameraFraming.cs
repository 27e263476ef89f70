using System.Globalization;
using System.Numerics;

namespace Oradel.DevServer.Units;

/// <summary>
/// The first view of an added unit, as the model-info's comma texts: from the options where given, else a
/// camera that looks down on the whole model from its front, framed for a phone held upright.
/// </summary>
public static class CameraFraming
{
    public const float DefaultFieldOfView = 60;
    public const float DefaultPitch = 55;
    /// <summary>The phone's width over its height: the narrower, horizontal view decides the distance.</summary>
    private const float PortraitAspect = 9f / 16f;
    private const float Margin = 1.1f;

    public sealed record Placement(string Field, string Position, string Rotation);

    public static Placement Frame((Vector3 Min, Vector3 Max) bounds, Vector3? position, Vector2? look, float? fieldOfView)
    {
        var fov = fieldOfView ?? DefaultFieldOfView;
        var centre = (bounds.Min + bounds.Max) / 2;
        Vector3 eye;
        Vector2 pitchYaw;
        if (position is { } given)
        {
            eye = given;
            pitchYaw = look ?? Towards(given, centre);
        }
        else
        {
            pitchYaw = look ?? new Vector2(DefaultPitch, 0);
            var radius = MathF.Max((bounds.Max - bounds.Min).Length() / 2, 0.5f);
            var vertical = fov * MathF.PI / 180;
            var horizontal = 2 * MathF.Atan(MathF.Tan(vertical / 2) * PortraitAspect);
            var distance = radius / MathF.Sin(MathF.Min(vertical, horizontal) / 2) * Margin;
            eye = centre - Forward(pitchYaw) * distance;
        }
        return new Placement(Text(fov), Text(eye.X, eye.Y, eye.Z), Text(pitchYaw.X, pitchYaw.Y, 0));
    }

    /// <summary>Where an unrotated camera's +z points after a pitch (down positive) and a yaw about +y, in degrees.</summary>
    public static Vector3 Forward(Vector2 pitchYaw)
    {
        var pitch = pitchYaw.X * MathF.PI / 180;
        var yaw = pitchYaw.Y * MathF.PI / 180;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    private static Vector2 Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return new Vector2(MathF.Atan2(-d.Y, flat) * 180 / MathF.PI, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI);
    }

    private static string Text(params float[] values) =>
        string.Join(",", values.Select(v => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture)));
}
