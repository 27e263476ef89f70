using System.Numerics;
using Oradel.Engine;
using Raylib_cs;
using Transform = Oradel.Engine.Transform;

namespace Oradel.Desktop;

/// <summary>
/// The one place where the engine's frame (left-handed, y up, an unrotated camera looks along +z) meets
/// raylib's (right-handed GL, the camera looks along -z). Matrices leave here in raylib's layout, the
/// transpose of System.Numerics.
/// </summary>
public static class Handedness
{
    /// <summary>Applied after the camera's inverse: what lies in front of the camera lands on GL's -z.</summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// The engine's front faces wind clockwise on screen, GL's counter-clockwise, so the 3D pass culls
    /// what GL calls front faces (raylib's cull-face values: 0 front, 1 back).
    /// </summary>
    public const int CullFace3D = 0;

    public const int CullFaceDefault = 1;

    public static Matrix4x4 View(Transform camera)
    {
        var world = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        Matrix4x4.Invert(world, out var toCamera);
        return Matrix4x4.Transpose(toCamera * FlipZ);
    }

    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Raymath.MatrixPerspective(camera.FieldOfView * MathEx.Deg2Rad, aspect, camera.NearClipPlane, camera.FarClipPlane);

    public static Matrix4x4 Model(Transform transform) => Matrix4x4.Transpose(transform.LocalToWorldMatrix);
}
