using System.Diagnostics;
using Tinderblade.Platform;

namespace Tinderblade.LevelBench;

/// <summary>What one measured run of a scene gave: a figure per measured frame.</summary>
internal sealed class RunResult
{
    public required string Scene { get; init; }
    public required int WarmupFrames { get; init; }
    public required int LastScriptedFrame { get; init; }
    public required double[] FrameMicros { get; init; }
    public required long[] FrameBytes { get; init; }
    public required double[] DrawMicros { get; init; }
    public required long[] DrawBytes { get; init; }
    public required int[] Collections { get; init; }
    public required int Warnings { get; init; }
    public required IReadOnlyList<string> FirstWarnings { get; init; }
    public PhaseProbes? Phases { get; init; }
}

/// <summary>
/// One headless run of a scene, set up as the executable sets up a run: the same content, picture
/// size and input script, frame by frame at 1/60 s. After the frame, the draw lists the window
/// would build from it (sprites and tiles, parallax copies, UI) are built too and timed apart.
/// </summary>
internal static class LevelRun
{
    public const float FrameTime = 1f / 60f;

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static RunResult Measure(string scene, BenchOptions options)
    {
        // Rehearsals give the JIT the same code paths, so the measured run sees settled code.
        for (var i = 0; i < options.Rehearsals; i++) Play(scene, options, measure: false);
        return Play(scene, options, measure: true)!;
    }

    private static RunResult? Play(string scene, BenchOptions options, bool measure)
    {
        var data = Directory.CreateTempSubdirectory("tinderblade-levelbench-").FullName;
        try
        {
            var log = new DebugLog();
            var capture = log.Capture();
            using var engine = new Engine(new EngineOptions { DataDirectory = data, Log = log, RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
            if (!GameStartup.Open(engine, ContentRoot, scene))
                throw new BenchFailed($"{scene}: the game did not start:\n  " + string.Join("\n  ", capture.Lines(LogLevel.Error)));
            InputScriptPlayer script;
            try
            {
                script = new InputScriptPlayer(GameStartup.LoadInputScript(engine, options.InputScript));
            }
            catch (ContentException e)
            {
                throw new BenchFailed(e.Message);
            }

            for (var i = 0; i < options.WarmupFrames; i++) Frame(engine, script);
            if (!measure)
            {
                for (var i = 0; i < options.Frames; i++) Frame(engine, script);
                return null;
            }

            var frames = options.Frames;
            var frameMicros = new double[frames];
            var frameBytes = new long[frames];
            var drawMicros = new double[frames];
            var drawBytes = new long[frames];
            var phases = options.Phases ? PhaseProbes.Install(engine) : null;
            var warningsBefore = capture.Entries.Count(e => e.Level >= LogLevel.Warning);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var collections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            for (var i = 0; i < frames; i++)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                phases?.BeginFrame();
                script.Apply(engine);
                engine.Frame(FrameTime);
                phases?.EndFrame();
                var t1 = Stopwatch.GetTimestamp();
                var b1 = GC.GetAllocatedBytesForCurrentThread();
                DrawLists.Build(engine);
                var t2 = Stopwatch.GetTimestamp();
                var b2 = GC.GetAllocatedBytesForCurrentThread();
                frameMicros[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                frameBytes[i] = b1 - b0;
                drawMicros[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
                drawBytes[i] = b2 - b1;
            }
            for (var g = 0; g < collections.Length; g++) collections[g] = GC.CollectionCount(g) - collections[g];
            var warnings = capture.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
            return new RunResult
            {
                Scene = scene,
                WarmupFrames = options.WarmupFrames,
                LastScriptedFrame = script.LastFrame,
                FrameMicros = frameMicros,
                FrameBytes = frameBytes,
                DrawMicros = drawMicros,
                DrawBytes = drawBytes,
                Collections = collections,
                Warnings = warnings.Count,
                FirstWarnings = warnings.Take(5).Select(e => e.ToString()).ToList(),
                Phases = phases,
            };
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    // As the executable's frame driver does: the script's inputs for a frame are queued just before
    // it; then the draw lists, as the window builds them after every frame.
    private static void Frame(Engine engine, InputScriptPlayer script)
    {
        script.Apply(engine);
        engine.Frame(FrameTime);
        DrawLists.Build(engine);
    }
}
