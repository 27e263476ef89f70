/*
 * Checks which entry page GetProjectURL returns as a file address, depending on an instance flag,
 * a static flag and whether the downloaded page exists on disk.
 */
namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class ProjectUrlTests
{
    /// <summary>
    /// Either flag is enough to choose the built-in page; the downloaded one is returned only when
    /// both are false.
    /// </summary>
    [Theory]
    [InlineData(false, false, "downloaded")]
    [InlineData(true, false, "built-in")]
    [InlineData(false, true, "built-in")]
    [InlineData(true, true, "built-in")]
    public void The_flags_choose_the_built_in_or_the_downloaded_entry_page(bool loadStreamingAssets, bool loadLocalJS, string bundle)
    {
        using var s = new ControllerScene();
        s.Manager.isLoadStreamingAssets = loadStreamingAssets;
        OradelManager.isloadLocalJS = loadLocalJS;
        // The downloaded page is written in all four cases, so the flags alone decide the result.
        // Without it the first row would fall back to the built-in page.
        Directory.CreateDirectory(Path.Combine(s.Device.PersistentDataPath, "StreamingAssets"));
        File.WriteAllText(Path.Combine(s.Device.PersistentDataPath, "StreamingAssets", "index.html"), "<p>downloaded</p>");

        var expected = bundle == "built-in"
            ? "file://" + s.Device.StreamingAssetsPath + "/js/index.html"
            : "file://" + s.Device.PersistentDataPath + "/StreamingAssets/index.html";
        Assert.Equal(expected, s.Manager.GetProjectURL());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_downloaded_bundle_without_its_entry_page_is_never_opened(bool folderThere)
    {
        using var s = new ControllerScene();
        // Both flags keep their defaults here. A bundle folder without index.html must count as no
        // bundle, just like a missing folder, and the log has to name the absent page.
        if (folderThere) Directory.CreateDirectory(Path.Combine(s.Device.PersistentDataPath, "StreamingAssets", "js"));

        Assert.Equal("file://" + s.Device.StreamingAssetsPath + "/js/index.html", s.Manager.GetProjectURL());
        Assert.Contains(s.Log, l => l.StartsWith("the downloaded bundle has no entry page " + s.Device.PersistentDataPath + "/StreamingAssets/index.html"));
    }
}
