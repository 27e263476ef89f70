/*
 * Guards against waits that drift when clocks hold large values, as single-precision seconds would
 * after days of running. SceneAfter moves a new scene's clocks to a given uptime, three kinds of
 * five-second wait and a ten-second request limit are started together, and SecondsUntil counts
 * frames until they end.
 */
using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Net;

/// <summary>Waits measured after days of uptime, stepped at 60 frames a second.</summary>
[Collection("Shell statics")]
public sealed class LongUptimeTests
{
    private const float Frame = 1f / 60f;

    private sealed class Owner : Component;

    /// <summary>Brings both clocks to the given uptime without stepping every frame of it.</summary>
    private static Scene SceneAfter(double days)
    {
        var scene = new Scene();
        Scene.Current = scene;
        var seconds = days * 86400;
        // Game time now advances up to 100,000 times faster than real time, so 30 days, or
        // 2,592,000 s, take few frames.
        scene.Clock.TimeScale = 1e5f;
        while (scene.Clock.TimeAsDouble < seconds)
            FrameLoop.RunFrame(scene, Clock.MaximumDeltaTime, InputSample.None);
        scene.Clock.TimeScale = 1f;
        // The loop hardly moved the real clock, so one long frame at normal scale covers what is
        // left of it.
        FrameLoop.RunFrame(scene, (float)(seconds - scene.Clock.RealtimeSinceStartupAsDouble), InputSample.None);
        return scene;
    }

    /// <summary>Frames of 1/60 s until the condition holds; the elapsed seconds, or null past the cap.</summary>
    private static double? SecondsUntil(Scene scene, Func<bool> done, double cap = 60)
    {
        // Time is counted in frames of 1/60 s and not read from the scene's clocks, whose
        // precision is what is being tested.
        for (var frames = 1; frames <= cap * 60; frames++)
        {
            FrameLoop.RunFrame(scene, Frame, InputSample.None);
            if (done()) return frames * (double)Frame;
        }
        return null;
    }

    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(30)]
    public void Waits_and_the_request_limit_keep_their_length_after_days_of_uptime(double days)
    {
        var scene = SceneAfter(days);
        var owner = new SceneObject("o").AddComponent<Owner>();
        var (gameWait, realWait, delayed) = (false, false, false);
        owner.StartRoutine(After(new WaitSeconds(5f), () => gameWait = true));
        owner.StartRoutine(After(new WaitRealSeconds(5f), () => realWait = true));
        owner.Invoke(() => delayed = true, 5f);
        using var request = WebRequest.Get($"http://127.0.0.1:{StubServer.ClosedPort()}/", new MainThreadQueue());
        var limit = new TimeoutAsyncOperation(request, 10000);

        // The range allows little more than one frame of 0.0167 s either way. A wait that never
        // ends gives null, and -1 then fails the check.
        Assert.InRange(SecondsUntil(scene, () => gameWait && realWait && delayed) ?? -1, 4.98, 5.02);
        // The limit of 10,000 ms began with the waits, which used up about 5 s, so the remaining
        // time is added to 5. On null the sum is -95, which fails.
        Assert.InRange(5 + (SecondsUntil(scene, () => limit.IsDone()) ?? -100), 9.98, 10.02);
        Assert.True(limit.IsTimeout);
    }
}
