/*
 * Checks how routines and the loop's idle time react to a wait object that ends by its own event
 * instead of by being asked. Ending such a wait sets WaitEnded on the scene's routines, which
 * ServeFor can watch to stop serving posted work early; the waiting routine itself only goes on in
 * the next frame's routine pass, which clears the flag. The tests drive this by opening a gate or
 * completing a file request between frames, then stepping frames by hand and comparing logs.
 */
using System.Collections;
using Oradel.Engine.Tests.Net;

namespace Oradel.Engine.Tests.Core;

/// <summary>What a wait object that ends by its own event (a request) changes: the loop learns of it, and its routine goes on at the next pass.</summary>
[Collection("Engine statics")]
public sealed class EndedWaitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-ended-wait-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Owner : Component;

    /// <summary>Ends when told, as a request does when its outcome is handed over.</summary>
    private sealed class Gate : WaitObject
    {
        /// <summary>
        /// Counts the reads of KeepWaiting, so a test can tell whether an ended wait was still
        /// asked.
        /// </summary>
        public int Asked;
        public override bool KeepWaiting { get { Asked++; return !HasEnded; } }
        public void Open() => End();
    }

    [Fact]
    public void A_wait_that_ends_between_frames_is_noted_for_the_loop_and_its_routine_goes_on_at_the_next_routine_pass()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var owner = new SceneObject("o").AddComponent<Recorder>();
        owner.Journal = journal;
        var gate = new Gate();
        IEnumerator Waits()
        {
            yield return gate;
            journal.Add("resumed");
            yield return null;
            journal.Add("next frame");
        }
        owner.StartRoutine(Waits());
        t.Frames(2);
        Assert.False(t.Scene.Routines.WaitEnded);

        gate.Open();
        Assert.True(t.Scene.Routines.WaitEnded);
        Assert.DoesNotContain("resumed", journal);
        // Drops what the start and the first two frames recorded, so that the next comparison
        // covers one frame only.
        journal.Clear();
        t.Frame();
        // The routine pass lies between Update and LateUpdate, which is where "resumed" has to
        // appear.
        Assert.Equal(new[] { "Update", "resumed", "LateUpdate" }, journal);
        // The pass that resumed the routine also cleared the flag; left set, it would cut short
        // the next wait between frames.
        Assert.False(t.Scene.Routines.WaitEnded);
        t.Frame();
        Assert.Contains("next frame", journal);
    }

    [Fact]
    public void Serving_between_frames_stops_as_soon_as_a_request_a_routine_waits_on_is_handed_over()
    {
        var t = new TestScene();
        var file = Path.Combine(_folder, "reply.txt");
        File.WriteAllText(file, "reply");
        var read = new List<string>();
        IEnumerator Reads()
        {
            // The request is given the scene's own queue, the one served below, so its outcome can
            // arrive without a frame being run. The using belongs to the routine and disposes the
            // request when the routine ends.
            using var request = WebRequest.Get("file://" + file, t.Scene.Posted);
            yield return request;
            read.Add(request.Text);
        }
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Reads());

        // The loop's wait for its next frame, here far longer than the read.
        Assert.True(t.Scene.Posted.ServeFor(Frames.Limit, () => t.Scene.Routines.WaitEnded), "the read's outcome did not end the wait");
        // Serving hands over the outcome but runs no routine, so the text is read only in the
        // frame that follows.
        Assert.Empty(read);
        t.Frame();
        Assert.Equal(new[] { "reply" }, read);
    }

    [Fact]
    public void Serving_without_an_ended_wait_runs_posted_work_until_the_timeout()
    {
        var queue = new MainThreadQueue();
        var ran = 0;
        queue.Post(() => ran++);
        // The stop condition stays false, so serving lasts the full 30 ms and returns false,
        // having run the posted action once on the way.
        Assert.False(queue.ServeFor(TimeSpan.FromMilliseconds(30), () => false));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Yielding_a_wait_that_has_already_ended_goes_on_in_the_same_step()
    {
        var t = new TestScene();
        var log = new List<string>();
        var gate = new Gate();
        gate.Open();
        // Both yields of the open gate are passed inside StartRoutine, giving three entries; the
        // null then waits for a frame, which adds "after 2" as the fourth.
        new SceneObject("o").AddComponent<Owner>().StartRoutine(RoutineTests.Steps(log, gate, gate, null));
        Assert.Equal(new[] { "start", "after 0", "after 1" }, log);
        // HasEnded alone lets the routine pass, without a read of KeepWaiting.
        Assert.Equal(0, gate.Asked);
        t.Frame();
        Assert.Equal(4, log.Count);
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
            // Without a limit per step this loop would never give control back, and StartRoutine
            // would hang.
            while (true)
            {
                yield return gate;
                passed++;
            }
        }
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Spins());
        Assert.Equal(Routine.MaxEndedWaitsPerStep, passed);
        t.Frame();
        // The yield that hit the limit waits for the frame; resuming from it counts one, and a
        // full allowance follows. With a limit of 4, say, the totals would be 4, 9 and 14.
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
        var routine = owner.StartRoutine(RoutineTests.Steps(log, gate));
        switch (how)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "stop": routine.Stop(); break;
            // Destruction takes effect at the end of a frame, so one has to run before the gate
            // opens; the other two cases end the routine at once.
            case "destroy": owner.SceneObject.Destroy(); t.Frame(); break;
        }
        gate.Open();
        Assert.False(t.Scene.Routines.WaitEnded);
        // Making the owner active again must not bring the ended routine back.
        if (how == "deactivate") owner.SceneObject.SetActive(true);
        t.Frames(2);
        Assert.Equal(new[] { "start" }, log);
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
            // The routine is resumed in each frame as well as at the end of the gate, so it has to
            // check for itself which of the two happened.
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
        // The routine yielded the wrapper, not the gate, yet the gate's end is still noted for the
        // loop.
        Assert.True(t.Scene.Routines.WaitEnded);
        t.Frame();
        // The first report is made inside StartRoutine at frame count 0 and the next two in the
        // frames at 1 and 2. The third frame finds the gate ended and logs only "done".
        Assert.Equal(new[] { "report at frame 0", "report at frame 1", "report at frame 2", "done" }, log);
    }
}
