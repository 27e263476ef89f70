/*
 * Checks the packer's output byte for byte against archives laid out by UpkWriter, along with its
 * refusals and the exit codes of its command. Each packing test writes a source folder with
 * FileTree, packs it to bundle.upk beside that folder and looks at what is left on disk. The
 * command answers 0 for success, 1 for a missing folder and 2 for wrong arguments.
 */
using Oradel.DevServer.Packing;

namespace Oradel.Shell.Tests.Archive;

public sealed class UpkPackerTests
{
    private static readonly byte[] One = FileTree.Content(1500, 1);
    private static readonly byte[] Two = FileTree.Content(7, 2);
    private static readonly byte[] Three = FileTree.Content(0, 3);

    [Fact]
    public void The_packer_writes_records_sorted_by_ordinal_path_with_ids_from_0_then_the_data_in_table_order()
    {
        using var temp = new TempFolder();
        string source = Path.Combine(temp.Path, "source");
        FileTree.Write(source, new Dictionary<string, byte[]> { ["b/2"] = Two, ["a/sub/1"] = One, ["B/3"] = Three });
        string archive = Path.Combine(temp.Path, "bundle.upk");

        UpkPacker.Pack(source, archive);

        // Ordinal order puts the capital B before a and b, where a culture-aware sort would start
        // with a/sub/1. The table ends at 4 + 19 + 23 + 19 = 65, so the empty B/3 and a/sub/1 both
        // start at 65, and b/2 follows at 1565.
        var expected = UpkWriter.Write(new UpkRecord(0, "B/3", Three), new UpkRecord(1, "a/sub/1", One), new UpkRecord(2, "b/2", Two));
        Assert.Equal(expected, File.ReadAllBytes(archive));
    }

    [Theory]
    [InlineData("loose.html", "directly in the packed folder")]
    [InlineData("a/back\\slash", "backslash")]
    public void A_file_that_the_format_cannot_carry_is_refused_and_leaves_no_archive(string path, string reason)
    {
        using var temp = new TempFolder();
        string source = Path.Combine(temp.Path, "source");
        // A packable file sits beside the refused one, so the packer must give up the whole
        // archive and not just skip the bad path.
        FileTree.Write(source, new Dictionary<string, byte[]> { ["ok/first"] = Two, [path] = Two });
        string archive = Path.Combine(temp.Path, "bundle.upk");

        var refusal = Assert.Throws<ArgumentException>(() => UpkPacker.Pack(source, archive));

        Assert.Contains(reason, refusal.Message);
        // Matching by prefix also catches a leftover whose name merely begins with the archive's
        // name.
        Assert.DoesNotContain(FileTree.Entries(temp.Path), entry => entry.StartsWith("bundle.upk", StringComparison.Ordinal));
    }

    [Fact]
    public void Packing_over_an_existing_archive_replaces_it()
    {
        using var temp = new TempFolder();
        string source = Path.Combine(temp.Path, "source");
        FileTree.Write(source, new Dictionary<string, byte[]> { ["a/1"] = Two });
        string archive = Path.Combine(temp.Path, "bundle.upk");
        // The old content is far longer than the new archive of 4 + 16 + 3 + 7 = 30 bytes, so
        // overwriting without truncating would leave a tail and fail the comparison.
        File.WriteAllBytes(archive, FileTree.Content(5000, 9));

        UpkPacker.Pack(source, archive);

        Assert.Equal(UpkWriter.Write(new UpkRecord(0, "a/1", Two)), File.ReadAllBytes(archive));
    }

    [Theory]
    [InlineData("")]
    [InlineData("pack only-one")]
    [InlineData("unpack a b")]
    [InlineData("pack a b c")]
    public void The_command_answers_wrong_arguments_with_its_usage_and_exit_code_2(string commandLine)
    {
        // Dropping empty entries turns the empty command line into no arguments at all. The other
        // cases have too few arguments, an unknown verb and too many.
        Assert.Equal(2, UpkPacker.RunCommand(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void The_pack_command_writes_the_archive_and_exits_with_0()
    {
        using var temp = new TempFolder();
        string source = Path.Combine(temp.Path, "source");
        FileTree.Write(source, new Dictionary<string, byte[]> { ["StreamingAssets/index.html"] = One });
        string archive = Path.Combine(temp.Path, "bundle.upk");

        Assert.Equal(0, UpkPacker.RunCommand(["pack", source, archive]));

        Assert.Equal(UpkWriter.Write(new UpkRecord(0, "StreamingAssets/index.html", One)), File.ReadAllBytes(archive));
    }

    [Fact]
    public void The_pack_command_exits_with_1_when_the_folder_is_missing()
    {
        using var temp = new TempFolder();

        Assert.Equal(1, UpkPacker.RunCommand(["pack", Path.Combine(temp.Path, "missing"), Path.Combine(temp.Path, "bundle.upk")]));

        Assert.Empty(FileTree.Entries(temp.Path));
    }
}
