/*
 * Builds small sets of valid inputs by writing them with the game's own writers, then passes each
 * set to Run with a check from SaveFuzzer. Run derives every input from the seed and its index,
 * and adds to the shared failure count. That count decides the exit code: 0 with no failures,
 * otherwise 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tinderblade.Game;
using Tinderblade.Game.Tests.Persistence;
using Tinderblade.Platform;

// Usage: dotnet run -c Release -- [inputs per reader, default 200000] [seed, default 1]
// Throws seeded mutations of valid files at the binary and JSON record readers and (one input
// in fifty) at the progress store's opener; prints any failing input with its number and seed.
var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;

var dir = Directory.CreateTempSubdirectory("tinderblade-fuzz-").FullName;
var log = new DebugLog();
using var engine = new Engine(new EngineOptions { DataDirectory = dir, Log = log });

// The second record puts edge values in the seeds themselves: a negative level, a NaN exp and the
// largest int as health.
byte[][] binarySeeds =
[
    DataRecordWriter.ToBytes(new Data { level = 3, exp = 12.5f, health = 90, speed = 6 }),
    DataRecordWriter.ToBytes(new Data { level = -1, exp = float.NaN, health = int.MaxValue, speed = 0 }),
];
// The second seed names XP twice, so duplicate properties are tried as well.
byte[][] jsonSeeds =
[
    JsonSerializer.SerializeToUtf8Bytes(new SaveGame { PlayerName = "Ünï", XP = 7, PlayerPosition = new Vector3(1.5f, -2f, 0f) }, new JsonSerializerOptions { IncludeFields = true }),
    "{\"XP\":1,\"XP\":2}"u8.ToArray(),
];
var storeDir = Path.Combine(dir, "store");
Directory.CreateDirectory(storeDir);
// The block disposes the store before its file is read back as the seed below.
using (var store = ProgressStore.Open(storeDir, log))
{
    for (var i = 0; i < 40; i++) store.SetInt($"key {i}", i);
}
byte[][] storeSeeds = [File.ReadAllBytes(Path.Combine(storeDir, ProgressStore.FileName))];

var failures = 0;
// A check returns null when the input passes, or a text describing the failure; a failure is
// counted and the loop goes on.
void Run(string reader, int inputs, IReadOnlyList<byte[]> seeds, Func<byte[], string?> check)
{
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < inputs; i++)
    {
        var input = SaveFuzzer.Input(seed, i, seeds);
        if (check(input) is not { } failure) continue;
        failures++;
        Console.WriteLine(SaveFuzzer.Describe(reader, seed, i, input, failure));
    }
    Console.WriteLine($"{reader,-16} {inputs,9:N0} inputs  {clock.Elapsed.TotalSeconds,7:F1} s  {inputs / clock.Elapsed.TotalSeconds,9:N0} per second");
}

Console.WriteLine($"seed {seed}");
Run("binary record", count, binarySeeds, SaveFuzzer.CheckBinary);
Run("JSON record", count, jsonSeeds, input => SaveFuzzer.CheckJson(dir, input));
var memoryOnly = 0;
// The default 200,000 gives 4,000 inputs here; a count under 50 divides to 0 and is raised to 1.
Run("progress store", Math.Max(1, count / 50), storeSeeds, input =>
{
    var failure = SaveFuzzer.CheckStore(storeDir, input, log, out var saving);
    if (!saving) memoryOnly++;
    return failure;
});
Console.WriteLine($"failures {failures}; damaged stores kept in memory instead of set aside: {memoryOnly}");
Directory.Delete(dir, recursive: true);
return failures == 0 ? 0 : 1;
