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
}
