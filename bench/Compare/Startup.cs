using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tinderblade.Compare;

/// <summary>
/// Goal 5, start-up, on the builds a player gets: the game and the bare window are both
/// published the way the game ships (self-contained, composite ReadyToRun, for this machine's runtime)
/// and started in turns under Xvfb, each with a fresh data folder; the reload after a death is
/// timed by bench/Reload, published the same way.
/// </summary>
internal static class Startup
{
    public sealed record Figures(double Game, double Bare, string? Error = null);

    /// <summary>Runs of bench/Reload; the median is kept, so one run slowed by the others' work does not decide.</summary>
    public const int Starts = 5;

    /// <summary>
    /// Starts of the game and of the bare window, in turns; each side's median is kept. A start
    /// swings by 50-100 ms with what else the machine runs, so five starts let one or two slow
    /// ones move the median of either side: nine, on both sides alike.
    /// </summary>
    public const int PictureStarts = 9;

    private static readonly Regex FirstPicture = new(@"first picture (\d+) ms after the process started", RegexOptions.CultureInvariant);
    private static readonly Regex ReloadLine = new(@"first reload ([\d.]+) ms, warm reload ([\d.]+) ms", RegexOptions.CultureInvariant);

    /// <summary>Median milliseconds from process start to the first picture on the screen, the game's and the bare window's.</summary>
    public static Figures FirstPictures(string root)
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return new(0, 0, "xvfb-run is not installed");
        if (Publish(root, "src/Desktop", "game", out var gameDir) is { } e1) return new(0, 0, e1);
        if (Publish(root, "bench/BareWindow", "bare", out var bareDir) is { } e2) return new(0, 0, e2);
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < PictureStarts; i++)
        {
            // The game as a player starts it: no scene named, so the build list's first.
            var data = Directory.CreateTempSubdirectory("tinderblade-compare-start-").FullName;
            var (code, output) = Windows.Xvfb(root, $"{Path.Combine(gameDir, "Tinderblade")} --frames 30 --data-dir {data}");
            var log = Path.Combine(data, "log.txt");
            if (Milliseconds(File.Exists(log) ? File.ReadAllText(log) : output) is not { } g) return new(0, 0, $"the game gave no first picture (exit code {code})");
            game.Add(g);
            try { Directory.Delete(data, true); } catch (IOException) { }

            (code, output) = Windows.Xvfb(root, $"{Path.Combine(bareDir, "Tinderblade.BareWindow")} 0.5");
            if (Milliseconds(output) is not { } b) return new(0, 0, $"the bare window gave no first picture (exit code {code})");
            bare.Add(b);
        }
        Console.WriteLine(Inv($"start to first picture, ms: game {string.Join(" ", game)}; bare window {string.Join(" ", bare)}"));
        return new(Median(game), Median(bare));
    }

    /// <summary>
    /// The first reload after a death of a run and a warm one, in milliseconds: the medians over
    /// <see cref="Starts"/> runs of bench/Reload, each its own process (a first reload happens once a run).
    /// </summary>
    public static Figures Reload(string root)
    {
        if (Publish(root, "bench/Reload", "reload", out var dir) is { } error) return new(0, 0, error);
        var firsts = new List<double>();
        var warms = new List<double>();
        for (int i = 0; i < Starts; i++)
        {
            var (code, output) = Windows.Run(root, Path.Combine(dir, "Tinderblade.Reload"), "Level1");
            var m = ReloadLine.Match(output);
            if (!m.Success) return new(0, 0, $"bench/Reload gave no figures (exit code {code}):\n{output}");
            if (i == 0) Console.Write(output);
            firsts.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            warms.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine(Inv($"reloads after a death, ms: first {string.Join(" ", firsts)}; warm {string.Join(" ", warms)}"));
        return new(Median(firsts), Median(warms));
    }

    private static double? Milliseconds(string text) =>
        FirstPicture.Match(text) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string? Publish(string root, string project, string name, out string dir)
    {
        dir = Path.Combine(root, "bench/Compare/bin/published", name);
        var rid = RuntimeInformation.RuntimeIdentifier;
        // What an earlier publish compiled ahead with other settings is not reused: a folder that
        // mixes a composite image with plain ReadyToRun files does not start.
        var intermediate = Path.Combine(root, project, "obj", "Release", "net10.0", rid);
        if (Directory.Exists(intermediate)) Directory.Delete(intermediate, recursive: true);
        var (code, output) = Windows.Run(root, "dotnet", $"publish {project} -c Release -r {rid} --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o {dir}");
        return code == 0 ? null : $"{project} does not publish:\n{output}";
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
