using System.Text;
using System.Text.Json;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>
/// Thousands of damaged save files per run: the readers either read them or report them as
/// damaged, and nothing else ever escapes. Each run is reproducible from its seed; a failure
/// prints the input.
/// </summary>
public sealed class SaveFuzzTests : IDisposable
{
    private const int Seed = 424242;
    private readonly SaveDirectory saves = new();

    public void Dispose() => saves.Dispose();

    private static readonly byte[][] BinarySeeds =
    [
        DataRecordWriter.ToBytes(new Data { level = 3, exp = 12.5f, health = 90, speed = 6 }),
        NrbfBytes.DataRecord(1, 0f, 100, 5),
        // A member declared as an object, holding a reference to a record that is not there.
        new NrbfBytes().Header().Library().TypedClass("Data", ("level", 2, 0), ("exp", 0, NrbfBytes.SingleType), ("health", 0, NrbfBytes.Int32Type), ("speed", 0, NrbfBytes.Int32Type))
            .Reference(9).Single(1f).Int32(1).Int32(1).MessageEnd().ToArray(),
        // A string member where a number belongs.
        new NrbfBytes().Header().Library().TypedClass("Data", ("level", 1, 0), ("exp", 0, NrbfBytes.SingleType), ("health", 0, NrbfBytes.Int32Type), ("speed", 0, NrbfBytes.Int32Type))
            .StringRecord(5, "ten").Single(1f).Int32(1).Int32(1).MessageEnd().ToArray(),
    ];

    private static readonly byte[][] JsonSeeds =
    [
        .. new[]
        {
            """{"PlayerName":"Player","XP":7,"PlayerPosition":{"x":1.5,"y":-2,"z":0}}""",
            """{"PlayerName":null,"XP":"7","PlayerPosition":[1,2,3]}""",
            """{"XP":1,"XP":2}""",
            "[" + new string('[', 200) + new string(']', 200) + "]",
            """{"PlayerPosition":{"x":1,"x":2,"y":3,"z":4}}""",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    [Fact]
    public void The_binary_reader_throws_only_its_own_format_error()
    {
        for (var i = 0; i < 3000; i++)
        {
            var input = SaveFuzzer.Input(Seed, i, BinarySeeds);
            if (SaveFuzzer.CheckBinary(input) is { } failure) Assert.Fail(SaveFuzzer.Describe("binary record", Seed, i, input, failure));
        }
    }

    [Fact]
    public void The_json_reader_loads_or_reports_damage()
    {
        for (var i = 0; i < 3000; i++)
        {
            var input = SaveFuzzer.Input(Seed, i, JsonSeeds);
            if (SaveFuzzer.CheckJson(saves.Path, input) is { } failure) Assert.Fail(SaveFuzzer.Describe("JSON record", Seed, i, input, failure));
        }
    }

    [Fact]
    public void The_store_opens_every_damaged_file_without_failing()
    {
        var path = saves.File(ProgressStore.FileName);
        using (var store = ProgressStore.Open(saves.Path, saves.Log))
        {
            for (var i = 0; i < 40; i++) store.SetInt($"key {i}", i);
        }
        var storeSeeds = new[] { File.ReadAllBytes(path) };
        var log = new DebugLog();
        var capture = log.Capture();
        var notSaving = new List<string>();
        var stillSaving = 0;
        const int Count = 300;
        for (var i = 0; i < Count; i++)
        {
            var input = SaveFuzzer.Input(Seed, i, storeSeeds);
            if (SaveFuzzer.CheckStore(saves.Path, input, log, out var saving) is { } failure) Assert.Fail(SaveFuzzer.Describe("progress store", Seed, i, input, failure));
            if (saving) stillSaving++;
            else notSaving.Add($"input {i}: {string.Join(" | ", capture.Lines(LogLevel.Error))}");
            capture.Clear();
        }
        // Damage to the file is set aside and a fresh store saves; memory-only is for a file that cannot be written.
        Assert.True(Count == stillSaving, string.Join("\n", notSaving));
    }
}
