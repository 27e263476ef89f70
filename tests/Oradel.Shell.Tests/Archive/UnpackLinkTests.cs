/*
 * Checks how the unpacker treats symbolic links that already exist under the output folder. Both
 * tests plant a link to a place outside it, unpack a one-record archive whose path meets the link,
 * and then inspect the outside place. A link in a folder position must fail the run, while a link
 * at the entry's own position is replaced and the run finishes.
 */
namespace Oradel.Shell.Tests.Archive;

/// <summary>Links planted in the output folder before a run: nothing is written through them.</summary>
public sealed class UnpackLinkTests
{
    private static readonly byte[] Ten = FileTree.Content(10, 1);

    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets/index.html")]
    [InlineData("StreamingAssets", "StreamingAssets/js/app.js")]
    [InlineData("StreamingAssets/js", "StreamingAssets/js/app.js")]
    [InlineData("a", "a/b/c/d")]
    public void A_planted_folder_link_stops_the_run_and_nothing_lands_where_it_points(string link, string entry)
    {
        using var temp = new TempFolder();
        var outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(outside);
        var output = Path.Combine(temp.Path, "out") + "/";
        // Only the folders above the link are made real. For StreamingAssets/js that creates
        // out/StreamingAssets, so the link sits one level further down than in the first two
        // cases.
        Directory.CreateDirectory(Path.GetDirectoryName(output + link)!);
        Directory.CreateSymbolicLink(output + link, outside);
        var archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, entry, Ten)));

        var run = UnpackRun.Of(archive, output);

        // Lists folders as well as files, so for a/b/c/d even an empty b created through the link
        // would fail here.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.False(run.Finished);
        Assert.DoesNotContain(run.Progress, p => p.ProcessSize == p.FileSize);
        Assert.Contains("is a link; links inside the output folder are not followed", Assert.Single(run.Errors));
    }

    [Fact]
    public void A_planted_file_link_at_an_entry_is_replaced_by_the_entry_and_its_target_is_kept()
    {
        using var temp = new TempFolder();
        var victim = Path.Combine(temp.Path, "victim.txt");
        File.WriteAllText(victim, "mine");
        var output = Path.Combine(temp.Path, "out") + "/";
        Directory.CreateDirectory(output + "a");
        File.CreateSymbolicLink(output + "a/x", victim);
        var archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, "a/x", Ten)));

        var run = UnpackRun.Of(archive, output);

        Assert.True(run.Finished);
        Assert.Equal("mine", File.ReadAllText(victim));
        // A null LinkTarget shows that the entry is now a regular file; comparing contents alone
        // would also pass if the bytes were read through a link.
        Assert.Null(new FileInfo(output + "a/x").LinkTarget);
        Assert.Equal(Ten, File.ReadAllBytes(output + "a/x"));
    }
}
