/*
 * Pins down what one unpack run reports and when: its log lines, its error for a missing archive,
 * its refusal of a bad output path and the thread and timing of its progress calls. Tests that
 * need the log go through UnpackRun.Of, which waits for the worker. The others call UPKFolder
 * directly, to see an exception on the calling thread or to act inside the callback.
 */
using Oradel.Engine;
using Oradel.Shell.Archive;

namespace Oradel.Shell.Tests.Archive;

public sealed class UnpackRunTests
{
    private static readonly byte[] Three = FileTree.Content(3, 1);
    private static readonly byte[] Bytes2500 = FileTree.Content(2500, 2);

    [Fact]
    public void A_run_logs_the_count_each_record_and_its_end()
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(5, "a/x", Three), new UpkRecord(-2, "b/y", [])));

        var run = UnpackRun.Of(archive, Path.Combine(temp.Path, "out") + "/");

        // Compares the whole log in order, so an extra line fails too. Data starts after the count
        // and two records of 16 + 3 bytes, 4 + 38 = 42, and the second record follows 3 bytes
        // later at 45. Ids are logged as stored, whatever their order or sign.
        Assert.Equal(
            [
                ("filecount=2", LogLevel.Info),
                ("id=5 startPos=42 size=3 pathLength=3 path=a/x", LogLevel.Info),
                ("id=-2 startPos=45 size=0 pathLength=3 path=b/y", LogLevel.Info),
                ("解包完成", LogLevel.Info),
            ],
            run.Log);
    }

    [Fact]
    public void A_missing_archive_is_logged_as_an_error_and_writes_nothing()
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "missing.upk");
        string output = Path.Combine(temp.Path, "out") + "/";

        var run = UnpackRun.Of(archive, output);

        // Not even the output folder may appear, so the archive has to be opened before anything
        // is created.
        Assert.Empty(FileTree.Entries(temp.Path));
        Assert.Empty(run.Progress);
        Assert.False(run.Finished);
        Assert.Contains(archive, Assert.Single(run.Errors));
    }

    [Fact]
    public void An_output_path_without_a_trailing_slash_is_refused_before_a_run_starts()
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, "a/x", Three)));

        // The exception has to surface on the calling thread, where a caller can catch it; a
        // failure inside a run appears only in the log.
        Assert.Throws<ArgumentException>(() => UPKFolder.UnPackFolderAsync(archive, Path.Combine(temp.Path, "out"), null));

        Assert.Equal(["bundle.upk"], FileTree.Entries(temp.Path));
    }

    [Fact]
    public void UnPackFolderAsync_returns_at_once_and_reports_on_its_own_thread_until_processed_equals_total()
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, "StreamingAssets/index.html", Bytes2500)));
        string output = Path.Combine(temp.Path, "data") + "/";
        var callbackThreads = new List<Thread>();
        using var completed = new ManualResetEventSlim();

        UPKFolder.UnPackFolderAsync(archive, output, (total, processed) =>
        {
            callbackThreads.Add(Thread.CurrentThread);
            // Signals from inside the completing call, after the thread has been added, so the
            // list holds all three entries (at 1024, 2048 and 2500 bytes) once the wait ends.
            if (processed == total)
                completed.Set();
        });

        Assert.True(completed.Wait(TimeSpan.FromSeconds(60)), "no progress call carried processed bytes equal to the total");
        Assert.Equal(3, callbackThreads.Count);
        Assert.DoesNotContain(Thread.CurrentThread, callbackThreads);
        Assert.Single(callbackThreads.Distinct());
        Assert.Equal(Bytes2500, File.ReadAllBytes(output + "StreamingAssets/index.html"));
    }

    [Fact]
    public void The_completing_progress_call_comes_after_the_last_file_is_written_and_closed()
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, "a/x", Three), new UpkRecord(1, "b/last", Bytes2500)));
        string output = Path.Combine(temp.Path, "out") + "/";
        // Stays null if no call reaches the total, so the final comparison fails in that case too.
        // The worker assigns it, and the test reads it only after Join. With 2503 bytes in all,
        // the calls carry 3, 1027, 2051 and 2503, and only the last one reads the file.
        byte[]? seenAtCompletion = null;

        var worker = UPKFolder.Start(archive, output, (total, processed) =>
        {
            // An open target file is locked and still holds unflushed bytes: reading it here
            // throws or comes back short unless it has been closed.
            if (processed == total)
                seenAtCompletion = File.ReadAllBytes(output + "b/last");
        });

        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal(Bytes2500, seenAtCompletion);
    }
}
