/*
 * A half-line whose direction is normalised on construction, so GetPoint takes a true length; a
 * near-zero direction becomes zero.
 */
using System.Numerics;

namespace Oradel.Engine;

public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathEx.Normalized(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
