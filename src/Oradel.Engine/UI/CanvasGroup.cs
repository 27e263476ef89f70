namespace Oradel.Engine;

/// <summary>
/// Fades and locks the UI elements below it. Nested groups combine: alphas multiply, and an element
/// is interactable or hit by rays only when every group above it allows it, up to and including
/// the first group that ignores its parent groups. Disabled groups have no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    public static float AlphaAt(SceneObject obj) => Governing(obj).Aggregate(1f, (alpha, g) => alpha * Math.Clamp(g.Alpha, 0f, 1f));

    public static bool InteractableAt(SceneObject obj) => Governing(obj).All(g => g.Interactable);

    public static bool BlocksRaycastsAt(SceneObject obj) => Governing(obj).All(g => g.BlocksRaycasts);

    /// <summary>The enabled groups on the object and its ancestors that apply to it.</summary>
    private static IEnumerable<CanvasGroup> Governing(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.Enabled) continue;
                yield return group;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) yield break;
        }
    }
}
