/*
 * Checks how layer names, layer numbers and bit masks map to one another, the masks being what ray
 * casts filter by.
 */
namespace Oradel.Engine.Tests.Physics;

public sealed class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Water", -1)]
    [InlineData("default", -1)]
    public void A_name_gives_its_layer_or_minus_one(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // An unknown name gives -1, which has no name to look up again. Case matters, so "default"
        // counts as unknown.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// A name that matches no layer adds no bit, so "UI" with "nothing" gives 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default" }, 1)]
    [InlineData(new[] { "Default", "UI" }, 1 | 1 << 5)]
    [InlineData(new[] { "UI", "nothing" }, 1 << 5)]
    [InlineData(new string[0], 0)]
    public void A_mask_has_one_bit_per_known_name(string[] names, int mask) => Assert.Equal(mask, LayerMask.GetMask(names));

    [Fact]
    public void An_unnamed_layer_has_an_empty_name() => Assert.Equal("", LayerMask.LayerToName(3));

    [Fact]
    public void The_default_cast_mask_leaves_out_only_Ignore_Raycast() =>
        Assert.Equal(Engine.Physics.DefaultRaycastLayers, Engine.Physics.AllLayers & ~LayerMask.GetMask("Ignore Raycast"));
}
