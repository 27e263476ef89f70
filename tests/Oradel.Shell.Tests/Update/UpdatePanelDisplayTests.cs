/*
 * Checks what the update panel draws for a given progress, with no download or unpack behind it.
 * The constructor makes a bare scene current and instantiates the panel below a canvas; a test
 * then sets the progress or reports unpacked bytes, and Frame runs one frame and reads back both
 * texts and the bar. xUnit builds a new instance for each case, so every case starts with a fresh
 * panel and an empty data folder.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Update;

/// <summary>The panel made from its shipped template in a bare scene, never entered, so no run starts.</summary>
[Collection("Shell statics")]
public sealed class UpdatePanelDisplayTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly UIUpdatePanel _panel;
    private readonly string _data = Directory.CreateTempSubdirectory("oradel-display-").FullName;

    public UpdatePanelDisplayTests()
    {
        Scene.Current = _scene;
        // This flag is static and outlives a test, and the last test relies on it being false
        // beforehand.
        OradelManager.isUpdateResourceFinish = false;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _panel = ResourceStore.Current.Load<Template>("UIPanels/UIUpdatePanel")!.Instantiate(canvas.Transform).GetComponent<UIUpdatePanel>()!;
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (string Tips, string Label, float Bar) Frame()
    {
        FrameLoop.RunFrame(_scene, 0.02f, InputSample.None);
        return (_panel.m_tips.Content, _panel.m_progress.Content, _panel.m_Slider.Value);
    }

    [Fact]
    public void The_elements_are_found_below_the_panel_and_show_the_update_before_any_progress()
    {
        Assert.Same(_panel.Transform.Find("bg/progress")!.SceneObject.GetComponent<Slider>(), _panel.m_Slider);
        Assert.Equal((UIUpdatePanel.UpdateTips, "0%", 0f), Frame());
    }

    /// <summary>
    /// The label is cut, not rounded: 0.299 is 29.9 percent and shows 29%, so 100% appears only at
    /// 1. At 0.001 the label is still 0%, but the text already changes to the unpack's.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.299f, "29%")]
    [InlineData(0.001f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Unpack_progress_shows_as_the_truncated_percentage(float progress, string label)
    {
        _panel.progress = progress;

        Assert.Equal((UIUpdatePanel.DecompressTips, label, progress), Frame());
    }

    /// <summary>
    /// Zero counts as outside: the accepted range is above 0 and up to 1 inclusive.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.5f)]
    public void Progress_outside_the_unpack_range_changes_nothing(float progress)
    {
        _panel.progress = progress;

        Assert.Equal((UIUpdatePanel.UpdateTips, "0%", 0f), Frame());
    }

    [Fact]
    public void A_call_one_byte_short_of_the_total_neither_shows_100_percent_nor_installs()
    {
        var staging = Path.Combine(_data, "StreamingAssets.staging-0-0");

        // The largest int is the hard case: 2147483646 / 2147483647 rounds to exactly 1 as a
        // float, which would show 100%. The panel has to stay below 1 while a byte is missing.
        _panel.OnUnpackProgress(int.MaxValue, int.MaxValue - 1L, _data, staging, "8");

        Assert.True(_panel.progress < 1f);
        Assert.Equal((UIUpdatePanel.DecompressTips, "99%", _panel.progress), Frame());
        Assert.False(OradelManager.isUpdateResourceFinish);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data));
    }
}
