using System.Globalization;
using Tinderblade.LevelBench;

// Usage: LevelBench [SCENE ...] [FRAMES] [--input FILE] [--warmup N] [--rehearsals N] [--phases]
// Plays each scene of the shipped content headless at 60 frames a second with a recorded run
// replayed (the scene's own recorded run where it has one, else the keyboard run through the
// movement level; --input FILE for another), and prints the cost of a
// frame: the engine's frame and the draw lists the window builds from it, time and bytes
// allocated, warm-up excluded. --phases adds where in the frame the time and bytes go.
try
{
    var options = BenchOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(BenchOptions.Usage);
        return 0;
    }
    foreach (var scene in options.Scenes)
    {
        var result = LevelRun.Measure(scene, options);
        Report.Print(result, options);
    }
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
catch (BenchFailed e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

namespace Tinderblade.LevelBench
{
    internal sealed class BenchOptions
    {
        public const string Usage = "usage: LevelBench [SCENE ...] [FRAMES] [--input FILE] [--warmup N] [--rehearsals N] [--phases]";

        public List<string> Scenes { get; } = new();
        public int Frames { get; private set; } = 3000;
        public int WarmupFrames { get; private set; } = 120;
        // Two: the runtime compiles a fast path for a reflected call only on its second use, and a
        // move the script makes once (the roll) would otherwise show that as a slow frame.
        public int Rehearsals { get; private set; } = 2;
        /// <summary>The script given with --input, for every scene; null for each scene's own.</summary>
        public string? InputScript { get; private set; }

        /// <summary>
        /// The run a scene replays: the one given, else the scene's own recording (the first level
        /// has level1_run.txt, the objects level objects_run.txt), else the movement level's.
        /// </summary>
        public string InputFor(string scene)
        {
            if (InputScript != null) return InputScript;
            var own = Path.Combine(AppContext.BaseDirectory, scene.ToLowerInvariant() + "_run.txt");
            return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "movement_run.txt");
        }
        public bool Phases { get; private set; }
        public bool ShowHelp { get; private set; }

        public static BenchOptions Parse(IReadOnlyList<string> args)
        {
            var o = new BenchOptions();
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
                switch (a)
                {
                    case "--input": o.InputScript = Value(); break;
                    case "--warmup": o.WarmupFrames = Count(a, Value(), allowZero: true); break;
                    case "--rehearsals": o.Rehearsals = Count(a, Value(), allowZero: true); break;
                    case "--phases": o.Phases = true; break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option \"{a}\"");
                        if (a.All(char.IsAsciiDigit)) o.Frames = Count("FRAMES", a, allowZero: false);
                        else o.Scenes.Add(a);
                        break;
                }
            }
            if (o.Scenes.Count == 0) o.Scenes.AddRange(new[] { "movement", "Sandbox" });
            return o;
        }

        private static int Count(string what, string text, bool allowZero)
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
                throw new ArgumentException($"{what} needs a {(allowZero ? "" : "positive ")}whole number, not \"{text}\"");
            return n;
        }
    }

    /// <summary>A run that cannot be measured: the content or the script does not load, or the game logged errors.</summary>
    internal sealed class BenchFailed(string message) : Exception(message);
}
