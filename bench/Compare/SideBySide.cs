using System.Globalization;
using System.Text.RegularExpressions;

namespace Tinderblade.Compare;

/// <summary>Goal 3 (and goal 1 at 100 characters): bench/PhysicsBench --side-by-side, the engine frame beside the bare library.</summary>
internal static class PhysicsSideBySide
{
    public sealed record Figures(int Characters, double EngineMicros, double BareMicros, double Bytes, int Gen0);

    private static readonly Regex Line = new(
        @"side by side, (\d+) characters: engine frame ([\d.]+) us, bare step \+ probes ([\d.]+) us, ratio [\d.]+; engine bytes per frame ([\d.]+), gen0 collections (\d+)",
        RegexOptions.CultureInvariant);

    /// <summary>The figures at each character count, or an error saying why there are none.</summary>
    public static (List<Figures> Figures, string? Error) Run(string baseDir, int frames)
    {
        string root;
        try { root = Windows.Root(baseDir); }
        catch (DirectoryNotFoundException e) { return (new(), e.Message); }
        var (code, output) = Windows.Run(root, "dotnet", $"run -c Release --project bench/PhysicsBench -- --side-by-side {frames}");
        var figures = new List<Figures>();
        foreach (Match m in Line.Matches(output))
        {
            double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            figures.Add(new((int)D(1), D(2), D(3), D(4), (int)D(5)));
        }
        return figures.Count > 0 ? (figures, null) : (figures, $"bench/PhysicsBench gave no figures (exit code {code}) {output}".Trim());
    }
}
