using Tinderblade.Platform;

// Usage: StoreKillProbe <data directory> [write count]
// Writes key i = i for i = 0, 1, ... and prints i once its write has returned, so whoever
// reads the output knows which writes the store has committed when the process dies.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: StoreKillProbe <data directory> [write count]");
    return 2;
}

// Bounded, so a probe whose test died before killing it still ends by itself.
var count = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000_000;

var log = new DebugLog();
log.AddSink(new ConsoleLogSink());
using var store = ProgressStore.Open(args[0], log);

var output = Console.Out;
for (var i = 0; i < count; i++)
{
    store.SetInt(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
    output.WriteLine(i);
    output.Flush();
}
return 0;
