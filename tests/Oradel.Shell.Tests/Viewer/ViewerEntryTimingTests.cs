namespace Oradel.Shell.Tests.Viewer;

/// <summary>
/// Entering the viewer while the loop waits for its next frame: each reply goes on the moment it is handed
/// over, so the unit is in place before that frame, its steps in their order.
/// </summary>
[Collection("Shell statics")]
public sealed class ViewerEntryTimingTests
{
    private static readonly string[] Uncached =
        ["sendserverUrl:", "modelInfo:", "!= modelVersion = ", "DownloadModel Url ->http", "download is finish", "filename:", "download is finish Count:", "model objects:"];

    private static readonly string[] Cached =
        ["sendserverUrl:", "modelInfo:", "== modelVersion = ", "DownloadModel Url ->file://", "download is finish", "download is finish Count:", "model objects:"];

    [Fact]
    public async Task The_model_info_the_download_and_the_load_run_between_frames_in_their_order()
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open("A-101");
        var frame = v.H.Scene.Clock.FrameCount;

        ServeUntilPlaced(v);

        Assert.Equal(frame, v.H.Scene.Clock.FrameCount);
        AssertInOrder(v, Uncached);
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt")));

        v.Panel.OnBack();
        v.Frames(1);
        var before = v.H.Log.Count;
        ConfigerInfo.unitID = "A-101";
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
        frame = v.H.Scene.Clock.FrameCount;

        ServeUntilPlaced(v);

        Assert.Equal(frame, v.H.Scene.Clock.FrameCount);
        AssertInOrder(v, Cached, from: before);
        Assert.Equal(["chumo", "topview", "yz"], v.ModelParent.Transform.Children.Select(c => c.Name));
    }

    /// <summary>What the window's loop does between frames: serve posted work as it arrives, run no frame.</summary>
    private static void ServeUntilPlaced(ViewerScene v)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (v.ModelParent.Transform.ChildCount == 0)
        {
            Assert.True(DateTime.UtcNow < end, "the unit was not placed between frames; log:\n" + string.Join("\n", v.H.Log));
            v.H.Scene.Posted.ServeFor(TimeSpan.FromMilliseconds(5));
        }
    }

    private static void AssertInOrder(ViewerScene v, string[] steps, int from = 0)
    {
        var log = v.H.Log.Skip(from).ToList();
        var at = steps.Select(step => log.FindIndex(line => line.StartsWith(step, StringComparison.Ordinal))).ToArray();
        Assert.All(at, (index, i) => Assert.True(index >= 0, $"no line \"{steps[i]}\""));
        Assert.Equal(at.Order(), at);
    }
}
