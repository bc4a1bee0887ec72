using System.Globalization;
using Tinderblade.Game;
using Tinderblade.Platform;

// Usage: SaveKillProbe <data directory> <first value> [round count]
// Each round i writes i to the progress store ("round"), the JSON record (XP) and the binary
// record (level), then prints i: whoever reads the output knows what was committed when the
// process dies.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: SaveKillProbe <data directory> <first value> [round count]");
    return 2;
}

var first = int.Parse(args[1], CultureInfo.InvariantCulture);
// Bounded, so a probe whose test died before killing it still ends by itself.
var count = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20_000;

var log = new DebugLog();
// Standard output carries only the acknowledgements.
log.AddSink(new StandardErrorSink());
using var engine = new Engine(new EngineOptions { DataDirectory = args[0], Log = log });
var manager = engine.CreateObject("Save").AddComponent<LoadManager>();

var output = Console.Out;
for (var i = first; i < first + count; i++)
{
    engine.Store.SetInt("round", i);
    SaveGame.Instance.XP = i;
    SaveGame.Save();
    manager.data = new Data { level = i, exp = i / 2f, health = 100, speed = 5 };
    manager.Save();
    output.WriteLine(i);
    output.Flush();
}
return 0;

internal sealed class StandardErrorSink : ILogSink
{
    public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToString());
}
