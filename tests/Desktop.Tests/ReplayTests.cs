using System.Text.Json;

namespace Tinderblade.Desktop.Tests;

/// <summary>The executable's headless replays: the same inputs play the same game every time.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Into the second level's first gate with its key: the door's shudder as it opens is drawn
    // from the random numbers, and the trace follows the door.
    private string Trace(string name)
    {
        var script = Path.Combine(dir, "to_the_gate.txt");
        File.WriteAllText(script, "10 right down\n");
        var trace = Path.Combine(dir, name + ".jsonl");
        var data = Path.Combine(dir, name);
        Assert.Equal(0, Program.Main(new[]
        {
            "--headless", "--scene", "Level2", "--frames", "170", "--data-dir", data,
            "--input", script, "--trace", trace, "--watch", "Door 1/Door",
        }));
        return File.ReadAllText(trace);
    }

    [Fact]
    public void Two_headless_runs_of_one_script_write_the_same_trace_random_numbers_included()
    {
        var first = Trace("first");
        Thread.Sleep(20); // a seed taken from the clock would differ now
        var second = Trace("second");

        var doorX = new HashSet<float>();
        foreach (var line in first.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var frame = JsonDocument.Parse(line);
            doorX.Add(frame.RootElement.GetProperty("objects").GetProperty("Door 1/Door").GetProperty("position")[0].GetSingle());
        }
        Assert.True(doorX.Count > 3, "the door never shook, so the run drew no random numbers to compare");
        Assert.Equal(first, second);
    }
}
