/*
 * Starts the built executable twice on one data directory to show that a checkpoint saved by the
 * first process places the player in the second. Between the runs the test opens the store itself
 * and keeps the saved x, which the second run's trace must repeat. The data, input script and
 * trace live in a temporary folder that `Dispose` deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>The progress store one run of the executable writes is what the next run reads.</summary>
public sealed class ProgressAcrossRunsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-runs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int RunGame(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tinderblade.exe" : "Tinderblade");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Both pipes are drained while the game runs; otherwise a full pipe could block the game
        // and the wait would time out.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not finish its frames");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors.Result}");
        return game.ExitCode;
    }

    private static float PlayerX(string traceLine) =>
        JsonDocument.Parse(traceLine).RootElement.GetProperty("objects").GetProperty("Player").GetProperty("position")[0].GetSingle();

    [Fact]
    public void A_checkpoint_touched_in_one_run_is_where_the_next_run_starts()
    {
        var data = Path.Combine(dir, "data");
        var input = Path.Combine(dir, "run.txt");
        // Run right, hop the practice post, on to the brazier at x = 15.
        File.WriteAllLines(input, new[] { "0 right down", "24 jump down", "25 jump up", "150 right up" });
        RunGame("--headless", "--scene", "combat", "--frames", "160", "--data-dir", data, "--input", input);

        float stored;
        // The store is closed at the end of this block, before the second run opens the same
        // directory.
        using (var store = ProgressStore.Open(data, new DebugLog()))
        {
            Assert.True(store.HasKey("PlayerX"));
            stored = store.GetFloat("PlayerX");
        }
        Assert.InRange(stored, 13.5f, 15f);

        var trace = Path.Combine(dir, "second.jsonl");
        RunGame("--headless", "--scene", "combat", "--frames", "1", "--data-dir", data, "--trace", trace, "--watch", "Player");
        // The first trace line is compared to two decimals.
        Assert.Equal(stored, PlayerX(File.ReadLines(trace).First()), 2);
    }
}
