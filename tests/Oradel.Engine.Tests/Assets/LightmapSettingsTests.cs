/*
 * Checks that the static light map list belongs to the current scene, by switching scenes away and
 * back.
 */
namespace Oradel.Engine.Tests.Assets;

[Collection("Engine statics")]
public sealed class LightmapSettingsTests
{
    [Fact]
    public void Each_scene_has_its_own_light_map_list_starting_empty()
    {
        var first = new Scene();
        Scene.Current = first;
        var list = new[] { new LightmapData { LightmapColor = new Texture2D(1, 1) } };
        LightmapSettings.Lightmaps = list;

        Scene.Current = new Scene();
        Assert.Empty(LightmapSettings.Lightmaps);

        // Switching back must bring up the very same array, not an equal one.
        Scene.Current = first;
        Assert.Same(list, LightmapSettings.Lightmaps);
    }
}
