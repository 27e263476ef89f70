using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// The light maps a model template was baked with and, per lit renderer, where it sits in them. The
/// renderers themselves are left unlit (index -1) until something appends these maps to the scene-wide
/// list and points them there. Three parallel arrays, because copying an object tree re-points
/// references held directly in arrays, not references inside array elements.
/// </summary>
public sealed class LightmapBake : Component
{
    /// <summary>The model's own light maps, in the order <see cref="Indices"/> counts.</summary>
    public Texture2D[] Lightmaps = [];
    public MeshRenderer[] Renderers = [];
    /// <summary>Per renderer: the index into <see cref="Lightmaps"/>.</summary>
    public int[] Indices = [];
    /// <summary>Per renderer: scale (x, y) and offset (z, w) of its second texture coordinates in that light map.</summary>
    public Vector4[] ScaleOffsets = [];
}
