/*
 * Checks the outlines TileOutline.Loops traces around solid cells, using small text maps where #
 * is solid. Trace feeds a map in, and the tests compare corner counts, signed areas and corner
 * positions.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

public class TileOutlineTests
{
    /// <summary>
    /// Cells outside the map or past the end of a shorter row read as empty.
    /// </summary>
    private static List<List<(int X, int Y)>> Trace(params string[] rows)
    {
        int columns = rows.Max(r => r.Length);
        return TileOutline.Loops((c, r) => r >= 0 && r < rows.Length && c >= 0 && c < rows[r].Length && rows[r][c] == '#', columns, rows.Length);
    }

    /// <summary>
    /// Shoelace sum: (0,0), (1,0), (1,1), (0,1) gives 1, and the reverse order -1. The modulo joins
    /// the last corner to the first.
    /// </summary>
    private static float SignedArea(List<(int X, int Y)> loop)
    {
        float area = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2;
    }

    [Theory]
    [InlineData(new[] { "##########" }, new[] { 4 }, new[] { 10f })]                   // a long run is one rectangle
    [InlineData(new[] { "#   ", "#   ", "####" }, new[] { 6 }, new[] { 6f })]           // an L: six corners, no seams
    [InlineData(new[] { "#  ", " # " }, new[] { 4, 4 }, new[] { 1f, 1f })]              // touching at a corner only: two outlines
    [InlineData(new[] { "###", "# #", "###" }, new[] { 4, 4 }, new[] { 9f, -1f })]      // a ring: the hole runs the other way round
    public void Solid_cells_become_merged_outlines_with_solid_on_the_left(string[] rows, int[] corners, float[] areas)
    {
        // Sorting by area makes the result independent of tracing order; the ring gives 9, then -1
        // for its hole.
        var loops = Trace(rows).OrderByDescending(SignedArea).ToList();
        Assert.Equal(corners, loops.Select(l => l.Count));
        Assert.Equal(areas, loops.Select(SignedArea));
    }

    [Fact]
    public void Rows_map_downwards_from_the_top_left_corner()
    {
        // Column 1, row 1 covers x 1 to 2 and y -1 to -2.
        var loop = Assert.Single(Trace("  ", " #"));
        Assert.Equal(new[] { (1, -1), (1, -2), (2, -2), (2, -1) }.OrderBy(p => p), loop.OrderBy(p => p));
    }
}
