using System.Diagnostics;
using System.Globalization;
using Tinderblade.Platform;

// Usage: StoreBench [directory] [writes]
// How long one committed write takes, with each sync level, on the disk holding the directory
// (a fresh folder under the system temp folder by default; pass the real data directory's disk
// to measure that one). Whether the store can afford a full sync per write is decided by this.
var root = args.Length > 0 ? args[0] : Path.GetTempPath();
var writes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
const int Warmup = 200;

Console.WriteLine($"{writes} writes after {Warmup} warm-up writes, in {Path.GetFullPath(root)}");
Console.WriteLine($"{"sync",-8} {"mean ms",9} {"median",9} {"p90",9} {"p99",9} {"max",9}   read mean ms");
foreach (var sync in new[] { ProgressSync.Full, ProgressSync.Normal })
{
    var dir = Path.Combine(root, "tinderblade-storebench-" + Guid.NewGuid().ToString("N"));
    try
    {
        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        using var store = ProgressStore.Open(dir, log, sync, TimeProvider.System);

        // The game's own write pattern: a handful of keys rewritten over and over.
        string[] keys = { "coinscore", "highScore", "maxHealth", "attack1Damage", "myMana", "PlayerX", "PlayerY", "PlayerZ" };
        for (var i = 0; i < Warmup; i++) store.SetInt(keys[i % 5], i);

        var times = new double[writes];
        var clock = new Stopwatch();
        for (var i = 0; i < writes; i++)
        {
            var key = keys[i % keys.Length];
            clock.Restart();
            if (i % keys.Length >= 5) store.SetFloat(key, i * 0.5f);
            else store.SetInt(key, i);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        var reads = Stopwatch.StartNew();
        var sum = 0;
        for (var i = 0; i < writes; i++) sum += store.GetInt(keys[i % 5]);
        var readMean = reads.Elapsed.TotalMilliseconds / writes;
        GC.KeepAlive(sum);

        Array.Sort(times);
        double At(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sync,-8} {times.Average(),9:F3} {At(0.5),9:F3} {At(0.9),9:F3} {At(0.99),9:F3} {times[^1],9:F3}   {readMean:F4}"));
    }
    finally
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
