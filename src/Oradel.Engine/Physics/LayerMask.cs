namespace Oradel.Engine;

/// <summary>The fixed table of named layers (0 to 31) and masks built from their names.</summary>
public static class LayerMask
{
    private static readonly Dictionary<string, int> Layers = new()
    {
        ["Default"] = 0,
        ["Ignore Raycast"] = Physics.IgnoreRaycastLayer,
        ["UI"] = 5,
    };

    /// <summary>The layer of a name, or -1 for a name the table does not have.</summary>
    public static int NameToLayer(string name) => Layers.TryGetValue(name, out var layer) ? layer : -1;

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => Layers.FirstOrDefault(pair => pair.Value == layer).Key ?? "";

    /// <summary>A bit per named layer; names the table does not have add nothing.</summary>
    public static int GetMask(params string[] names) =>
        names.Select(NameToLayer).Where(layer => layer >= 0).Aggregate(0, (mask, layer) => mask | (1 << layer));
}
