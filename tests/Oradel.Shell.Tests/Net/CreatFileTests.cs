/*
 * Exercises ServerManager.CreatFile, which writes bytes under a name in a folder, against a real
 * temporary folder. ShellLoop collects the log lines that the tests read back, since a failed save
 * shows only there and not as an exception.
 */
using Oradel.Shell.Tests.Archive;

namespace Oradel.Shell.Tests.Net;

[Collection("Shell statics")]
public sealed class CreatFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ShellLoop _loop = new();

    public void Dispose()
    {
        _loop.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Saving_over_an_existing_file_replaces_it_whole()
    {
        var target = Path.Combine(_temp.Path, "model.glb");
        // The old content is longer than the new, so a write that failed to truncate would leave
        // 997 stale bytes behind.
        File.WriteAllBytes(target, new byte[1000]);
        ServerManager.CreatFile(_temp.Path, "model.glb", [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Contains("filename:" + _temp.Path + "/model.glb", _loop.Log);
    }

    [Fact]
    public void Saving_into_a_missing_folder_creates_it_with_its_parents_first()
    {
        var folder = Path.Combine(_temp.Path, "Data", "unit-7");
        ServerManager.CreatFile(folder, "model.glb", [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(folder, "model.glb")));
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("target is a folder")]
    public void A_failure_to_save_is_logged_as_ex_and_not_thrown(string how)
    {
        var blocker = Path.Combine(_temp.Path, "blocker");
        // Creating the inner directory also creates the blocker folder, so here the folder exists
        // and only the file's own path is taken.
        if (how == "folder is a file") File.WriteAllText(blocker, "in the way");
        else Directory.CreateDirectory(Path.Combine(blocker, "model.glb"));

        ServerManager.CreatFile(blocker, "model.glb", [1]);

        // "ex:" is three characters long, so a longer line proves that some error text follows the
        // prefix.
        Assert.Contains(_loop.Log, line => line.StartsWith("ex:") && line.Length > 3);
        Assert.False(File.Exists(Path.Combine(blocker, "model.glb")));
    }
}
