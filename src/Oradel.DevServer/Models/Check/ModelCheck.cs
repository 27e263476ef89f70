namespace Oradel.DevServer.Models.Check;

/// <summary>What the viewer will make of a model: its glTF validity first, then a read by the viewer's own reader.</summary>
public static class ModelCheck
{
    /// <summary>The most a bundle's images and vertex data may take once decoded: the viewer's budget.</summary>
    public static long DecodedBudgetBytes => Oradel.Engine.AssetBundle.MemoryBudgetBytes;

    /// <param name="walkRequired">The unit is meant to be walked through: what the walk-through needs is required, not advised.</param>
    public static ModelReport Run(byte[] glb, bool walkRequired = false)
    {
        var report = new ModelReport();
        if (GltfValidity.Check(glb, report)) ViewerReading.Read(glb, report, walkRequired);
        return report;
    }
}
