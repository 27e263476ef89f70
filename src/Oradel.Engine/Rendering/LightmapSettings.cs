using System.Runtime.CompilerServices;

namespace Oradel.Engine;

/// <summary>
/// The light-map list of <see cref="Scene.Current"/>, which a renderer's <see cref="MeshRenderer.LightmapIndex"/>
/// counts into. Each scene has its own, so the list goes with its scene.
/// </summary>
public static class LightmapSettings
{
    private static readonly ConditionalWeakTable<Scene, LightmapData[]> Lists = new();

    public static LightmapData[] Lightmaps
    {
        get => Lists.TryGetValue(Scene.Current, out var list) ? list : [];
        set => Lists.AddOrUpdate(Scene.Current, value);
    }

    /// <summary>
    /// Gives back entries that their owner appended: each becomes empty where it stands, so every other index
    /// stays valid, and the empty entries at the end are dropped, so the list returns to its length before them.
    /// </summary>
    public static void Release(IReadOnlyCollection<LightmapData> entries)
    {
        if (entries.Count == 0) return;
        var list = Lightmaps.ToArray();
        for (var i = 0; i < list.Length; i++)
            if (entries.Contains(list[i], ReferenceEqualityComparer.Instance)) list[i] = new LightmapData();
        var length = list.Length;
        while (length > 0 && list[length - 1].LightmapColor is null) length--;
        Lightmaps = list[..length];
    }
}
