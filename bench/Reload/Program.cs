using System.Diagnostics;
using System.Globalization;
using Tinderblade.Game;
using Tinderblade.Platform;
using Tinderblade.Reload;

// Usage: Reload [SCENE] [DEATHS]
// Opens the game's content the way the window does, plays SCENE (Level1) headless at 60 frames
// a second and lets the character die DEATHS times (5), one second of play after each reload.
// A reload is timed from the start of the frame that replaces the scene to the end of the frame
// after it, where the new scene's behaviours start. Prints the first reload of the run against
// the median of the later ones; exits 1 when the first is more than twice the warm one.
const double Limit = 2.0;
const float Step = 1f / 60f;
var scene = args.Length > 0 ? args[0] : "Level1";
var deaths = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d >= 3 ? d : 5;

var data = Directory.CreateTempSubdirectory("tinderblade-reload-").FullName;
var log = new DebugLog();
var errors = new ErrorSink();
log.AddSink(errors);
var reloads = new List<double>();
using (var engine = new Engine(new EngineOptions { DataDirectory = data, Log = log, GameAssemblies = GameAssembly.All, RandomSeed = 1 }))
{
    if (!GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), scene))
    {
        Console.Error.WriteLine($"scene \"{scene}\" did not open: {string.Join("; ", errors.Messages)}");
        return 1;
    }
    PlayerSettings.Open(engine);
    var loads = 0;
    engine.Scenes.SceneLoaded += _ => loads++;
    for (var death = 0; death < deaths; death++)
    {
        for (var i = 0; i < 60; i++) engine.Frame(Step);
        var stats = PlayerStats.instance;
        if (!stats.IsLive())
        {
            Console.Error.WriteLine($"scene \"{scene}\" has no live character to kill (death {death + 1})");
            return 1;
        }
        stats!.DecreaseHealth(stats.maxHealth * 10f);
        var before = loads;
        // The death itself, then the respawn delay, frame by frame until the frame that reloads.
        for (var frame = 0; loads == before; frame++)
        {
            if (frame > 60 * 30)
            {
                Console.Error.WriteLine($"scene \"{scene}\" did not reload within 30 s of a death");
                return 1;
            }
            var start = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            if (loads == before) continue;
            engine.Frame(Step); // the new scene's start-ups
            reloads.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
try { Directory.Delete(data, true); } catch (IOException) { }

var first = reloads[0];
var warm = reloads.Skip(1).Order().ElementAt((reloads.Count - 1) / 2);
var ratio = first / warm;
string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
Console.WriteLine(Inv($"{scene}: {reloads.Count} reloads after a death, ms: {string.Join(" ", reloads.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}"));
Console.WriteLine(Inv($"first reload {first:0.00} ms, warm reload {warm:0.00} ms (median of the later ones), ratio {ratio:0.00}, limit {Limit:0.#}; {errors.Messages.Count} error(s) logged"));
foreach (var message in errors.Messages) Console.Error.WriteLine(message);
return ratio <= Limit && errors.Messages.Count == 0 ? 0 : 1;

namespace Tinderblade.Reload
{
    /// <summary>The errors logged: a reload that logs one is not a reload to time.</summary>
    internal sealed class ErrorSink : ILogSink
    {
        public List<string> Messages { get; } = new();

        public void Write(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Messages.Add(entry.Message);
        }
    }
}
