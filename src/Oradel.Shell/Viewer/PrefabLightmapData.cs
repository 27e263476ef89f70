using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Travels on the root of a model template with the model's baked light maps. When the model is created it
/// appends those maps to the scene-wide light-map list and points the model's renderers at them; when the
/// model is destroyed it gives its entries back, so entering the viewer again does not grow the list.
/// </summary>
public sealed class PrefabLightmapData : Component
{
    [Serializable]
    public struct RendererInfo
    {
        public MeshRenderer renderer;
        /// <summary>Index into the model's own <see cref="m_Lightmaps"/>.</summary>
        public int lightmapIndex;
        /// <summary>Scale (x, y) and offset (z, w) of the renderer inside that light map.</summary>
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[] m_RendererInfo = [];
    public Texture2D[] m_Lightmaps = [];

    private LightmapData[] appended = [];

    /// <summary>The light-map data of a template as the bundle reader found it, on the template's root; once per template.</summary>
    public static void AttachTo(SceneObject template)
    {
        if (template.GetComponent<LightmapBake>() is not { } bake || template.GetComponent<PrefabLightmapData>() is not null) return;
        var data = template.AddComponent<PrefabLightmapData>();
        data.m_Lightmaps = bake.Lightmaps;
        data.m_RendererInfo = new RendererInfo[bake.Renderers.Length];
        for (var i = 0; i < bake.Renderers.Length; i++)
            data.m_RendererInfo[i] = new RendererInfo { renderer = bake.Renderers[i], lightmapIndex = bake.Indices[i], lightmapOffsetScale = bake.ScaleOffsets[i] };
    }

    protected override void Awake()
    {
        if (m_RendererInfo is not { Length: > 0 }) return;
        var existing = LightmapSettings.Lightmaps;
        var combined = new LightmapData[existing.Length + m_Lightmaps.Length];
        existing.CopyTo(combined, 0);
        for (var i = 0; i < m_Lightmaps.Length; i++)
            combined[existing.Length + i] = new LightmapData { LightmapColor = m_Lightmaps[i] };
        ApplyRendererInfo(m_RendererInfo, existing.Length);
        LightmapSettings.Lightmaps = combined;
        appended = combined[existing.Length..];
    }

    protected override void OnDestroy() => LightmapSettings.Release(appended);

    public static void ApplyRendererInfo(RendererInfo[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            info.renderer.LightmapIndex = info.lightmapIndex + lightmapOffsetIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
