/*
 * Checks that key presses are counted per sample, by feeding invented queues to the static counter
 * that Take fills and Keep adds to. Because that state is static, it outlives a test, and each
 * test ends on an empty sample that clears it.
 */
using Raylib_cs;

namespace Oradel.Desktop.Tests.Input;

/// <summary>The presses read from the window's queue once a sample, while the window ticks slowly.</summary>
[Collection("Desktop statics")]
public sealed class KeyPressesTests
{
    private static void Sample(params KeyboardKey[] queue)
    {
        var next = new Queue<int>(queue.Select(k => (int)k));
        // The reader returns 0 once the queue is empty, which is the sign that no press is left.
        KeyPresses.Take(() => next.Count > 0 ? next.Dequeue() : 0);
    }

    [Fact]
    public void Each_press_of_a_key_between_two_samples_counts_and_the_next_sample_starts_afresh()
    {
        Sample(KeyboardKey.Tab, KeyboardKey.A, KeyboardKey.Tab, KeyboardKey.Tab);

        Assert.Equal((3, 1, 0), (KeyPresses.Times(KeyboardKey.Tab), KeyPresses.Times(KeyboardKey.A), KeyPresses.Times(KeyboardKey.Enter)));
        Assert.True(KeyPresses.Contains(KeyboardKey.Tab));

        Sample();

        Assert.False(KeyPresses.Any);
        Assert.Equal(0, KeyPresses.Times(KeyboardKey.Tab));
    }

    [Fact]
    public void Presses_kept_aside_by_a_poll_between_samples_count_in_the_next_sample_with_those_still_queued()
    {
        var polled = new Queue<int>([(int)KeyboardKey.Tab, (int)KeyboardKey.Escape]);
        Assert.True(KeyPresses.Keep(() => polled.Count > 0 ? polled.Dequeue() : 0));
        // An empty poll reports false but must not drop the two presses already kept: Tab then
        // counts 1 kept + 1 queued = 2.
        Assert.False(KeyPresses.Keep(() => 0));

        Sample(KeyboardKey.Tab);

        Assert.Equal((2, 1), (KeyPresses.Times(KeyboardKey.Tab), KeyPresses.Times(KeyboardKey.Escape)));
        Sample();
        Assert.False(KeyPresses.Any);
    }
}
