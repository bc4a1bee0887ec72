using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tinderblade.Compare;
using Tinderblade.LevelBench;
using Tinderblade.Platform;

// Usage: Compare [--frames N] [--no-window]
// Measures every performance goal beside its reference in the same run and prints a table: the
// figure, the reference, their ratio and the limit. Exits 1 when any goal is missed or could not
// be measured, 2 on a bad argument.
int frames = 10_000;
bool window = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            frames = n;
            i++;
            break;
        case "--no-window": window = false; break;
        default:
            Console.Error.WriteLine("usage: Compare [--frames N] [--no-window]");
            return 2;
    }
}

var rows = new List<Row>();
var baseDir = AppContext.BaseDirectory;

// ---- 1 and 2: the recorded runs of every level and the sandbox, headless ----
var runs = new (string Scene, string Input)[]
{
    ("movement", "movement_run.txt"), ("objects", "objects_run.txt"), ("Sandbox", "movement_run.txt"),
    ("Level1", "level1_run.txt"), ("Level2", "level2_run.txt"), ("Level3", "level3_run.txt"),
};
double worstDrawShare = 0;
string worstDrawScene = "";
foreach (var (scene, input) in runs)
{
    if (Headless(scene, input, "1", $"{scene}: bytes per frame") is not { } r) continue;
    double bytes = (r.FrameBytes.Sum() + r.DrawBytes.Sum()) / (double)frames;
    rows.Add(Row.Zero("1", $"{scene}: bytes per frame, headless ({frames} frames)", bytes, "B", r.Collections[0]));
    DrawShare(scene, r);
}

// A recorded run played headless, once; null (with the row saying why) when it could not be measured.
RunResult? Headless(string scene, string input, string goal, string what)
{
    var options = BenchOptions.Parse(new[] { scene, frames.ToString(CultureInfo.InvariantCulture), "--input", Path.Combine(baseDir, input), "--rehearsals", "1" });
    try { return LevelRun.Measure(scene, options); }
    catch (BenchFailed e)
    {
        rows.Add(Row.NotMeasured(goal, what, e.Message));
        return null;
    }
}

void DrawShare(string scene, RunResult r)
{
    double share = r.DrawMicros.Average() / Math.Max(r.FrameMicros.Average(), 1e-9);
    if (share > worstDrawShare) { worstDrawShare = share; worstDrawScene = scene; }
    rows.Add(new Row("2", $"{scene}: draw lists / engine frame (mean us)", r.DrawMicros.Average(), r.FrameMicros.Average(), "us", 1.0));
}

// ---- 1: the same recorded runs in the game's window under Xvfb ----
if (window)
{
    foreach (var (scene, input) in runs)
    {
        var w = Windows.Allocations(baseDir, scene, Path.Combine(baseDir, input), frames);
        rows.Add(w.Error != null
            ? Row.NotMeasured("1", $"{scene}: bytes per frame, window", w.Error)
            : Row.Zero("1", $"{scene}: bytes per frame, window ({w.Frames} frames; window's own {w.WindowBytes:0.0} B)", w.Bytes, "B", w.Gen0));
    }
}
else rows.Add(Row.NotMeasured("1", "bytes per frame, window", "--no-window"));

// ---- 2: draw lists against the engine frame in the rest of the build list ----
foreach (var (scene, input) in new[] { ("Intro", "idle_run.txt"), ("Menu", "idle_run.txt"), ("combat", "idle_run.txt"), ("enemies", "enemies_run.txt") })
{
    if (Headless(scene, input, "2", $"{scene}: draw lists / engine frame") is { } r) DrawShare(scene, r);
}

// ---- 2: draw lists at 1,600 sprites against 160 ----
{
    // Rounds of both sizes in turns, each a fresh scene; the median round of each size counts,
    // so that a stretch of a busy machine decides neither.
    const int Rounds = 5;
    var small = new List<double>();
    var large = new List<double>();
    for (int round = 0; round < Rounds; round++)
    {
        small.Add(DrawListCost(160, round == Rounds - 1));
        large.Add(DrawListCost(1600, round == Rounds - 1));
    }
    Console.WriteLine(Inv($"draw lists, {Rounds} rounds each: 160 sprites {string.Join(" / ", small.Order().Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))} us, 1,600 {string.Join(" / ", large.Order().Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))} us"));
    rows.Add(new Row("2", $"draw lists: 1,600 sprites against 160 (median of {Rounds})", Median(large), Median(small), "us", 4.0));
}

// ---- 3: the physics wrapper against bare Aether with the same probes ----
{
    var (figures, error) = PhysicsSideBySide.Run(baseDir, Math.Min(frames, 5000));
    if (error != null)
    {
        rows.Add(Row.NotMeasured("3", "engine frame / (bare step + probes)", error));
        rows.Add(Row.NotMeasured("1", "100 characters: bytes per frame", error));
    }
    foreach (var f in figures)
    {
        rows.Add(new Row("3", $"engine frame / (bare step + probes), {f.Characters} character(s)", f.EngineMicros, f.BareMicros, "us", 1.15));
        if (f.Characters == 100) rows.Add(Row.Zero("1", "100 characters (bench/PhysicsBench): bytes per frame", f.Bytes, "B", f.Gen0));
    }
}

// ---- 4: animator parameters by id against by name ----
{
    var (byId, byName) = AnimatorSets();
    rows.Add(new Row("4", "animator: four parameter sets by id against by name", byId, byName, "ns", 1.0));
}

// ---- 5 and 6: the window against a bare MonoGame window, side by side under Xvfb ----
if (window)
{
    var game = Windows.Game(baseDir);
    var bare = Windows.Bare(baseDir);
    // For comparison: the bare window drawing its sprite into a 640 x 360 picture scaled up into
    // the window, as the game draws; what the game spends beyond that is its own drawing.
    var scaled = Windows.Bare(baseDir, scaled: true);
    if (game.Error != null || bare.Error != null)
    {
        var why = game.Error ?? bare.Error!;
        rows.Add(Row.NotMeasured("6", "CPU per second of play", why));
    }
    else
    {
        rows.Add(new Row("6", "CPU seconds per second of play, 60 fps", game.CpuPerSecond, bare.CpuPerSecond, "s", 1.5));
        if (scaled.Error == null)
            rows.Add(new Row("6", "  the same against a bare window scaling a 640 x 360 picture", game.CpuPerSecond, scaled.CpuPerSecond, "s", 1.5));
        // Once per game frame and no fewer: within half a picture a second of 60.
        rows.Add(new Row("6", "pictures per second (target 60)", game.PicturesPerSecond, 60, "/s", 60.5 / 60.0, Floor: 59.5 / 60.0));
    }
}
else
{
    rows.Add(Row.NotMeasured("6", "CPU per second of play", "--no-window"));
}
// ---- 5: start-up and the reload after a death, on published (ReadyToRun) builds ----
{
    var root = Windows.Root(baseDir);
    if (window)
    {
        var start = Startup.FirstPictures(root);
        rows.Add(start.Error != null
            ? Row.NotMeasured("5", "process start to first picture", start.Error)
            : new Row("5", $"start to first picture, published, median of {Startup.PictureStarts}", start.Game, start.Bare, "ms", 1.3));
    }
    else rows.Add(Row.NotMeasured("5", "process start to first picture", "--no-window"));
    var reload = Startup.Reload(root);
    rows.Add(reload.Error != null
        ? Row.NotMeasured("5", "first reload after a death / a warm one", reload.Error)
        : new Row("5", $"Level1: first reload after a death / a warm one, median of {Startup.Starts}", reload.Game, reload.Bare, "ms", 2.0));
}
// ---- 7: the stress scene, by bench/Stress ----
{
    var stress = Windows.Stress(baseDir, frames);
    if (stress.Error != null) rows.Add(Row.NotMeasured("7", "stress scene: engine frame", stress.Error));
    else
    {
        rows.Add(new Row("7", $"stress scene (100 enemies, 500 coins, 20 platforms): engine frame, median of {Windows.StressRuns}", stress.FrameMicros, 250, "us", 1.0));
        rows.Add(Row.Zero("7", "stress scene: bytes per frame", stress.Bytes, "B", stress.Gen0));
    }
}

Console.WriteLine();
Console.WriteLine($"{"goal",-4} {"what",-62} {"figure",12} {"reference",12} {"ratio",8} {"limit",7}  result");
foreach (var row in rows) Console.WriteLine(row.Line());
int missed = rows.Count(r => !r.Passed);
Console.WriteLine();
Console.WriteLine(missed == 0 ? "every goal holds" : $"{missed} of {rows.Count} figures miss their goal or were not measured");
if (worstDrawScene != "") Console.WriteLine(Inv($"largest draw-list share: {worstDrawScene}, {worstDrawShare:0.00} of the engine frame"));
return missed == 0 ? 0 : 1;

static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// The cost of a frame's draw list over a level of sprites at one density (160 to a stretch 200
// units long and 11 high), the camera's view 20 units wide in the middle of it: 1,600 sprites are
// a level ten times as long, not ten times as crowded, so the view holds as many in both.
// Between builds one sprite in five moves and one in ten changes its frame, about the shares of
// the shipped levels (their enemies and moving platforms move every frame, their coins and
// enemies change frames every sixth). The cost is the builds and what the draw list adds to the
// moves and frame changes: every sprite has a twin whose renderer is disabled, given the same
// moves and frame changes in the same frame, and what the drawn ones take beyond their twins
// counts, not the game's own work of moving things. The frames are timed in blocks and the
// median block counts: a few microseconds a frame, one preemption in a sum of them would decide.
static double DrawListCost(int sprites, bool report)
{
    var data = Directory.CreateTempSubdirectory("tinderblade-compare-").FullName;
    using var engine = new Engine(new EngineOptions { DataDirectory = data, RandomSeed = 1 });
    var frames = new[]
    {
        new Sprite("bench", "dot", "/bench/dot.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f),
        new Sprite("bench", "dot2", "/bench/dot.png", new PixelRect(16, 0, 16, 16), new Vector2(8, 8), 16f),
    };
    var random = new Random(5);
    float length = 200f * sprites / 160f;
    var drawnSet = new SpriteRenderer[sprites];
    var twins = new SpriteRenderer[sprites];
    var homes = new Vector3[sprites];
    for (int i = 0; i < sprites; i++)
    {
        homes[i] = new Vector3(random.NextSingle() * length, random.NextSingle() * 11f, 0f);
        int order = random.Next(10);
        for (int twin = 0; twin < 2; twin++)
        {
            var o = engine.CreateObject((twin == 0 ? "Sprite" : "Twin") + i);
            o.Transform.Position = homes[i];
            var r = o.AddComponent<SpriteRenderer>(s => { s.Sprite = frames[0]; s.OrderInLayer = order; });
            if (twin == 0) drawnSet[i] = r;
            else (r.Enabled, twins[i]) = (false, r);
        }
    }
    engine.Frame(1f / 60f);
    var render = engine.System<RenderSystem>();
    var view = new Rect(length / 2f - 10f, 0, 20, 11.25f);
    const int Blocks = 20, PerBlock = 100, Warmup = 200;
    int drawn = 0;
    long moveTicks = 0, buildTicks = 0, twinTicks = 0;
    void Change(SpriteRenderer[] set, int frame)
    {
        for (int i = frame % 5; i < sprites; i += 5)
            set[i].Transform.Position = homes[i] + new Vector3(MathF.Sin((frame + i) * 0.05f), 0f, 0f);
        for (int i = frame % 10; i < sprites; i += 10)
            set[i].Sprite = frames[(frame / 10) & 1];
    }
    void Step(int frame)
    {
        var t0 = Stopwatch.GetTimestamp();
        Change(drawnSet, frame);
        var t1 = Stopwatch.GetTimestamp();
        drawn += render.BuildQueue(view).Count;
        var t2 = Stopwatch.GetTimestamp();
        Change(twins, frame);
        moveTicks += t1 - t0;
        buildTicks += t2 - t1;
        twinTicks += Stopwatch.GetTimestamp() - t2;
    }
    double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency / PerBlock;
    for (int i = 0; i < Warmup; i++) Step(i);
    drawn = 0;
    var costs = new List<double>();
    var builds = new List<double>();
    var moves = new List<double>();
    var twinMoves = new List<double>();
    for (int b = 0; b < Blocks; b++)
    {
        (moveTicks, buildTicks, twinTicks) = (0, 0, 0);
        for (int i = 0; i < PerBlock; i++) Step(Warmup + b * PerBlock + i);
        costs.Add(Micros(buildTicks) + Math.Max(0, Micros(moveTicks) - Micros(twinTicks)));
        builds.Add(Micros(buildTicks));
        moves.Add(Micros(moveTicks));
        twinMoves.Add(Micros(twinTicks));
    }
    double micros = Median(costs);
    if (report)
        Console.WriteLine(Inv($"draw lists over {sprites} sprites in {length:0} units: {drawn / (double)(Blocks * PerBlock):0.0} drawn a build; median block: builds {Median(builds):0.00} us, moves {Median(moves):0.00} us drawn and {Median(twinMoves):0.00} us not: {micros:0.00} us"));
    try { Directory.Delete(data, true); } catch (IOException) { }
    return micros;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int n = sorted.Count;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}

// Four sets a frame, as the character makes them, by id and by name.
static (double ById, double ByName) AnimatorSets()
{
    const string Yaml = """
        sheet: bench
        parameters: {isWalking: bool, isGrounded: bool, yVelocity: float, isWallSliding: bool}
        states:
          idle: {frames: [dot]}
          walk: {frames: [dot]}
        transitions:
          - {from: idle, to: walk, when: [isWalking]}
          - {from: walk, to: idle, when: ["!isWalking"]}
        """;
    var sprite = new Sprite("bench", "dot", "/bench/dot.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
    var controller = AnimatorControllerLoader.Parse("bench", "animations/bench.yaml", Yaml, _ => sprite);
    var data = Directory.CreateTempSubdirectory("tinderblade-compare-").FullName;
    using var engine = new Engine(new EngineOptions { DataDirectory = data, RandomSeed = 1 });
    var anim = engine.CreateObject("Hero").AddComponent<Animator>(a => a.Controller = controller);
    int walking = Animator.StringToHash("isWalking"), grounded = Animator.StringToHash("isGrounded"),
        y = Animator.StringToHash("yVelocity"), sliding = Animator.StringToHash("isWallSliding");
    const int Rounds = 2_000_000;
    double Time(Action<int> set)
    {
        for (int i = 0; i < 10_000; i++) set(i);
        var t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Rounds; i++) set(i);
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Rounds;
    }
    double byId = Time(i => { anim.SetBool(walking, (i & 1) == 0); anim.SetBool(grounded, true); anim.SetFloat(y, i); anim.SetBool(sliding, false); });
    double byName = Time(i => { anim.SetBool("isWalking", (i & 1) == 0); anim.SetBool("isGrounded", true); anim.SetFloat("yVelocity", i); anim.SetBool("isWallSliding", false); });
    try { Directory.Delete(data, true); } catch (IOException) { }
    return (byId, byName);
}

namespace Tinderblade.Compare
{
    /// <summary>One figure against its reference; passes when figure / reference is within the limit.</summary>
    internal sealed record Row(string Goal, string What, double Figure, double Reference, string Unit, double Limit, string? Missing = null, bool ZeroGoal = false, int Gen0 = 0, double Floor = double.NaN)
    {
        public static Row NotMeasured(string goal, string what, string why) => new(goal, what, double.NaN, double.NaN, "", double.NaN, why);

        public static Row Zero(string goal, string what, double figure, string unit, int gen0) => new(goal, what, figure, 0, unit, 0, null, true, gen0);

        public double Ratio => ZeroGoal ? double.NaN : Figure / Reference;

        public bool Passed => Missing == null && (ZeroGoal ? Figure == 0 && Gen0 == 0 : Ratio <= Limit && !(Ratio < Floor));

        public string Line()
        {
            string F(double v) => double.IsNaN(v) ? "-" : v.ToString(v >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture);
            if (Missing != null) return $"{Goal,-4} {What,-62} {"-",12} {"-",12} {"-",8} {"-",7}  NOT MEASURED: {Missing}";
            var figure = F(Figure) + " " + Unit;
            var reference = ZeroGoal ? "0 " + Unit : F(Reference) + " " + Unit;
            var limit = ZeroGoal ? "= 0"
                : double.IsNaN(Floor) ? "<= " + Limit.ToString("0.##", CultureInfo.InvariantCulture)
                : Floor.ToString("0.###", CultureInfo.InvariantCulture) + "-" + Limit.ToString("0.###", CultureInfo.InvariantCulture);
            var extra = ZeroGoal ? $" (gen0 collections {Gen0})" : "";
            return $"{Goal,-4} {What,-62} {figure,12} {reference,12} {F(Ratio),8} {limit,7}  {(Passed ? "holds" : "MISSED")}{extra}";
        }
    }

    /// <summary>The game's window and a bare MonoGame window, each run for ten seconds under Xvfb.</summary>
    internal static class Windows
    {
        public sealed record Figures(double PicturesPerSecond, double CpuPerSecond, double FirstPictureMs, string? Error = null);

        private static readonly Regex Line = new(@"\(([\d.]+) per second\), ([\d.]+) s of CPU per second; first picture (\d+) ms", RegexOptions.CultureInvariant);

        public static string Root(string from)
        {
            for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tinderblade.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository (Tinderblade.slnx) is not above " + from);
        }

        public static Figures Game(string baseDir)
        {
            var root = Root(baseDir);
            if (Build(root, "src/Desktop") is { } failed) return new(0, 0, 0, failed);
            var data = Directory.CreateTempSubdirectory("tinderblade-compare-window-").FullName;
            var dll = Path.Combine(root, "src/Desktop/bin/Release/net10.0/Tinderblade.dll");
            var (code, output) = Xvfb(root, $"dotnet {dll} --scene movement --frames 660 --data-dir {data}");
            var log = Path.Combine(data, "log.txt");
            var text = File.Exists(log) ? File.ReadAllText(log) : output;
            return Parse(text, code);
        }

        public static Figures Bare(string baseDir, bool scaled = false)
        {
            var root = Root(baseDir);
            if (Build(root, "bench/BareWindow") is { } failed) return new(0, 0, 0, failed);
            var dll = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/Tinderblade.BareWindow.dll");
            var (code, output) = Xvfb(root, $"dotnet {dll} 10{(scaled ? " --scaled" : "")}");
            return Parse(output, code);
        }

        public sealed record AllocationFigures(double Bytes, double WindowBytes, int Frames, int Gen0, string? Error = null);

        // The figure is the byte count over the frames, not the rounded bytes per frame: a few
        // bytes over a run's frames print as 0.0 a frame, and the row holds only on exactly 0.
        private static readonly Regex AllocationLine = new(@"Window allocated [\d.]+ bytes per game frame over (\d+) frames.*\((\d+) bytes; .*window ([\d.]+), other threads [\d.]+\), gen0 collections (\d+)", RegexOptions.CultureInvariant);

        /// <summary>
        /// A recorded run played in the game's window, one game frame per picture as fast as it
        /// draws (--unpaced), with the bytes counted after the window's warm-up (--allocations):
        /// the run and 600 frames after its last input, or <paramref name="frames"/> after the warm-up if fewer.
        /// As the headless benchmark does, the process plays the run first as a rehearsal (twice,
        /// LevelBench's own default, in a game of its own whose frames the window draws but does
        /// not show) and the window counts the play after it.
        /// </summary>
        public static AllocationFigures Allocations(string baseDir, string scene, string input, int frames)
        {
            var root = Root(baseDir);
            if (Build(root, "src/Desktop") is { } failed) return new(0, 0, 0, 0, failed);
            var last = File.ReadLines(input).Select(l => l.Split(' ', 2)[0]).Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : 0).DefaultIfEmpty(0).Max();
            // The window counts after its rehearsals and 300 frames of its own warm-up.
            var length = Math.Min(300 + frames, last + 600);
            var data = Directory.CreateTempSubdirectory("tinderblade-compare-window-").FullName;
            var dll = Path.Combine(root, "src/Desktop/bin/Release/net10.0/Tinderblade.dll");
            var (code, output) = Xvfb(root, $"dotnet {dll} --scene {scene} --frames {length} --data-dir {data} --input {input} --allocations --rehearsals 2 --unpaced");
            var log = Path.Combine(data, "log.txt");
            var text = File.Exists(log) ? File.ReadAllText(log) : output;
            try { Directory.Delete(data, true); } catch (IOException) { }
            var m = AllocationLine.Match(text);
            if (!m.Success) return new(0, 0, 0, 0, $"the window gave no allocation figures (exit code {code})");
            double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new(D(2) / Math.Max(D(1), 1), D(3), (int)D(1), (int)D(4));
        }

        public sealed record StressFigures(double FrameMicros, double Bytes, int Gen0, string? Error = null);

        /// <summary>
        /// Runs of bench/Stress, each its own process; the median engine frame is kept. The
        /// machine's speed drifts from one process to the next (every part of the frame slower
        /// alike, by up to a third, at the same load), so one run decides nothing.
        /// </summary>
        public const int StressRuns = 5;

        private static readonly Regex StressFrame = new(@"engine frame \(mean us\): ([\d.]+)", RegexOptions.CultureInvariant);
        private static readonly Regex StressGen0 = new(@"gen0 collections (\d+)", RegexOptions.CultureInvariant);
        private static readonly Regex StressBytes = new(@"bytes over the counted frames: (\d+)", RegexOptions.CultureInvariant);

        public static StressFigures Stress(string baseDir, int frames)
        {
            var root = Root(baseDir);
            if (Build(root, "bench/Stress") is { } failed) return new(0, 0, 0, failed);
            var micros = new List<double>();
            long bytes = 0;
            int gen0 = 0;
            for (int i = 0; i < StressRuns; i++)
            {
                var (code, output) = Run(root, "dotnet", $"run -c Release --no-build --project bench/Stress -- {frames}");
                var f = StressFrame.Match(output);
                var b = StressBytes.Match(output);
                var g = StressGen0.Match(output);
                if (!f.Success || !b.Success || !g.Success) return new(0, 0, 0, $"bench/Stress gave no figures (exit code {code})");
                micros.Add(double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture));
                bytes += long.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture);
                gen0 += int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            Console.WriteLine(FormattableString.Invariant($"stress scene, engine frame of {StressRuns} runs, us: {string.Join(" ", micros.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}; {bytes} B over them all"));
            return new(micros.Order().ElementAt(StressRuns / 2), bytes / (double)(frames * StressRuns), gen0);
        }

        private static Figures Parse(string text, int code)
        {
            var m = Line.Match(text);
            if (!m.Success) return new(0, 0, 0, $"no figures (exit code {code})");
            double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new(D(1), D(2), D(3));
        }

        private static string? Build(string root, string project)
        {
            var (code, output) = Run(root, "dotnet", $"build -c Release {project}");
            return code == 0 ? null : $"{project} does not build:\n{output}";
        }

        public static (int, string) Xvfb(string root, string command)
        {
            if (!File.Exists("/usr/bin/xvfb-run")) return (-1, "xvfb-run is not installed");
            return Run(root, "/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x720x24\" {command}");
        }

        public static (int, string) Run(string dir, string file, string arguments)
        {
            var info = new ProcessStartInfo(file, arguments) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
