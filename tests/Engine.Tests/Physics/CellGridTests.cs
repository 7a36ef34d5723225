/*
 * Checks the grid that files boxes under the cells they touch, so that a search looks only at
 * items in nearby cells. The first tests turn a box into a range of cells and walk it with the
 * cursor, looking at order, count, empty ranges and the far end of the index. The last one files
 * items, searches them with a probe box and clears the grid, where an item lying in several cells
 * is met several times and has to be reduced to one.
 */
using System.Numerics;
using HoleDefence.Engine;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Tests.Physics;

public class CellGridTests
{
    private static CellGrid.Cells Cells(Vector3 min, Vector3 max) => new(new JBoundingBox(min, max));

    private static List<(int X, int Y, int Z)> Walk(CellGrid.Cells cells)
    {
        var seen = new List<(int, int, int)>();
        var cursor = new CellGrid.Cursor(cells);
        while (cursor.MoveNext()) seen.Add((cursor.X, cursor.Y, cursor.Z));
        return seen;
    }

    [Fact]
    public void The_cells_of_a_box_are_walked_once_each_x_outermost_z_innermost()
    {
        // cells are 2 units wide: this box covers cells 0..1 on each axis
        var seen = Walk(Cells(new Vector3(0.5f), new Vector3(2.5f)));
        Assert.Equal([(0, 0, 0), (0, 0, 1), (0, 1, 0), (0, 1, 1), (1, 0, 0), (1, 0, 1), (1, 1, 0), (1, 1, 1)], seen);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 1)]     // inside one cell
    [InlineData(-0.1f, 0.1f, 8)]    // across the cell boundaries at 0: two cells on each axis
    [InlineData(-4.5f, 4.5f, 216)]  // cells -3..2 on each axis
    [InlineData(1f, -1f, 0)]        // inverted box: no cell
    public void A_box_covers_the_cells_its_corners_fall_in(float min, float max, int expectedCells)
    {
        // Cell indices round down, also below zero: -4.5 / 2 = -2.25 falls in cell -3 and 4.5 / 2
        // in cell 2, which makes 6 cells on each axis and 6³ = 216.
        var cells = Cells(new Vector3(min), new Vector3(max));
        Assert.Equal(expectedCells, Walk(cells).Count);
        Assert.Equal(expectedCells == 0, cells.IsEmpty);
        if (expectedCells > 0) Assert.Equal(expectedCells, cells.Count);
    }

    [Fact]
    public void A_box_out_where_the_cell_index_saturates_is_walked_to_its_end()
    {
        // 2^32 - 512 falls in cell 2^31 - 256; 5e9 is past the last cell index
        var cells = Cells(new Vector3(4294966784f, 0, 0), new Vector3(5e9f, 0, 0));
        // The last cell is int.MaxValue, where adding one more would wrap round to a negative
        // index, so the walk has to stop by something other than passing the end. From 2^31 - 256
        // to 2^31 - 1 there are 256 cells.
        var seen = Walk(cells);
        Assert.Equal(256, seen.Count);
        Assert.Equal(int.MaxValue, seen[^1].X);
        Assert.Single(Walk(Cells(new Vector3(5e9f), new Vector3(6e9f))));
    }

    [Fact]
    public void A_walk_meets_an_item_in_every_shared_cell_and_the_pair_owner_keeps_one()
    {
        var grid = new CellGrid();
        grid.Clear(8);
        var small = new JBoundingBox(new Vector3(0.2f), new Vector3(0.4f));       // cell 0 only
        var wide = new JBoundingBox(new Vector3(1.5f, 0.2f, 0.2f), new Vector3(2.5f, 0.4f, 0.4f)); // cells 0 and 1 along x
        grid.Add(new CellGrid.Cells(small), 0);
        grid.Add(new CellGrid.Cells(wide), 1);

        var probe = new JBoundingBox(new Vector3(0.1f), new Vector3(3f, 0.5f, 0.5f));
        var met = new List<int>();
        var owned = new List<int>();
        foreach (var hit in grid.ItemsIn(new CellGrid.Cells(probe)))
        {
            met.Add(hit.Item);
            // The probe covers cells 0 and 1 along x. The wide item lies in both and is met twice,
            // but just one of the two cells owns the pair, so a caller that asks here handles it
            // once.
            if (hit.OwnsPair(probe, hit.Item == 0 ? small : wide)) owned.Add(hit.Item);
        }
        met.Sort();
        owned.Sort();
        Assert.Equal([0, 1, 1], met);
        Assert.Equal([0, 1], owned);

        grid.Clear(8);
        foreach (var hit in grid.ItemsIn(new CellGrid.Cells(probe))) Assert.Fail($"item {hit.Item} survived the clear");
    }
}
