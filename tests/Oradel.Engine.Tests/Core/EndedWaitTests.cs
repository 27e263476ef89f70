using System.Collections;
using Oradel.Engine.Tests.Net;

namespace Oradel.Engine.Tests.Core;

/// <summary>When a routine waiting on a wait object that ends by its own event (a request) goes on.</summary>
[Collection("Engine statics")]
public sealed class EndedWaitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-ended-wait-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Owner : Component;

    /// <summary>Ends when told, as a request does when its outcome is handed over.</summary>
    private sealed class Gate : WaitObject
    {
        public int Asked;
        public override bool KeepWaiting { get { Asked++; return !HasEnded; } }
        public void Open() => End();
    }

    private static IEnumerator Waits(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    [Fact]
    public void A_routine_goes_on_the_moment_its_wait_ends_between_frames_and_its_next_null_waits_for_a_frame()
    {
        var t = new TestScene();
        var log = new List<string>();
        var gate = new Gate();
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Waits(log, gate, null));
        t.Frames(2);
        Assert.Empty(log);

        gate.Open();
        Assert.Equal(new[] { "after 0" }, log);
        t.Frame();
        Assert.Equal(new[] { "after 0", "after 1" }, log);
    }

    [Fact]
    public void A_request_handed_over_in_a_frame_resumes_its_routine_before_that_frames_per_frame_steps()
    {
        var t = new TestScene();
        var file = Path.Combine(_folder, "reply.txt");
        File.WriteAllText(file, "reply");
        var journal = new List<string>();
        var owner = new SceneObject("o").AddComponent<Recorder>();
        owner.Journal = journal;
        t.Frame();
        using var request = WebRequest.Get("file://" + file, t.Scene.Posted);
        IEnumerator Reads()
        {
            yield return request;
            journal.Add("resumed: " + request.Text);
        }
        owner.StartRoutine(Reads());
        Frames.WaitFor(request.Transfer, "the file read");
        journal.Clear();

        t.Frame();

        Assert.Equal(new[] { "resumed: reply", "Update", "LateUpdate" }, journal);
    }

    [Fact]
    public void A_chain_of_requests_runs_to_its_end_as_each_outcome_is_handed_over_without_a_frame()
    {
        var t = new TestScene();
        var files = Enumerable.Range(0, 3).Select(i => Path.Combine(_folder, $"part-{i}.txt")).ToArray();
        for (var i = 0; i < files.Length; i++) File.WriteAllText(files[i], "part " + i);
        var read = new List<string>();
        IEnumerator Chain()
        {
            foreach (var file in files)
            {
                using var request = WebRequest.Get("file://" + file, t.Scene.Posted);
                yield return request;
                read.Add(request.Text);
            }
        }
        var routine = new SceneObject("o").AddComponent<Owner>().StartRoutine(Chain());

        // The loop's wait between frames: posted work served as it arrives, no frame run.
        Frames.WaitUntil(() => { t.Scene.Posted.RunPosted(); return routine.IsFinished; }, "the chain of reads");

        Assert.Equal(new[] { "part 0", "part 1", "part 2" }, read);
        Assert.Equal(0, t.Scene.Clock.FrameCount);
    }

    [Fact]
    public void Yielding_a_wait_that_has_already_ended_goes_on_in_the_same_step()
    {
        var t = new TestScene();
        var log = new List<string>();
        var gate = new Gate();
        gate.Open();
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Waits(log, gate, gate, null));
        Assert.Equal(new[] { "after 0", "after 1" }, log);
        Assert.Equal(0, gate.Asked);
        t.Frame();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_loop_over_an_ended_wait_passes_a_bounded_number_of_them_per_frame()
    {
        var t = new TestScene();
        var gate = new Gate();
        gate.Open();
        var passed = 0;
        IEnumerator Spins()
        {
            while (true)
            {
                yield return gate;
                passed++;
            }
        }
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Spins());
        Assert.Equal(Routine.MaxEndedWaitsPerStep, passed);
        t.Frame();
        Assert.Equal(2 * Routine.MaxEndedWaitsPerStep + 1, passed);
        t.Frame();
        Assert.Equal(3 * Routine.MaxEndedWaitsPerStep + 2, passed);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("destroy")]
    public void A_routine_whose_owner_went_calls_nothing_when_its_wait_ends(string how)
    {
        var t = new TestScene();
        var log = new List<string>();
        var gate = new Gate();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var routine = owner.StartRoutine(Waits(log, gate));
        switch (how)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "stop": routine.Stop(); break;
            case "destroy": owner.SceneObject.Destroy(); t.Frame(); break;
        }
        gate.Open();
        if (how == "deactivate") owner.SceneObject.SetActive(true);
        t.Frames(2);
        Assert.Empty(log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Each_frame_until_lets_its_routine_report_once_per_frame_and_go_on_when_the_wait_ends()
    {
        var t = new TestScene();
        var gate = new Gate();
        var log = new List<string>();
        IEnumerator Reports()
        {
            var eachFrame = new EachFrameUntil(gate);
            while (!gate.HasEnded)
            {
                log.Add("report at frame " + t.Scene.Clock.FrameCount);
                yield return eachFrame;
            }
            log.Add("done");
        }
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Reports());
        t.Frames(2);
        gate.Open();
        Assert.Equal(new[] { "report at frame 0", "report at frame 1", "report at frame 2", "done" }, log);
    }
}
