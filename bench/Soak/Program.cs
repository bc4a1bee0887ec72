using System.Diagnostics;
using System.Globalization;
using Tinderblade.Game;
using Tinderblade.Platform;

// Usage: dotnet run -c Release -- [minutes of game time, default 60] [seed, default 1]
// Plays the game headless at 60 frames a second with seeded random input, going through every
// scene of the build list in turn, with deaths, respawns, scene loads, pauses and saves thrown
// in, the way a restless player would. Faults are contained and logged as in the window; the
// run reports them (there must be none), log errors, managed memory and frame times.
var minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
const float FrameTime = 1f / 60f;
var totalFrames = (int)(minutes * 60 * 60);

var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
var data = Directory.CreateTempSubdirectory("tinderblade-soak-").FullName;
var random = new Random(seed);
var log = new DebugLog();
var capture = log.Capture();
string[] actions = [.. InputBindings.StandardActions.Where(a => a != "pause")];
var held = new bool[actions.Length];

var frameMicros = new double[totalFrames];
int faults = 0, deaths = 0, sceneLoads = 0, pauses = 0, saves = 0, restarts = 0;
var scenesSeen = new HashSet<string>();
var slowest = (Micros: 0.0, Frame: 0, Scene: "");
Engine? engine = null;
var buildList = new List<string>();
var nextScene = 0;

Engine Start(string? scene)
{
    var e = new Engine(new EngineOptions { DataDirectory = data, Log = log, RandomSeed = random.Next(), LogHookExceptions = true, GameAssemblies = GameAssembly.All });
    if (!GameStartup.Open(e, contentRoot, scene))
        throw new InvalidOperationException("the game did not start:\n  " + string.Join("\n  ", capture.Lines(LogLevel.Error)));
    return e;
}

engine = Start(null);
buildList.AddRange(engine.Scenes.BuildList);
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var memoryAtStart = GC.GetTotalMemory(forceFullCollection: true);
var framesPerScene = Math.Max(1, totalFrames / Math.Max(1, buildList.Count) / 3);
var clock = Stopwatch.StartNew();

for (var frame = 0; frame < totalFrames; frame++)
{
    if (engine.QuitRequested)
    {
        // The player chose quit: start the game again, as they would.
        faults += engine.Boundary.FaultCount;
        engine.Dispose();
        engine = Start(null);
        restarts++;
    }

    // A few presses and releases of the game's actions each second.
    for (var i = 0; i < actions.Length; i++)
    {
        if (random.NextDouble() >= 0.04) continue;
        held[i] = !held[i];
        engine.System<UISystem>().QueueAction(actions[i], held[i]);
    }
    if (frame % 1800 == 900 && PlayerStats.instance is { } stats && stats.IsLive())
    {
        stats.DecreaseHealth(1_000_000f);
        deaths++;
    }
    if (frame % 2700 == 100)
    {
        engine.Input.QueueKey(Key.Escape, true);
        pauses++;
    }
    if (frame % 2700 == 101) engine.Input.QueueKey(Key.Escape, false);
    if (frame % 2700 == 100 + 60 * 2) engine.Input.QueueKey(Key.Escape, true);
    if (frame % 2700 == 101 + 60 * 2) engine.Input.QueueKey(Key.Escape, false);
    if (frame % 1500 == 700)
    {
        engine.Input.QueueKey(Key.S, true);
        SaveGame.Save();
        saves++;
    }
    if (frame % 1500 == 701) engine.Input.QueueKey(Key.S, false);
    if (frame % framesPerScene == framesPerScene - 1 && buildList.Count > 0)
    {
        engine.Scenes.LoadScene(buildList[nextScene++ % buildList.Count]);
        sceneLoads++;
    }

    var t0 = Stopwatch.GetTimestamp();
    engine.Frame(FrameTime);
    frameMicros[frame] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    scenesSeen.Add(engine.Scenes.ActiveScene.Name);
    if (frameMicros[frame] > slowest.Micros) slowest = (frameMicros[frame], frame, engine.Scenes.ActiveScene.Name);
}
var wall = clock.Elapsed;
faults += engine.Boundary.FaultCount;
// Measured with the game still running, as at the start.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
engine.Dispose();

Array.Sort(frameMicros);
double Percentile(double p) => frameMicros[Math.Min(frameMicros.Length - 1, (int)(p / 100 * frameMicros.Length))];
var errors = capture.Lines(LogLevel.Error).ToList();
Console.WriteLine($"soak: {minutes:0.#} minutes of game time ({totalFrames:N0} frames) in {wall.TotalSeconds:F1} s, seed {seed}");
Console.WriteLine($"scenes visited: {string.Join(", ", scenesSeen.Order(StringComparer.Ordinal))}");
Console.WriteLine($"deaths {deaths}, scene loads {sceneLoads}, pauses {pauses}, saves {saves}, restarts after quit {restarts}");
Console.WriteLine($"exceptions {faults}, log errors {errors.Count}");
foreach (var line in errors.Distinct().Take(10)) Console.WriteLine("  " + line.Split('\n')[0]);
Console.WriteLine($"managed memory: {memoryAtStart / 1024.0 / 1024:F1} MB at start, {memoryAtEnd / 1024.0 / 1024:F1} MB at end");
Console.WriteLine($"frame time (µs): median {Percentile(50):F1}, 99% {Percentile(99):F1}, 99.9% {Percentile(99.9):F1}, max {frameMicros[^1]:F1} (frame {slowest.Frame}, in {slowest.Scene})");
Directory.Delete(data, recursive: true);
return faults == 0 ? 0 : 1;
