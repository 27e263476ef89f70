namespace Oradel.Engine;

/// <summary>A shape that ray casts can hit; it sits on its object's layer.</summary>
public abstract class Collider : Component
{
    public int Layer => SceneObject.Layer;

    /// <summary>The first point where the ray enters this shape within maxDistance.</summary>
    internal abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
}
