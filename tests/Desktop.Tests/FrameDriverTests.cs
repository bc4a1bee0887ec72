/*
 * Plays input scripts through a FrameDriver on a real engine, mostly by way of HeadlessRunner, and
 * checks which frames the keys land on. The evidence comes from a KeyCounter on an object named
 * Counter: its fields are read directly after the run, or frame by frame from the trace file.
 * NewEngine adds that object before a driver is made, so it sees the script from the first frame.
 */
using System.Text.Json;
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>
/// The trace lists the fields by name and the test looks up "holding" there, so a rename must be
/// made in both places.
/// </summary>
public sealed class KeyCounter : Behaviour
{
    public int presses;
    public bool holding;

    protected override void OnFrame()
    {
        // Counts the frame a press begins, so a key held for many frames adds one.
        if (Input.GetKeyDown(Key.S)) presses++;
        holding = Input.GetKey(Key.S);
    }
}

public class FrameDriverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-driver-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { GameAssemblies = Tinderblade.Game.GameAssembly.All, DataDirectory = dir, RandomSeed = 1 });
        engine.CreateObject("Counter").AddComponent<KeyCounter>();
        return engine;
    }

    [Fact]
    public void A_headless_run_plays_the_script_and_traces_every_frame()
    {
        var script = Path.Combine(dir, "keys.txt");
        // Frames count from 0, and a change holds from its own frame on: S is held in frames 2 and
        // 3, free in 4, and pressed a second time in 70.
        File.WriteAllText(script, "# tap S twice\n2 key:S down\n4 key:S up\n70 key:S down\n");
        var trace = Path.Combine(dir, "trace.jsonl");
        using var engine = NewEngine();
        var options = CommandLine.Parse(new[] { "--headless", "--input", script, "--trace", trace, "--watch", "Counter" });
        // The driver is disposed before the trace is read, while the engine stays open for the
        // look at the counter at the end.
        using (var driver = FrameDriver.Create(engine, options))
            Assert.Equal(0, HeadlessRunner.Run(engine, driver, options.Frames));

        var lines = File.ReadAllLines(trace);
        // No --frames: the default run, long enough for the script.
        Assert.Equal(HeadlessRunner.DefaultFrames, lines.Length);
        int Frame(int i) => JsonDocument.Parse(lines[i]).RootElement.GetProperty("frame").GetInt32();
        bool Holding(int i) => JsonDocument.Parse(lines[i]).RootElement.GetProperty("objects").GetProperty("Counter")
            .GetProperty("behaviours").GetProperty("KeyCounter").GetProperty("holding").GetBoolean();
        Assert.Equal(new[] { false, false, true, true, false }, Enumerable.Range(0, 5).Select(Holding));
        Assert.True(Holding(70));
        Assert.Equal(Frame(0) + 599, Frame(599));
        Assert.Equal(2, engine.FindObject("Counter")!.GetComponent<KeyCounter>()!.presses);
    }

    [Fact]
    public void A_script_whose_last_input_is_late_runs_past_it()
    {
        var script = Path.Combine(dir, "late.txt");
        File.WriteAllText(script, "900 key:S down\n");
        using var engine = NewEngine();
        using var driver = FrameDriver.Create(engine, CommandLine.Parse(new[] { "--headless", "--input", script }));
        HeadlessRunner.Run(engine, driver, null);
        Assert.Equal(1, engine.FindObject("Counter")!.GetComponent<KeyCounter>()!.presses);
        // Frames 0 to 900 are 901, and 60 more follow the last input: 961.
        Assert.Equal(961, engine.Clock.FrameCount);
    }

    [Fact]
    public void A_broken_script_is_refused_with_its_file_and_line()
    {
        var script = Path.Combine(dir, "bad.txt");
        // The first line is valid, so the message has to point at the second and its unknown word.
        File.WriteAllText(script, "1 jump down\n2 fly down\n");
        using var engine = NewEngine();
        var e = Assert.Throws<ContentException>(() => FrameDriver.Create(engine, CommandLine.Parse(new[] { "--input", script })));
        Assert.Contains("bad.txt", e.Message);
        Assert.Contains("2", e.Message);
        Assert.Contains("fly", e.Message);
    }
}
