using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tinderblade.Desktop;
using Tinderblade.Game;
using Tinderblade.Platform;
using Tinderblade.Reload;

// Usage: Reload [SCENE] [DEATHS] [--compiled]
// Opens the game the way the window does (GameOpening, on a fresh data folder), plays SCENE
// (Level1) headless at 60 frames a second and lets the character die DEATHS times (5), one
// second of play after each reload. A reload is timed from the start of the frame that replaces
// the scene to the end of the frame after it, where the new scene's behaviours start. Prints the
// first reload of the run against the median of the later ones, with the methods compiled, the
// collections and the bytes allocated during each; exits 1 when the first is more than twice the
// warm one or an error is logged. --compiled also lists the methods compiled during the first.
const double Limit = 2.0;
const float Step = 1f / 60f;
var listCompiled = args.Contains("--compiled");
var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var scene = positional.Length > 0 ? positional[0] : "Level1";
var deaths = positional.Length > 1 && int.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d >= 3 ? d : 8;
using var compiledNames = listCompiled ? new CompiledMethods() : null;

var data = Directory.CreateTempSubdirectory("tinderblade-reload-").FullName;
var log = new DebugLog();
var capture = log.Capture();
List<string> Errors() => capture.Lines(LogLevel.Error).ToList();
var reloads = new List<(double Ms, long Methods, double JitMs, string Collections, double MegaBytes)>();
var opened = GameOpening.Open(
    () => new Engine(new EngineOptions { DataDirectory = data, Log = log, GameAssemblies = GameAssembly.All, RandomSeed = 1 }),
    Path.Combine(AppContext.BaseDirectory, "content"), CommandLine.Parse(new[] { "--headless", "--scene", scene }));
using (var engine = opened.Engine)
using (opened.Driver)
{
    if (opened.Driver == null)
    {
        Console.Error.WriteLine($"scene \"{scene}\" did not open: {string.Join("; ", Errors())}");
        return 1;
    }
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
            var methods = JitInfo.GetCompiledMethodCount();
            var jit = JitInfo.GetCompilationTime();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            if (compiledNames != null) compiledNames.Recording = reloads.Count == 0;
            var start = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            if (loads == before) continue;
            engine.Frame(Step); // the new scene's start-ups
            reloads.Add((Stopwatch.GetElapsedTime(start).TotalMilliseconds, JitInfo.GetCompiledMethodCount() - methods,
                (JitInfo.GetCompilationTime() - jit).TotalMilliseconds,
                $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}",
                (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1e6));
        }
    }
}
try { Directory.Delete(data, true); } catch (IOException) { }

var first = reloads[0].Ms;
var warm = reloads.Skip(1).Select(r => r.Ms).Order().ElementAt((reloads.Count - 1) / 2);
var ratio = first / warm;
string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
Console.WriteLine(Inv($"{scene}: {reloads.Count} reloads after a death, ms: {string.Join(" ", reloads.Select(r => r.Ms.ToString("0.00", CultureInfo.InvariantCulture)))}"));
Console.WriteLine(Inv($"  methods compiled (ms of compiling): {string.Join(" ", reloads.Select(r => Inv($"{r.Methods} ({r.JitMs:0.0})")))}"));
Console.WriteLine(Inv($"  collections gen0/1/2 (MB allocated): {string.Join(" ", reloads.Select(r => Inv($"{r.Collections} ({r.MegaBytes:0.0})")))}"));
Console.WriteLine(Inv($"first reload {first:0.00} ms, warm reload {warm:0.00} ms (median of the later ones), ratio {ratio:0.00}, limit {Limit:0.#}; {Errors().Count} error(s) logged"));
if (compiledNames != null) foreach (var name in compiledNames.Names) Console.WriteLine("  compiled in the first: " + name);
var errors = Errors();
foreach (var message in errors) Console.Error.WriteLine(message);
return ratio <= Limit && errors.Count == 0 ? 0 : 1;

namespace Tinderblade.Reload
{
    /// <summary>The names of the methods the runtime compiles while <see cref="Recording"/> is on.</summary>
    internal sealed class CompiledMethods : System.Diagnostics.Tracing.EventListener
    {
        public volatile bool Recording;

        public System.Collections.Concurrent.ConcurrentQueue<string> Names { get; } = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's own events, the compiler's keyword (0x10), with the method names.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Recording || e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.PayloadNames == null) return;
            var at = e.PayloadNames.IndexOf("MethodNamespace");
            var name = e.PayloadNames.IndexOf("MethodName");
            if (at >= 0 && name >= 0) Names.Enqueue($"{e.Payload![at]}::{e.Payload[name]}");
        }
    }
}
