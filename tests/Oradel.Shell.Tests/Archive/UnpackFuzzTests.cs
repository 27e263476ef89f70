/*
 * Feeds 400 altered archives to the unpacker and checks that each run stays inside its output
 * folder and reports its outcome truthfully. For each input, Mutate changes a freshly written copy
 * of the Valid records, and the test puts it in a new sandbox, lists the temp folder before and
 * after UnpackRun.Of and compares the lists. AssertReportedAsTheUnpackerReports then checks the
 * run's log and progress against each other. One Random with a fixed seed drives all choices, so
 * an added or reordered draw changes the inputs that follow it.
 */
using System.Buffers.Binary;

namespace Oradel.Shell.Tests.Archive;

public sealed class UnpackFuzzTests
{
    private const int Runs = 400;

    private static readonly UpkRecord[] Valid =
    [
        new(0, "StreamingAssets/index.html", FileTree.Content(1500, 1)),
        new(1, "StreamingAssets/js/app.js", FileTree.Content(3000, 2)),
        new(2, "StreamingAssets/css/empty.css", []),
        new(3, "other/x", FileTree.Content(10, 3)),
    ];

    // At most four levels up: from the output folder that stays inside this test's own
    // temp folder, where every escape would be seen.
    private static readonly string[] HostilePaths =
    [
        "../escape/x", "../../escape/x", "../../../../escape/x", "StreamingAssets/../../../escape",
        "/tmp/escape/x", "..\\..\\escape/x", "a/./../../x", "StreamingAssets/", "", "escape", "a//b", "..", "./x/y",
    ];

    private static readonly int[] InterestingInts = [0, 1, -1, 1023, 1024, 1025, int.MaxValue, int.MinValue, 0x7FFF_FFF0];

    [Fact]
    public void Mutated_archives_never_write_outside_the_output_folder_and_every_run_ends_finished_or_logged_as_failed()
    {
        var random = new Random(1_024_2026);
        using var temp = new TempFolder();
        int finished = 0, failed = 0;
        for (int i = 0; i < Runs; i++)
        {
            var (kind, archiveBytes) = Mutate(random);
            string context = $"run {i}, mutation {kind}, archive {Convert.ToHexString(archiveBytes)}";
            string sandbox = Path.Combine(temp.Path, "run" + i);
            // From run0/a/b/out, the path ../../../../escape/x climbs past b, a and run0 and lands
            // at escape/x in temp.Path, which the two listings still cover.
            string output = Path.Combine(sandbox, "a", "b", "out") + "/";
            Directory.CreateDirectory(output);
            string archive = Path.Combine(sandbox, "bundle.upk");
            File.WriteAllBytes(archive, archiveBytes);
            var before = FileTree.Entries(temp.Path);

            var run = UnpackRun.Of(archive, output);

            var after = FileTree.Entries(temp.Path);
            // The trailing slash limits the exclusion to what lies inside out: a sibling such as
            // run0/a/b/out2 stays in the set and fails the comparison.
            after.RemoveWhere(entry => entry.StartsWith(Path.Combine("run" + i, "a", "b", "out") + "/", StringComparison.Ordinal));
            Assert.True(before.SetEquals(after), $"{context}: written outside: {string.Join(", ", after.Except(before))}");
            Assert.True(archiveBytes.AsSpan().SequenceEqual(File.ReadAllBytes(archive)), $"{context}: the archive changed");
            AssertReportedAsTheUnpackerReports(run, archive, context);
            if (kind == Mutation.HostilePath)
                Assert.False(run.Finished, $"{context}: an unsafe path was unpacked");
            if (run.Finished) finished++; else failed++;
            Directory.Delete(sandbox, recursive: true);
        }
        // Both outcomes occur, so the mutations neither all break nor all spare the archive.
        Assert.InRange(finished, Runs / 20, Runs);
        // With 400 runs, at least 20 must finish and 100 must fail. Hostile paths make up about a
        // sixth, some 67 runs, so other mutations have to cause failures too.
        Assert.InRange(failed, Runs / 4, Runs);
    }

    /// <summary>
    /// A run either finishes (its end logged, no error, the last call carrying the total) or
    /// fails (one error line naming the archive, no end, no call that reaches the total).
    /// </summary>
    private static void AssertReportedAsTheUnpackerReports(UnpackRun run, string archive, string context)
    {
        var errors = run.Errors.ToList();
        if (run.Finished)
            Assert.True(errors.Count == 0, $"{context}: finished but logged {string.Join("; ", errors)}");
        else
            Assert.True(errors.Count == 1 && errors[0].StartsWith("ex:") && errors[0].Contains(archive),
                $"{context}: neither finished nor logged one failure: {string.Join("; ", errors)}");
        long processed = 0;
        foreach (var (total, done) in run.Progress)
        {
            // A step covers at most 1024 bytes and does not span two files, so the unaltered
            // records, 4510 bytes in all, would give 1024, 1500, 2524, 3548, 4500 and 4510.
            Assert.True(total == run.Progress[0].FileSize && done - processed is > 0 and <= 1024 && done <= total,
                $"{context}: progress ({total}, {done}) after {processed}");
            processed = done;
        }
        bool reachedTotal = run.Progress.Count > 0 && run.Progress[^1].ProcessSize == run.Progress[^1].FileSize;
        if (!run.Finished)
            Assert.False(reachedTotal, $"{context}: a failed run reported completion");
        else if (run.Progress.Count > 0)
            Assert.True(reachedTotal, $"{context}: a finished run never reported completion");
    }

    /// <summary>
    /// Count is a mutation of its own, which overwrites the archive's leading record count, and not
    /// a tally of the members. Mutate draws it like the others and handles it in the default
    /// branch.
    /// </summary>
    private enum Mutation { FlipBytes, TableField, HostilePath, Truncate, Insert, Count }

    private static (Mutation, byte[]) Mutate(Random random)
    {
        var kind = (Mutation)random.Next(Enum.GetValues<Mutation>().Length);
        var bytes = UpkWriter.Write(Valid);
        switch (kind)
        {
            case Mutation.FlipBytes:
                // One to four single-bit flips. The table takes 155 of the 4665 bytes, so most
                // flips land in file data.
                for (int n = random.Next(1, 5); n > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return (kind, bytes);
            case Mutation.TableField:
                // One of the four integers of a random record.
                int record = random.Next(Valid.Length);
                // Skips the 4-byte count and the records before the chosen one, then picks a
                // field. Record 1 starts at 4 + 16 + 26 = 46, so its size, the third field, is at
                // 54.
                int offset = 4 + Valid.Take(record).Sum(r => 16 + r.EncodedPath.Length) + 4 * random.Next(4);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset),
                    random.Next(2) == 0 ? InterestingInts[random.Next(InterestingInts.Length)] : random.Next(-100, 20_000));
                return (kind, bytes);
            case Mutation.HostilePath:
                var records = Valid.ToArray();
                int target = random.Next(records.Length);
                // The writer derives lengths and positions from the new path, so the table stays
                // consistent and only the path can be the reason for a refusal.
                records[target] = records[target] with { Path = HostilePaths[random.Next(HostilePaths.Length)] };
                return (kind, UpkWriter.Write(records));
            case Mutation.Truncate:
                // The cut point is below the full length, so at least one byte is lost; a draw of
                // 0 leaves an empty file.
                return (kind, bytes[..random.Next(bytes.Length)]);
            case Mutation.Insert:
                int at = random.Next(bytes.Length);
                return (kind, [.. bytes[..at], .. FileTree.Content(random.Next(1, 40), random.Next()), .. bytes[at..]]);
            default:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, InterestingInts[random.Next(InterestingInts.Length)]);
                return (kind, bytes);
        }
    }
}
