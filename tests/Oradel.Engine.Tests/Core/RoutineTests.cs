/*
 * Checks the life of a routine: it runs to its first wait inside StartRoutine, is resumed by the
 * frames after that, and ends by finishing, failing, being stopped or losing its owner. Iterators
 * write to a log at each step, and the tests step frames with chosen durations and compare the
 * log. Steps covers plain sequences of waits, while Guarded adds finally blocks to show when
 * iterators are disposed. Calls delayed with Invoke are checked against game time in the same way.
 */
using System.Collections;

namespace Oradel.Engine.Tests.Core;

[Collection("Engine statics")]
public class RoutineTests
{
    private sealed class Owner : Component;

    /// <summary>
    /// Never calls End, so the routine pass learns that it is open only by asking KeepWaiting;
    /// Asked counts how often that happens.
    /// </summary>
    private sealed class Flag : WaitObject
    {
        public bool Open;
        public int Asked;
        public override bool KeepWaiting { get { Asked++; return !Open; } }
    }

    /// <summary>
    /// Yields the waits in turn and logs after each, so a run through n waits leaves n + 1 entries,
    /// and the length of the log tells how far the routine got.
    /// </summary>
    internal static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_once_per_frame()
    {
        var t = new TestScene();
        var log = new List<string>();
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "start" }, log);
        t.Frame();
        Assert.Equal(new[] { "start", "after 0" }, log);
        t.Frame();
        t.Frame();
        Assert.Equal(new[] { "start", "after 0", "after 1" }, log);
        // The second frame already ran the routine to its end; the third had nothing to resume,
        // and the finished routine is no longer counted.
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    [Fact]
    public void Game_time_waits_stop_with_the_time_scale_and_real_time_waits_do_not()
    {
        var t = new TestScene();
        var (game, real) = (new List<string>(), new List<string>());
        var owner = new SceneObject("o").AddComponent<Owner>();
        owner.StartRoutine(Steps(game, new WaitSeconds(1f)));
        owner.StartRoutine(Steps(real, new WaitRealSeconds(1f)));
        t.Scene.Clock.TimeScale = 0;
        // Real time advances by 1.1 s while game time stands still, so only the real-time wait is
        // over.
        t.Frames(11, 0.1f);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        t.Scene.Clock.TimeScale = 1;
        // Nine frames give 0.9 s of game time, short of the wait; two more make 1.1 s. Stopping
        // clear of 1.0 on both sides keeps float rounding out of the result.
        t.Frames(9, 0.1f);
        Assert.Single(game);
        t.Frames(2, 0.1f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void A_wait_object_is_asked_once_per_frame_until_it_lets_go()
    {
        var t = new TestScene();
        var log = new List<string>();
        var flag = new Flag();
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Steps(log, flag));
        t.Frames(3);
        // Starting the routine does not ask the wait; each of the three frames asks once.
        Assert.Equal(3, flag.Asked);
        flag.Open = true;
        t.Frame();
        Assert.Equal(2, log.Count);
        t.Frame();
        // The fourth question let the routine go on and finish, so the last frame asks nothing.
        Assert.Equal(4, flag.Asked);
    }

    [Fact]
    public void Nested_routines_finish_before_the_outer_one_goes_on()
    {
        var t = new TestScene();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // A yielded iterator runs as a nested routine. Its first step is taken at once, and
            // when it ends the outer one goes on in the same frame, without losing one in between.
            yield return Steps(log, new object?[] { null });
            log.Add("outer");
        }
        new SceneObject("o").AddComponent<Owner>().StartRoutine(Outer());
        Assert.Equal(new[] { "start" }, log);
        t.Frame();
        Assert.Equal(new[] { "start", "after 0", "outer" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void A_routine_ends_without_calling_anything_when_its_owner_goes(string how)
    {
        var t = new TestScene();
        var log = new List<string>();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var routine = owner.StartRoutine(Steps(log, null, null, null));
        switch (how)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "destroy": owner.SceneObject.Destroy(); break;
            case "stop": owner.StopAllRoutines(); break;
        }
        t.Frames(5);
        // Activating the object again shows that the routine has ended and was not merely paused.
        owner.SceneObject.SetActive(true);
        t.Frames(5);
        // Destruction waits for the end of the frame, so that frame's step still runs.
        Assert.Equal(how == "destroy" ? new[] { "start", "after 0" } : new[] { "start" }, log);
        Assert.True(routine.IsFinished);
    }

    /// <summary>
    /// Logs from a finally block, which for an iterator suspended at a yield runs only if someone
    /// disposes it. With a nested iterator given, both are suspended at the same time, one inside
    /// the other.
    /// </summary>
    private static IEnumerator Guarded(List<string> log, string name, object? wait, IEnumerator? nested = null)
    {
        try
        {
            if (nested != null) yield return nested;
            yield return wait;
            log.Add(name + " resumed");
        }
        finally { log.Add(name + " finally"); }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("finish")]
    public void Ending_a_routine_runs_the_finally_blocks_of_its_whole_stack_once_innermost_first(string how)
    {
        var t = new TestScene();
        var log = new List<string>();
        var gate = new Flag();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var routine = owner.StartRoutine(Guarded(log, "outer", null, Guarded(log, "inner", gate)));
        t.Frame();
        // The inner iterator is waiting at the gate and the outer one on the inner, so neither has
        // reached a log line.
        Assert.Empty(log);
        switch (how)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "destroy": owner.SceneObject.Destroy(); break;
            case "stop": routine.Stop(); break;
            // The normal way out, for comparison: the inner iterator ends first, and the outer one
            // still has its own null wait, which takes a further frame.
            case "finish": gate.Open = true; break;
        }
        t.Frames(3);
        owner.SceneObject.SetActive(true);
        t.Frames(3);
        var expected = how == "finish"
            ? new[] { "inner resumed", "inner finally", "outer resumed", "outer finally" }
            : new[] { "inner finally", "outer finally" };
        // An ended routine logs no "resumed", and each finally appears once although more frames
        // run and the owner is made active again.
        Assert.Equal(expected, log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_that_stops_itself_is_disposed_after_its_step_returns()
    {
        var t = new TestScene();
        var log = new List<string>();
        var owner = new SceneObject("o").AddComponent<Owner>();
        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                // The iterator is still executing here and cannot be disposed from within its own
                // step. It runs on to its next yield; only then is it disposed, which runs the
                // finally without ever logging "resumed".
                owner.StopAllRoutines();
                log.Add("after stop");
                yield return null;
                log.Add("resumed");
            }
            finally { log.Add("finally"); }
        }
        owner.StartRoutine(StopsItself());
        t.Frames(3);
        Assert.Equal(new[] { "after stop", "finally" }, log);
    }

    [Fact]
    public void A_routine_that_fails_still_runs_the_finally_blocks_of_the_steps_that_started_it()
    {
        var t = new TestScene();
        var log = new List<string>();
        IEnumerator Fails()
        {
            yield return null;
            // Thrown in a frame, not inside StartRoutine. The exception does not come out of the
            // frame: the nested iterator is dead, and the outer one is disposed instead of
            // resumed.
            throw new InvalidOperationException("step failed");
        }
        var routine = new SceneObject("o").AddComponent<Owner>().StartRoutine(Guarded(log, "outer", null, Fails()));
        t.Frames(2);
        Assert.Equal(new[] { "outer finally" }, log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Delayed_calls_fire_in_game_time_and_are_dropped_with_their_owner()
    {
        var t = new TestScene();
        var fired = new List<string>();
        var a = new SceneObject("a").AddComponent<Owner>();
        var b = new SceneObject("b").AddComponent<Owner>();
        // Registered before the earlier call, so the order of firing has to come from the due
        // times and not from the order of registration.
        a.Invoke(() => fired.Add("a late"), 0.5f);
        a.Invoke(() => fired.Add("a early"), 0.2f);
        b.Invoke(() => fired.Add("b"), 0.2f);
        // Takes effect at the end of the first frame, at 0.02 s, well before the call is due at
        // 0.2 s.
        b.SceneObject.Destroy();
        // 15 frames make 0.3 s, past the first call and short of the second; 11 more make 0.52 s,
        // past 0.5.
        t.Frames(15, 0.02f);
        Assert.Equal(new[] { "a early" }, fired);
        t.Frames(11, 0.02f);
        Assert.Equal(new[] { "a early", "a late" }, fired);
    }
}
