using System.Diagnostics;
using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// The program's loop on real time: a frame of the scene every tick of 1/60 s, drawn only when
/// <see cref="DrawDemand"/> asks for it, and ticks slowly while nothing moves; between ticks the main thread sleeps and serves posted work
/// the moment it arrives, so a page's message is answered at once rather than at the next frame. When a request a routine
/// waits on comes in, the next frame runs at once, so a chain of requests (model info, then the model) does not wait a tick for each;
/// while idle the window's events are still looked at every 1/30 s, and input that came in brings its frame at once.
/// </summary>
public sealed class WindowLoop(DesktopInput input, Action render, LastFrame? lastFrame)
{
    public static readonly TimeSpan Tick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    /// <summary>
    /// The tick while nothing moves. Posted work is served at once all the same, the window's input is
    /// looked at every 1/30 s meanwhile, and whatever moves brings back the full rate.
    /// </summary>
    public static readonly TimeSpan IdleTick = TimeSpan.FromMilliseconds(100);

    // How often the window's events are looked at while idle: a quick hand's click (40 ms and more) spans a poll.
    private static readonly TimeSpan IdlePolling = TimeSpan.FromTicks(Tick.Ticks * 2);

    /// <summary>Draws every tick while it answers true: for what moves outside the scene, or a scene that animates in its per-frame steps alone.</summary>
    public Func<bool>? KeepDrawing { get; init; }

    /// <summary>Ticks at the full rate, drawing only what changes, while it answers true: for what is on its way from outside the scene.</summary>
    public Func<bool>? Awaiting { get; init; }

    /// <summary>
    /// Runs until the window closes, <paramref name="frames"/> ticks of 1/60 s have passed (a slow tick
    /// counts as the ticks it spans) or <paramref name="stop"/> says so.
    /// </summary>
    public void Run(int? frames = null, Func<bool>? stop = null)
    {
        var demand = new DrawDemand();
        MouseKeyboard? lastSample = null;
        var inputChanged = false;
        void OnSampled(MouseKeyboard sample)
        {
            inputChanged = sample != lastSample;
            lastSample = sample;
        }
        input.Sampled += OnSampled;
        try
        {
            var clock = Stopwatch.StartNew();
            var previous = TimeSpan.Zero;
            var next = TimeSpan.Zero;
            for (long frame = 1; !Raylib.WindowShouldClose() && (frames is not { } last || frame <= last) && stop?.Invoke() != true;)
            {
                var now = clock.Elapsed;
                var sample = input.Read();
                var keyPressed = KeyPresses.Any;
                var keepDrawing = KeepDrawing?.Invoke() == true;
                var drawn = false;
                FrameLoop.RunFrame(Scene.Current, (float)(now - previous).TotalSeconds, sample, () =>
                {
                    if (!demand.ShouldDraw(Scene.Current, now, inputChanged || keyPressed) && !keepDrawing) return;
                    drawn = true;
                    Raylib.BeginDrawing();
                    render();
                    lastFrame?.Capture();
                    Raylib.EndDrawing();
                });
                // Drawing polls the window's events; a tick without drawing does so itself.
                if (!drawn) Raylib.PollInputEvents();
                previous = now;
                // Asked again before the wait, so a stop that a frame brought about does not wait for the next tick.
                if (stop?.Invoke() == true) break;
                var step = demand.Idle && !keepDrawing && Awaiting?.Invoke() != true ? IdleTick : Tick;
                next += step;
                if (next < clock.Elapsed) next = clock.Elapsed;
                // A request a routine waits on came in, or input while idle: its frame comes now rather than at the tick, and spans no tick.
                if (WaitUntil(next, clock, pollInput: step == IdleTick)) next = clock.Elapsed;
                else frame += step.Ticks / Tick.Ticks;
            }
        }
        finally
        {
            input.Sampled -= OnSampled;
        }
    }

    // Serves posted work until the next tick; true as soon as a request a routine waits on ends or, polled every
    // 1/30 s while idle, the window's input comes in.
    private static bool WaitUntil(TimeSpan next, Stopwatch clock, bool pollInput)
    {
        var posted = Scene.Current.Posted;
        var routines = Scene.Current.Routines;
        if (!pollInput) return posted.ServeFor(next - clock.Elapsed, () => routines.WaitEnded);
        if (IdlePoll.CameAtLastPoll()) return true;
        while (clock.Elapsed < next)
        {
            var slice = TimeSpan.FromTicks(Math.Min(IdlePolling.Ticks, (next - clock.Elapsed).Ticks));
            if (posted.ServeFor(slice, () => routines.WaitEnded) || IdlePoll.SomethingCame()) return true;
        }
        return false;
    }
}
