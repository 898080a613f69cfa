/*
 * Checks that SeededRandom deals the same numbers as the runtime's System.Random for the same
 * seed, and that Copy and CopyFrom hand over a generator's place in its sequence.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Deals_what_the_runtimes_seeded_generator_deals(int seed)
    {
        var ours = new SeededRandom(seed);
        var theirs = new System.Random(seed);
        // Both generators live through the whole loop and the kinds of draw alternate, so a draw
        // that used up a different amount of state would also spoil the comparisons after it.
        for (var i = 0; i < 2000; i++)
        {
            switch (i % 4)
            {
                case 0: Assert.Equal(theirs.Next(0, 100), ours.Range(0, 100)); break;
                case 1: Assert.Equal(theirs.Next(-5, 7), ours.Range(-5, 7)); break;
                case 2: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Range(int.MinValue, int.MaxValue)); break;
                default: Assert.Equal((float)theirs.NextDouble(), ours.Value); break;
            }
        }
    }

    [Fact]
    public void A_copy_goes_on_from_the_same_place_without_moving_the_original()
    {
        var a = new SeededRandom(42);
        for (var i = 0; i < 100; i++) a.Range(0, 10);
        var b = a.Copy();
        var fromCopy = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToList();
        var fromOriginal = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(fromOriginal, fromCopy);

        var c = new SeededRandom(1);
        // Seed 1 is not a's 42, so the match below has to come from the copied state.
        c.CopyFrom(a);
        Assert.Equal(a.Range(0, 1 << 30), c.Range(0, 1 << 30));
    }
}
