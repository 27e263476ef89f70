namespace Oradel.Shell.Tests.Viewer;

/// <summary>
/// Entering the viewer with a loop that runs its next frame as soon as a request a routine waits on comes in, as the
/// window's loop does: the model info and a downloaded model each take one frame, a cached model none more (it is read
/// where it lies in the frame that takes up the model info), their steps in their order.
/// </summary>
[Collection("Shell statics")]
public sealed class ViewerEntryTimingTests
{
    private static readonly string[] Uncached =
        ["sendserverUrl:", "modelInfo:", "!= modelVersion = ", "DownloadModel Url ->http", "download is finish", "filename:", "download is finish Count:", "model objects:"];

    private static readonly string[] Cached =
        ["sendserverUrl:", "modelInfo:", "== modelVersion = ", "DownloadModel Url ->file://", "download is finish", "download is finish Count:", "model objects:"];

    [Fact]
    public async Task The_model_info_and_a_downloaded_model_each_take_one_frame_and_a_cached_model_none_more_in_their_order()
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open("A-101");
        FramesUntilPlaced(v);
        AssertInOrder(v, Uncached, from: 0);
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt")));

        v.Panel.OnBack();
        v.Frames(1);
        var before = v.H.Log.Count;
        ConfigerInfo.unitID = "A-101";
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);

        Assert.Equal(1, FramesUntilPlaced(v));
        AssertInOrder(v, Cached, from: before);
        Assert.Equal(["chumo", "topview", "yz"], v.ModelParent.Transform.Children.Select(c => c.Name));
    }

    /// <summary>What the window's loop does: between frames, serve posted work until a routine's wait ended, then run a frame.</summary>
    private static int FramesUntilPlaced(ViewerScene v)
    {
        var frames = 0;
        while (v.ModelParent.Transform.ChildCount == 0)
        {
            Assert.True(v.H.Scene.Posted.ServeFor(TimeSpan.FromSeconds(20), () => v.H.Scene.Routines.WaitEnded),
                "no request came in; log:\n" + string.Join("\n", v.H.Log));
            v.Frames(1);
            frames++;
        }
        return frames;
    }

    private static void AssertInOrder(ViewerScene v, string[] steps, int from)
    {
        var log = v.H.Log.Skip(from).ToList();
        var at = steps.Select(step => log.FindIndex(line => line.StartsWith(step, StringComparison.Ordinal))).ToArray();
        Assert.All(at, (index, i) => Assert.True(index >= 0, $"no line \"{steps[i]}\""));
        Assert.Equal(at.Order(), at);
    }
}
