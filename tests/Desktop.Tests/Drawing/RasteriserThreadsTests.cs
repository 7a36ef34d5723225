using HoleDefence.Desktop.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class RasteriserThreadsTests
{
    [Theory]
    // a thread per core the process may use, none on one core
    [InlineData(1, null, false)]
    [InlineData(2, null, true)]
    [InlineData(15, null, true)]
    // the variable's count wins over the cores, either way
    [InlineData(15, "0", false)]
    [InlineData(1, "2", true)]
    // a value Mesa could not read as a count leaves it to the cores
    [InlineData(1, "many", false)]
    [InlineData(4, "", true)]
    public void Part_way_flushes_are_made_only_where_the_rasteriser_has_threads_of_its_own(int processors, string? lpNumThreads, bool expected)
    {
        Assert.Equal(expected, Gl.RasterisesAside(processors, lpNumThreads));
    }
}
