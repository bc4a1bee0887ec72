using System.Diagnostics;
using System.Globalization;
using Tinderblade.LevelBench;
using Tinderblade.Platform;
using Tinderblade.Stress;

// Usage: Stress [FRAMES] [--warmup N] [--phases] [--window] [--enemies N] [--coins N] [--platforms N]
// Builds the stress scene (100 ground enemies, 500 coins, 20 moving platforms) from the shipped
// templates into the content copied next to this program, plays it headless at 60 frames a
// second and prints the engine frame and bytes per frame against their targets. --window also
// opens the game's window on it under Xvfb (xvfb-run must be installed), twice, for 120 and for
// 720 game frames, and takes the frames per second from the difference, so that start-up and
// the scene load are left out. Exits 1 when a target is missed, 2 on a bad command line.
const double FrameTarget = 250; // us per engine frame
const double BytesTarget = 0;   // bytes per frame after warm-up
const float FrameTime = 1f / 60f;
const double FpsTarget = 60;   // game frames drawn per second in the window

var frames = 3000;
var warmup = 600;
var showPhases = false;
var window = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var w): warmup = w; i++; break;
        case "--phases": showPhases = true; break;
        case "--window": window = true; break;
        // Fewer of one kind, to see what each costs; the targets hold for the full crowd only.
        case "--enemies" when i + 1 < args.Length: StressScene.Enemies = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--coins" when i + 1 < args.Length: StressScene.Coins = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--platforms" when i + 1 < args.Length: StressScene.Platforms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0) { frames = f; break; }
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"\nusage: Stress [FRAMES] [--warmup N] [--phases] [--window] [--enemies N] [--coins N] [--platforms N]");
            return 2;
    }
}

var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
StressScene.Write(contentRoot);

// A rehearsal first so the measured run sees compiled code, as the level benchmark does.
Play(measure: false);
var (micros, bytes, drawMicros, drawBytes, gen0, warnings, phases) = Play(measure: true);

Console.WriteLine(Inv($"stress: {StressScene.Enemies} ground enemies, {StressScene.Coins} coins, {StressScene.Platforms} moving platforms; {frames} frames at 1/60 s after {warmup} of warm-up"));
var sorted = micros.Order().ToArray();
var mean = micros.Average();
var meanBytes = bytes.Average();
Console.WriteLine(Inv($"  engine frame us: median {sorted[sorted.Length / 2]:F1}  p99 {sorted[(int)(sorted.Length * 0.99)]:F1}  max {sorted[^1]:F1}  mean {mean:F1}"));
Console.WriteLine(Inv($"  draw lists us: mean {drawMicros.Average():F1}; bytes mean {drawBytes.Average():F1}"));
Console.WriteLine(Inv($"  bytes over the counted frames: {bytes.Sum()}"));
Console.WriteLine(Inv($"  gen0 collections {gen0}; {warnings} warning(s) or error(s) logged"));
if (phases != null)
{
    Console.WriteLine("  where a frame goes (mean us, mean bytes):");
    foreach (var (part, pm, pb) in phases.Parts()) Console.WriteLine(Inv($"    {pm,8:F1} us {pb,8:F0} B  {part}"));
}
var ok = true;
ok &= Goal("engine frame (mean us)", mean, FrameTarget);
ok &= Goal("bytes per frame (mean)", meanBytes, BytesTarget);
if (warnings > 0) { Console.WriteLine("  the run logged warnings or errors"); ok = false; }
if (window)
{
    var shortRun = Window.Run(120);
    var longRun = Window.Run(720);
    if (shortRun == null || longRun == null) ok = false;
    else
    {
        var seconds = longRun.Value.Seconds - shortRun.Value.Seconds;
        var fps = (longRun.Value.Frames - shortRun.Value.Frames) / seconds;
        var pictures = (longRun.Value.Pictures - shortRun.Value.Pictures) / seconds;
        Console.WriteLine(Inv($"  window under Xvfb: {fps:F1} game frames and {pictures:F1} pictures a second over the last 600 frames"));
        // Pictures drawn, not game frames run: a window that falls behind runs two game frames for
        // one picture. 60 to the nearest whole frame: the pacer never runs ahead of the game's
        // rate, so a run that keeps up measures a hair under it.
        var met = pictures >= FpsTarget - 0.5;
        Console.WriteLine(Inv($"  window pictures per second: {pictures:F1}, target >= {FpsTarget:F0}, ratio {pictures / FpsTarget:F2}  {(met ? "met" : "MISSED")}"));
        ok &= met;
    }
}
return ok ? 0 : 1;

bool Goal(string what, double figure, double target)
{
    var met = figure <= target;
    var ratio = target > 0 ? Inv($"{figure / target:F2}") : (figure == 0 ? "0" : "inf");
    Console.WriteLine(Inv($"  {what}: {figure:F1}, target <= {target:F0}, ratio {ratio}  {(met ? "met" : "MISSED")}"));
    return met;
}

(double[] Micros, long[] Bytes, double[] DrawMicros, long[] DrawBytes, int Gen0, int Warnings, PhaseProbes? Phases) Play(bool measure)
{
    var data = Directory.CreateTempSubdirectory("tinderblade-stress-").FullName;
    try
    {
        var log = new DebugLog();
        var capture = log.Capture();
        using var engine = new Engine(new EngineOptions { DataDirectory = data, Log = log, RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
        if (!GameStartup.Open(engine, contentRoot, StressScene.Name))
        {
            Console.Error.WriteLine("the stress scene did not start:\n  " + string.Join("\n  ", capture.Lines(LogLevel.Error)));
            Environment.Exit(1);
        }
        for (var i = 0; i < warmup; i++) { engine.Frame(FrameTime); DrawLists.Build(engine); }
        var n = measure ? frames : 1;
        var m = new double[n];
        var b = new long[n];
        var dm = new double[n];
        var db = new long[n];
        var probes = measure && showPhases ? PhaseProbes.Install(engine) : null;
        var warningsBefore = capture.Entries.Count(e => e.Level >= LogLevel.Warning);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0Before = GC.CollectionCount(0);
        for (var i = 0; i < n; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            probes?.BeginFrame();
            engine.Frame(FrameTime);
            probes?.EndFrame();
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            DrawLists.Build(engine);
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            m[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            b[i] = b1 - b0;
            dm[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
            db[i] = b2 - b1;
        }
        var gen0 = GC.CollectionCount(0) - gen0Before;
        var warnings = capture.Entries.Count(e => e.Level >= LogLevel.Warning);
        foreach (var e in capture.Entries.Where(e => e.Level >= LogLevel.Warning).Take(5)) Console.WriteLine("    " + e);
        return (m, b, dm, db, gen0, warnings, probes);
    }
    finally
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}

static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

/// <summary>The game's own window (the executable built next to this one) on the stress scene.</summary>
internal static class Window
{
    private static readonly System.Text.RegularExpressions.Regex Summary =
        new(@"Window drew (\d+) pictures for (\d+) game frames in ([0-9.]+) s");

    public static (int Pictures, int Frames, double Seconds)? Run(int frames)
    {
        var data = Directory.CreateTempSubdirectory("tinderblade-stress-window-").FullName;
        try
        {
            var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(AppContext.BaseDirectory, "Tinderblade"),
                         "--scene", StressScene.Name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var m = Summary.Match(output);
            if (process.ExitCode != 0 || !m.Success)
            {
                Console.WriteLine($"  the window run of {frames} frames failed (exit {process.ExitCode}):\n{output}{errors.Result}");
                return null;
            }
            return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.WriteLine($"  the window needs xvfb-run: {e.Message}");
            return null;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
