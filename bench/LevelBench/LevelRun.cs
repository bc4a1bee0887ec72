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
    /// <summary>How many times the run was played from the scene's start to fill the measured frames.</summary>
    public required int Passes { get; init; }
    public PhaseProbes? Phases { get; init; }
}

/// <summary>
/// One headless run of a scene, set up as the executable sets up a run: the same content, picture
/// size and input script, frame by frame at 1/60 s. After the frame, the draw lists the window
/// would build from it (sprites and tiles, parallax copies, UI) are built too and timed apart.
/// A run is over when it leaves the scene (a level's exit) or 600 frames after its last input;
/// when more frames are asked for than one run has, the scene is opened again in a fresh engine
/// and the run replayed. The frame that leaves the scene (it loads the next one) and the opening
/// frame of each replay are not measured: they are scene loads, not play.
/// </summary>
internal static class LevelRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames a run goes on after its last input before it counts as over.</summary>
    public const int TailFrames = 600;

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static RunResult Measure(string scene, BenchOptions options)
    {
        // Rehearsals give the JIT the same code paths, so the measured run sees settled code.
        for (var i = 0; i < options.Rehearsals; i++) Play(scene, options, measure: false);
        return Play(scene, options, measure: true)!;
    }

    /// <summary>A fresh engine on the scene with the run's script at its start.</summary>
    private sealed class Pass : IDisposable
    {
        public required Engine Engine { get; init; }
        public required InputScriptPlayer Script { get; init; }
        public required LogCapture Capture { get; init; }
        public required string Data { get; init; }

        public static Pass Open(string scene, BenchOptions options)
        {
            var data = Directory.CreateTempSubdirectory("tinderblade-levelbench-").FullName;
            var log = new DebugLog();
            // Only what the run reports is kept: a list of every information line of a long run
            // would grow in the measured frames, and those bytes would be the benchmark's own.
            var capture = log.Capture(LogLevel.Warning);
            var engine = new Engine(new EngineOptions { DataDirectory = data, Log = log, RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
            try
            {
                if (!GameStartup.Open(engine, ContentRoot, scene))
                    throw new BenchFailed($"{scene}: the game did not start:\n  " + string.Join("\n  ", capture.Lines(LogLevel.Error)));
                InputScriptPlayer script;
                try
                {
                    script = new InputScriptPlayer(GameStartup.LoadInputScript(engine, options.InputFor(scene)));
                }
                catch (ContentException e)
                {
                    throw new BenchFailed(e.Message);
                }
                var pass = new Pass { Engine = engine, Script = script, Capture = capture, Data = data };
                engine.Scenes.SceneLoaded += _ => pass.loadedAt = engine.Clock.FrameCount;
                return pass;
            }
            catch
            {
                engine.Dispose();
                throw;
            }
        }

        private int loadedAt = -1;

        /// <summary>Whether the frame just played was play: no scene load in it, none the frame before, still the run's scene.</summary>
        public bool Playing(string scene)
        {
            var frame = Engine.Clock.FrameCount;
            if (Engine.Scenes.IsLoading) loadedAt = frame;
            return Engine.Scenes.ActiveScene.Name == scene && frame > loadedAt + 1;
        }

        public bool Over(string scene) =>
            Engine.Scenes.ActiveScene.Name != scene || Engine.Clock.FrameCount > Script.LastFrame + TailFrames;

        public void Dispose()
        {
            Engine.Dispose();
            try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
        }
    }

    private static RunResult? Play(string scene, BenchOptions options, bool measure)
    {
        var pass = Pass.Open(scene, options);
        try
        {
            for (var i = 0; i < options.WarmupFrames && !pass.Over(scene); i++) Frame(pass.Engine, pass.Script);
            if (!measure)
            {
                for (var i = 0; i < options.Frames && !pass.Over(scene); i++) Frame(pass.Engine, pass.Script);
                return null;
            }

            var frames = options.Frames;
            var frameMicros = new double[frames];
            var frameBytes = new long[frames];
            var drawMicros = new double[frames];
            var drawBytes = new long[frames];
            var phases = options.Phases ? PhaseProbes.Install(pass.Engine) : null;
            var warnings = new List<string>();
            int warningCount = 0, passes = 1, lastScripted = pass.Script.LastFrame;
            var collections = new int[3];
            var before = new int[3];
            Settle();
            for (var i = 0; i < frames;)
            {
                if (pass.Over(scene))
                {
                    // The run took the exit or ran out: play it again from the scene's start.
                    Keep(pass, warnings, ref warningCount);
                    pass.Dispose();
                    pass = Pass.Open(scene, options);
                    passes++;
                    Frame(pass.Engine, pass.Script); // the opening frame: every behaviour starts
                    phases = phases == null ? null : PhaseProbes.Install(pass.Engine, phases);
                    Settle();
                    continue;
                }
                for (var g = 0; g < before.Length; g++) before[g] = GC.CollectionCount(g);
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                phases?.BeginFrame();
                pass.Script.Apply(pass.Engine);
                pass.Engine.Frame(FrameTime);
                phases?.EndFrame(keep: pass.Playing(scene));
                var t1 = Stopwatch.GetTimestamp();
                var b1 = GC.GetAllocatedBytesForCurrentThread();
                DrawLists.Build(pass.Engine);
                var t2 = Stopwatch.GetTimestamp();
                var b2 = GC.GetAllocatedBytesForCurrentThread();
                // A frame that builds or loads a scene (the exit, a respawn), and the one after
                // it where the new scene's behaviours start, are scene loads, not frames of play.
                if (!pass.Playing(scene)) continue;
                for (var g = 0; g < before.Length; g++) collections[g] += GC.CollectionCount(g) - before[g];
                frameMicros[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                frameBytes[i] = b1 - b0;
                drawMicros[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
                drawBytes[i] = b2 - b1;
                i++;
            }
            Keep(pass, warnings, ref warningCount);
            return new RunResult
            {
                Scene = scene,
                WarmupFrames = options.WarmupFrames,
                LastScriptedFrame = lastScripted,
                FrameMicros = frameMicros,
                FrameBytes = frameBytes,
                DrawMicros = drawMicros,
                DrawBytes = drawBytes,
                Collections = collections,
                Warnings = warningCount,
                FirstWarnings = warnings.Take(5).ToList(),
                Passes = passes,
                Phases = phases,
            };
        }
        finally
        {
            pass.Dispose();
        }
    }

    // A clean heap before measuring, so a collection in a measured frame is that frame's doing.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static void Keep(Pass pass, List<string> warnings, ref int count)
    {
        foreach (var e in pass.Capture.Entries.Where(e => e.Level >= LogLevel.Warning))
        {
            count++;
            if (warnings.Count < 5) warnings.Add(e.ToString());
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
