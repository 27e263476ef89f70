namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class ProjectUrlTests
{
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

        var expected = bundle == "built-in"
            ? "file://" + s.Device.StreamingAssetsPath + "/js/index.html"
            : "file://" + s.Device.PersistentDataPath + "/StreamingAssets/index.html";
        Assert.Equal(expected, s.Manager.GetProjectURL());
    }
}
