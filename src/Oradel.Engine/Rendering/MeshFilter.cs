/*
 * Attaches mesh data to a scene object as a component; null until assigned.
 */
namespace Oradel.Engine;

public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}
