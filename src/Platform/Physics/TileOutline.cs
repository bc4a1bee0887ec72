namespace Tinderblade.Platform;

/// <summary>
/// Turns a grid of solid cells into closed outlines. Each outline runs counter-clockwise around
/// solid ground (solid on the left of every edge), straight runs are merged into single edges,
/// and cells that touch only at a corner get separate outlines.
/// </summary>
internal static class TileOutline
{
    /// <summary>
    /// Outlines in grid units: x grows to the right from the first column's left side, y grows
    /// upwards from the first row's top side (so row r spans y from -r-1 to -r).
    /// </summary>
    public static List<List<(int X, int Y)>> Loops(Func<int, int, bool> solid, int columns, int rows)
    {
        var from = new List<(int X, int Y)>();
        var to = new List<(int X, int Y)>();
        var outgoing = new Dictionary<(int, int), List<int>>();

        void Add((int, int) a, (int, int) b)
        {
            from.Add(a);
            to.Add(b);
            if (!outgoing.TryGetValue(a, out var list)) outgoing[a] = list = new List<int>(1);
            list.Add(from.Count - 1);
        }

        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (!solid(c, r)) continue;
                if (!solid(c, r - 1)) Add((c + 1, -r), (c, -r));          // top, heading left
                if (!solid(c, r + 1)) Add((c, -r - 1), (c + 1, -r - 1));  // bottom, heading right
                if (!solid(c - 1, r)) Add((c, -r), (c, -r - 1));          // left side, heading down
                if (!solid(c + 1, r)) Add((c + 1, -r - 1), (c + 1, -r));  // right side, heading up
            }

        var used = new bool[from.Count];
        var loops = new List<List<(int X, int Y)>>();
        for (int start = 0; start < from.Count; start++)
        {
            if (used[start]) continue;
            var loop = new List<(int X, int Y)>();
            int e = start;
            while (!used[e])
            {
                used[e] = true;
                loop.Add(from[e]);
                e = Next(e);
                if (e < 0) break;
            }
            loops.Add(MergeStraightRuns(loop));
        }
        return loops;

        int Next(int edge)
        {
            var end = to[edge];
            var choices = outgoing[end];
            if (choices.Count == 1) return used[choices[0]] ? -1 : choices[0];
            // Two ways on at a corner shared by diagonal cells: turn left, keeping each cell group's outline to itself.
            var d = (X: to[edge].X - from[edge].X, Y: to[edge].Y - from[edge].Y);
            var left = (X: -d.Y, Y: d.X);
            int fallback = -1;
            foreach (var c in choices)
            {
                if (used[c]) continue;
                var dc = (X: to[c].X - from[c].X, Y: to[c].Y - from[c].Y);
                if (dc == left) return c;
                fallback = c;
            }
            return fallback;
        }
    }

    private static List<(int X, int Y)> MergeStraightRuns(List<(int X, int Y)> loop)
    {
        var merged = new List<(int X, int Y)>(loop.Count);
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n];
            var here = loop[i];
            var next = loop[(i + 1) % n];
            var d1 = (Math.Sign(here.X - prev.X), Math.Sign(here.Y - prev.Y));
            var d2 = (Math.Sign(next.X - here.X), Math.Sign(next.Y - here.Y));
            if (d1 != d2) merged.Add(here);
        }
        return merged;
    }
}
