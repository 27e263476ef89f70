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

    /// <summary>
    /// The enabled colliders on active objects on the mask's layers, parents before children in sibling order.
    /// Walked by hand: casts come several to a frame (a walk's step casts four), and the general scene
    /// query was half of each.
    /// </summary>
    private static List<Collider> Candidates(int layerMask)
    {
        var found = new List<Collider>();
        var scene = Scene.Current;
        if (!scene.RunsLifecycle) return found;
        var pending = new Stack<Transform>();
        for (var i = scene.RootTransforms.Count - 1; i >= 0; i--) pending.Push(scene.RootTransforms[i]);
        while (pending.Count > 0)
        {
            var transform = pending.Pop();
            var obj = transform.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            foreach (var component in obj.Components)
                if (component is Collider { IsDestroyed: false, Enabled: true } collider && (layerMask & (1 << collider.Layer)) != 0)
                    found.Add(collider);
            for (var i = transform.ChildCount - 1; i >= 0; i--) pending.Push(transform.GetChild(i));
        }
        return found;
    }
}
