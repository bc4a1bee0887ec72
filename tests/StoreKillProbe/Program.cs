using System.Globalization;
using Tinderblade.Platform;

// Usage: StoreKillProbe <data directory> <first key> [write count]
// Writes key i = i for i = first, first + 1, ... and prints i once its write has returned, so
// whoever reads the output knows which writes the store has committed when the process dies.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: StoreKillProbe <data directory> <first key> [write count]");
    return 2;
}

var first = int.Parse(args[1], CultureInfo.InvariantCulture);
// Bounded, so a probe whose test died before killing it still ends by itself.
var count = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50_000;

var log = new DebugLog();
// Standard output carries only the acknowledgements.
log.AddSink(new StandardErrorSink());
using var store = ProgressStore.Open(args[0], log);

var output = Console.Out;
for (var i = first; i < first + count; i++)
{
    store.SetInt(i.ToString(CultureInfo.InvariantCulture), i);
    output.WriteLine(i);
    output.Flush();
}
return 0;

internal sealed class StandardErrorSink : ILogSink
{
    public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToString());
}
