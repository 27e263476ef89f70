/*
 * Checks the byte total that GetDirectoryLength gives for a folder on disk, using small trees that
 * Write builds under the data folder of a fresh ControllerScene.
 */
namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class DirectoryLengthTests
{
    [Fact]
    public void A_missing_directory_is_empty()
    {
        using var s = new ControllerScene();
        Assert.Equal(0, s.Manager.GetDirectoryLength(Path.Combine(s.DataFolder, "no such folder")));
    }

    [Fact]
    public void A_tree_sums_every_file_at_every_depth()
    {
        using var s = new ControllerScene();
        var root = Path.Combine(s.DataFolder, "Data");
        Write(root, "a.bin", 10);
        Write(root, "b.bin", 0);
        Write(Path.Combine(root, "unit1"), "model.bundle", 1000);
        Write(Path.Combine(root, "unit1"), "version.txt", 2);
        Write(Path.Combine(root, "unit2", "deep", "deeper"), "c.bin", 4096);
        // Folders that hold no files, nested or not, must add nothing to the sum and must not stop
        // the walk.
        Directory.CreateDirectory(Path.Combine(root, "empty", "also empty"));

        Assert.Equal(10 + 0 + 1000 + 2 + 4096, s.Manager.GetDirectoryLength(root));
        // The only file under unit2 lies two levels further down, so 4096 shows that the sum
        // starts at the given folder and still descends.
        Assert.Equal(4096, s.Manager.GetDirectoryLength(Path.Combine(root, "unit2")));
    }

    [Fact]
    public void A_linked_directory_is_not_followed_so_a_loop_ends()
    {
        using var s = new ControllerScene();
        var root = Path.Combine(s.DataFolder, "Data");
        Write(Path.Combine(root, "inner"), "x.bin", 7);
        // The link leads back to root, so a walk that followed it would meet x.bin again and
        // again; 7 means the file was counted once.
        Directory.CreateSymbolicLink(Path.Combine(root, "inner", "loop"), root);

        Assert.Equal(7, s.Manager.GetDirectoryLength(root));
    }

    private static void Write(string folder, string name, int length)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), new byte[length]);
    }
}
