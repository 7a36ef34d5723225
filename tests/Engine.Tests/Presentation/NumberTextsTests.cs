/*
 * Checks that NumberTexts.Of gives the same text as invariant formatting, and that numbers from 0
 * up to Kept come from stored strings without allocating.
 */
using System.Globalization;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Presentation;

public class NumberTextsTests
{
    /// <summary>
    /// The cases stand on both sides of Kept and include a negative number and both ends of int, so
    /// kept and unkept numbers are compared alike.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(299)]
    [InlineData(300)]
    [InlineData(1850)]
    [InlineData(NumberTexts.Kept - 1)]
    [InlineData(NumberTexts.Kept)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_reads_as_its_invariant_text(int n)
    {
        using var _ = new CultureSwap("de-DE"); // a culture with its own digit grouping
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), NumberTexts.Of(n));
    }

    [Fact]
    public void A_kept_number_is_the_same_text_each_time_and_asks_no_memory()
    {
        // Fills the store before the measuring starts, so the cost of making the strings is not
        // counted.
        NumberTexts.Reserve();
        Assert.Same(NumberTexts.Of(4321), NumberTexts.Of(4321));
        // Counts this thread only, so tests running on others do not disturb it.
        long start = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        for (int i = 0; i < NumberTexts.Kept; i += 10) length += NumberTexts.Of(i).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.True(length > 0);
    }

    private sealed class CultureSwap : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so this holds the culture from
        /// before the swap.
        /// </summary>
        private readonly CultureInfo _was = CultureInfo.CurrentCulture;
        public CultureSwap(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = _was;
    }
}
