/*
 * Checks how baked light maps enter and leave the static list LightmapSettings.Lightmaps, which
 * the renderers index. The first test uses real units in a ViewerScene, entering one after
 * another. The others build small templates through LightScene and instantiate them, so that map
 * counts and indices can be chosen freely. A renderer's final index is its index within the model
 * plus the length of the list when the model was created, and the tests follow that sum through
 * creation and destruction.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>Baked light maps of models created in the viewer: appended to the scene's list, renderers pointed there, given back on destruction.</summary>
[Collection("Shell statics")]
public sealed class LightmapTests
{
    /// <summary>
    /// An index below zero marks a renderer without a light map. Inactive parts are included, since
    /// they hold indices too.
    /// </summary>
    private static List<MeshRenderer> LitRenderers(SceneObject model) =>
        model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.LightmapIndex >= 0).ToList();

    [Fact]
    public async Task Two_units_entered_one_after_another_are_lit_from_the_same_indices_and_the_list_does_not_grow()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var firstUnit = v.ModelParent.Transform.Find("chumo")!.SceneObject;
        var firstMaps = firstUnit.GetComponent<PrefabLightmapData>()!.m_Lightmaps;
        var lit = LitRenderers(firstUnit);
        // The unit's rooms and, under the walk-through's sky, their ceilings: two lit objects, each adding its maps.
        Assert.Equal(MapsUnder(v.ModelParent), LightmapSettings.Lightmaps.Length);
        // The check below passes on an empty list, so this one makes sure there is something to
        // check.
        Assert.NotEmpty(lit);
        // The unit's maps start at index 0 of the shared list, so the same index must give the
        // same texture in both arrays.
        Assert.All(lit, r => Assert.Same(firstMaps[r.LightmapIndex], LightmapSettings.Lightmaps[r.LightmapIndex].LightmapColor));

        v.Click("MenuPanel/cancel/cancelBtn");
        v.Frames(1);
        // Had the first unit's maps stayed, the second unit's indices would start behind them.
        Assert.Empty(LightmapSettings.Lightmaps);

        v.Reenter("B-204");
        var secondUnit = v.ModelParent.Transform.Find("chumo")!.SceneObject;
        var secondMaps = secondUnit.GetComponent<PrefabLightmapData>()!.m_Lightmaps;
        Assert.Equal(MapsUnder(v.ModelParent), LightmapSettings.Lightmaps.Length);
        Assert.All(LitRenderers(secondUnit), r =>
        {
            // The range is checked first: an index shifted by leftover maps would fail here and
            // not as an array error in the next line.
            Assert.InRange(r.LightmapIndex, 0, secondMaps.Length - 1);
            Assert.Same(secondMaps[r.LightmapIndex], LightmapSettings.Lightmaps[r.LightmapIndex].LightmapColor);
        });
    }

    /// <summary>
    /// Children without light map data count as zero.
    /// </summary>
    private static int MapsUnder(SceneObject parent) =>
        parent.Transform.Children.Sum(c => c.SceneObject.GetComponent<PrefabLightmapData>()?.m_Lightmaps.Length ?? 0);

    [Fact]
    public void Models_alive_together_count_on_from_each_other_and_one_destroyed_keeps_the_others_indices()
    {
        var scene = new LightScene();
        // The maps take slots 0-1, 2-4 and 5. The second model's local index 2 becomes 2 + 2 = 4,
        // and the third's local 0 becomes 5 + 0 = 5.
        var first = scene.Create(maps: 2, renderers: [(0, new Vector4(0.5f, 0.5f, 0, 0)), (1, new Vector4(0.5f, 0.5f, 0.5f, 0))]);
        var second = scene.Create(maps: 3, renderers: [(2, new Vector4(1, 1, 0, 0))]);
        var third = scene.Create(maps: 1, renderers: [(0, new Vector4(1, 1, 0, 0))]);

        Assert.Equal([0, 1], scene.Indices(first));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), first.GetComponentsInChildren<MeshRenderer>().Last().LightmapScaleOffset);
        Assert.Equal([4], scene.Indices(second));
        Assert.Equal([5], scene.Indices(third));
        Assert.Equal(6, LightmapSettings.Lightmaps.Length);

        scene.Destroy(second);
        // The middle model's slots 2-4 are emptied but kept; closing the gap would move the third
        // model's map away from index 5.
        Assert.Equal(6, LightmapSettings.Lightmaps.Length);
        Assert.Same(third.GetComponent<PrefabLightmapData>()!.m_Lightmaps[0], LightmapSettings.Lightmaps[5].LightmapColor);
        Assert.Null(LightmapSettings.Lightmaps[4].LightmapColor);

        scene.Destroy(third);
        // With the last model gone nothing lies behind the gap, so slot 5 and the empty slots 2-4
        // all go, leaving the first model's two.
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Same(first.GetComponent<PrefabLightmapData>()!.m_Lightmaps[1], LightmapSettings.Lightmaps[1].LightmapColor);
    }

    [Fact]
    public void A_model_without_lit_renderers_leaves_the_list_alone_even_with_light_maps()
    {
        var scene = new LightScene();
        scene.Create(maps: 1, renderers: [(0, Vector4.One)]);

        // Its two maps are not appended, so the list keeps the one entry made above and does not
        // grow to three.
        scene.Create(maps: 2, renderers: []);

        Assert.Single(LightmapSettings.Lightmaps);
    }

    [Fact]
    public void A_model_with_renderers_but_no_light_maps_still_points_them_past_the_existing_list()
    {
        var scene = new LightScene();
        scene.Create(maps: 2, renderers: [(0, Vector4.One)]);

        var bare = scene.Create(maps: 0, renderers: [(1, Vector4.One)]);

        // The list holds two maps, so local index 1 becomes 2 + 1 = 3, although the list ends at
        // index 1.
        Assert.Equal([3], scene.Indices(bare));
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
    }

    /// <summary>Model templates made by hand with <see cref="PrefabLightmapData"/> on their roots, created in a scene of their own.</summary>
    private sealed class LightScene
    {
        private readonly Scene _scene = new();
        /// <summary>
        /// Templates live in the store, apart from the running scene, so that only their instances
        /// add light maps to the list.
        /// </summary>
        private readonly Scene _store = Scene.CreateStore();

        public LightScene() => Scene.Current = _scene;

        public SceneObject Create(int maps, (int Index, Vector4 ScaleOffset)[] renderers)
        {
            var template = new SceneObject("model", _store);
            var infos = renderers.Select((r, i) =>
            {
                var part = new SceneObject("part" + i, _store);
                part.Transform.SetParent(template.Transform, false);
                return new PrefabLightmapData.RendererInfo { renderer = part.AddComponent<MeshRenderer>(), lightmapIndex = r.Index, lightmapOffsetScale = r.ScaleOffset };
            }).ToArray();
            var data = template.AddComponent<PrefabLightmapData>();
            // The data must be complete before Instantiate, since the instance has its indices as
            // soon as Create returns, with no frame run in between.
            data.m_RendererInfo = infos;
            data.m_Lightmaps = Enumerable.Range(0, maps).Select(_ => new Texture2D(1, 1)).ToArray();
            return SceneObject.Instantiate(template);
        }

        public int[] Indices(SceneObject model) => model.GetComponentsInChildren<MeshRenderer>().Select(r => r.LightmapIndex).ToArray();

        public void Destroy(SceneObject model)
        {
            model.Destroy();
            // Destruction is carried out by the frame loop, so one frame has to run before the
            // list can be checked.
            FrameLoop.RunFrame(_scene, 0.02f, InputSample.None);
        }
    }
}
