using System.Numerics;

namespace Oradel.Engine;

/// <summary>Draws the object's mesh with its materials, one per sub-mesh, and its baked light map if any.</summary>
public sealed class MeshRenderer : Component
{
    public List<Material> Materials = new();
    /// <summary>Index into the scene-wide light-map list; -1 for none.</summary>
    public int LightmapIndex = -1;
    /// <summary>Scale (x, y) and offset (z, w) applied to the second texture coordinates.</summary>
    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);
}
