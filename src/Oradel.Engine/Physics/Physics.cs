namespace Oradel.Engine;

/// <summary>Ray casts against the enabled colliders on active objects of <see cref="Scene.Current"/>.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer except "Ignore Raycast": what a cast without a mask tests.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    /// <summary>The nearest hit within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var collider in Candidates(layerMask))
        {
            if (!collider.Raycast(ray, maxDistance, out var candidate) || (found && candidate.Distance >= hit.Distance)) continue;
            hit = candidate;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// One hit per collider the ray meets within maxDistance. The engine this shell was written for leaves
    /// the order open; here it is nearest first.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
            if (collider.Raycast(ray, maxDistance, out var hit)) hits.Add(hit);
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    private static IEnumerable<Collider> Candidates(int layerMask) =>
        Scene.Current.FindComponents<Collider>().Where(c => c.Enabled && (layerMask & (1 << c.Layer)) != 0);
}
