/*
 * Checks that LeftArrays hands a dropped array out again and keeps its hands off one still
 * reached. Arrays are filled with a marker value, so a reused one is recognised by its contents;
 * keeping a reference to compare would itself hold the array. Each step takes and drops an array
 * inside a helper, then runs the collector, then takes again, and the result depends on that
 * order.
 */
using System.Runtime.CompilerServices;

namespace Oradel.Engine.Tests.Assets;

public class LeftArraysTests
{
    /// <summary>A value type of this test's own, so that no bundle loaded by another test shares its arrays.</summary>
    private readonly record struct Value(long Mark);

    private const long Mark = 0x5EED_F00D;

    private static Value[] Take(int length) => (Value[])LeftArrays.Take(typeof(Value), length, n => new Value[n]);

    /// <summary>
    /// Not inlined, so that no local or register of the calling test still reaches the array when
    /// the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeMarkedAndDrop(int length) => MarkAll(Take(length));

    /// <summary>Takes an array, tells whether it is the marked one, marks it again and lets it go.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool TakeIsMarked(int length)
    {
        var array = Take(length);
        // The array may be longer than asked: a request for 800 can get the marked 1000, and index
        // 799 still lies inside it.
        var marked = array.Length >= length && array[0].Mark == Mark && array[length - 1].Mark == Mark;
        MarkAll(array);
        return marked;
    }

    private static void MarkAll(Value[] array) => array.AsSpan().Fill(new Value(Mark));

    private static void Collect()
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void An_array_nothing_reaches_goes_to_the_next_request_it_holds_again_and_again()
    {
        TakeMarkedAndDrop(1000);
        Collect();
        Assert.True(TakeIsMarked(1000), "the dropped array is taken again, its values as they were");
        Collect();
        Assert.True(TakeIsMarked(800), "an array taken again is offered again once dropped, to a request it holds");
        Collect();
        // The dropped array holds 1000 values, too few for this request, so a new one of exactly
        // 2000 comes from the factory.
        Assert.Equal(2000, Take(2000).Length);
    }

    [Fact]
    public void An_array_still_reached_is_never_handed_out_however_often_the_collector_runs()
    {
        var held = Take(500);
        var span = held.AsSpan();
        Collect();
        Collect();
        var other = Take(500);
        Assert.NotSame(held, other);
        // Using the array after both collections also keeps it reachable until here.
        span[0] = new Value(1);
        Assert.Equal(1, held[0].Mark);
    }
}
