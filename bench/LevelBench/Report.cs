/*
 * Turns one measured run into console text. Print writes the heading first, then time and
 * allocation figures for the engine's frame and for the draw lists, the slowest frames,
 * collections, warnings and, if probes ran, the split by phase. Times and Bytes each sort a copy
 * of a per-frame array and read the percentiles from it by rank. At least one measured frame is
 * needed, which the option parser ensures by refusing a count of zero.
 */
using System.Globalization;

namespace Tinderblade.LevelBench;

internal static class Report
{
    public static void Print(RunResult r, BenchOptions options)
    {
        var n = r.FrameMicros.Length;
        // With a last scripted frame of 500 and 120 of warm-up this gives 381; a script that ends
        // within the warm-up can give a negative number, hence the clamp below.
        var scripted = r.LastScriptedFrame - r.WarmupFrames + 1;
        var input = Path.GetFileName(options.InputFor(r.Scene));
        Console.WriteLine(Invariant(
            $"{r.Scene}: {n} frames at 1/60 s after {r.WarmupFrames} of warm-up; input {input} ({Math.Clamp(scripted, 0, n)} of them scripted), {options.Rehearsals} rehearsal(s)"));
        if (r.Passes > 1)
            Console.WriteLine(Invariant($"  the run played {r.Passes} times from the scene's start (its exit, or {LevelRun.TailFrames} frames after its last input, ends it); the frames that load a scene are left out"));
        Console.WriteLine(Times("  frame      ", r.FrameMicros));
        Console.WriteLine(Bytes("             ", r.FrameBytes));
        Console.WriteLine(Times("  draw lists ", r.DrawMicros));
        Console.WriteLine(Bytes("             ", r.DrawBytes));
        // Indexes are sorted rather than values, so each time stays paired with its frame's bytes.
        var slowest = Enumerable.Range(0, n).OrderByDescending(i => r.FrameMicros[i]).Take(5)
            .Select(i => Invariant($"{r.WarmupFrames + i} ({r.FrameMicros[i]:F0} us, {r.FrameBytes[i]} B)"));
        Console.WriteLine("  slowest frames: " + string.Join(", ", slowest));
        Console.WriteLine(Invariant($"  collections gen0 {r.Collections[0]}, gen1 {r.Collections[1]}, gen2 {r.Collections[2]}; {r.Warnings} warning(s) or error(s) logged"));
        foreach (var w in r.FirstWarnings) Console.WriteLine("    " + w);
        if (r.Phases != null)
        {
            Console.WriteLine("  where a frame goes (mean us, mean bytes):");
            // Parts leaves out negligible entries, so these lines need not add up to the frame's
            // mean.
            foreach (var (part, micros, bytes) in r.Phases.Parts())
                Console.WriteLine(Invariant($"    {micros,8:F1} us {bytes,8:F0} B  {part}"));
        }
    }

    private static string Times(string label, double[] values)
    {
        // Order leaves the caller's array in frame order. For 3000 values the median is index
        // 1499, the lower of the middle two.
        var sorted = values.Order().ToArray();
        return Invariant($"{label}us: median {Percentile(sorted, 0.5):F1}  p99 {Percentile(sorted, 0.99):F1}  max {sorted[^1]:F1}  mean {values.Average():F1}");
    }

    private static string Bytes(string label, long[] values)
    {
        var sorted = values.Order().ToArray();
        return Invariant($"{label}bytes allocated: median {Percentile(sorted, 0.5):F0}  p99 {Percentile(sorted, 0.99):F0}  max {sorted[^1]}  mean {values.Average():F1}");
    }

    // Nearest rank: the smallest value with at least that share of the values at or below it.
    private static double Percentile<T>(T[] sorted, double share) where T : IConvertible =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)].ToDouble(CultureInfo.InvariantCulture);

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is given, so decimals print
    /// with a point under any system locale.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
