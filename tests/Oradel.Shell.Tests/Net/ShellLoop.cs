using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Net;

/// <summary>
/// A fresh current scene with one owner of routines, stepped through the real frame loop, and the
/// engine's debug log as it was written meanwhile.
/// </summary>
internal sealed class ShellLoop : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly List<(string Message, LogLevel Level)> _log = new();

    public sealed class RoutineOwner : Component;

    public ShellLoop()
    {
        Scene = new Scene();
        Scene.Current = Scene;
        Owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        Debug.Logged += OnLogged;
    }

    public Scene Scene { get; }
    public RoutineOwner Owner { get; }

    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_log) return _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public Routine Start(IEnumerator steps) => Owner.StartRoutine(steps);

    /// <summary>Runs frames of <paramref name="seconds"/> each until the condition holds, within a bounded real wait.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 0.02f)
    {
        var end = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "still waiting: " + what);
            FrameLoop.RunFrame(Scene, seconds, InputSample.None);
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts the routine and runs frames until it has finished.</summary>
    public void Run(IEnumerator steps, float seconds = 0.02f)
    {
        var routine = Start(steps);
        RunUntil(() => routine.IsFinished, "the routine to finish", seconds);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) FrameLoop.RunFrame(Scene, 0.02f, InputSample.None);
    }

    public void Dispose() => Debug.Logged -= OnLogged;

    private void OnLogged(string message, LogLevel level)
    {
        lock (_log) _log.Add((message, level));
    }
}
