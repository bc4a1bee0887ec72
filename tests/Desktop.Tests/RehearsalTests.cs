/*
 * Drives `Rehearsal.Play` with real engines and the content folder beside the tests. `NewEngine`
 * is handed in as the factory and records each engine with the data folder it was given, so the
 * tests can inspect both after `Play` returns. One test follows two complete plays frame by frame;
 * the other asks for a scene that does not exist and expects the plays to stop there.
 */
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>The run played headless before the window counts its bytes.</summary>
public sealed class RehearsalTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-rehearsal-test-").FullName;
    private readonly List<(Engine Engine, string Data)> made = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Engine NewEngine(string data)
    {
        var engine = new Engine(new EngineOptions { DataDirectory = data, Log = new DebugLog(), RandomSeed = 1, LogHookExceptions = true, GameAssemblies = Tinderblade.Game.GameAssembly.All });
        made.Add((engine, data));
        return engine;
    }

    [Fact]
    public void Each_play_runs_the_whole_script_in_a_folder_of_its_own_and_leaves_the_players_alone()
    {
        var mine = Path.Combine(dir, "mine");
        Directory.CreateDirectory(mine);
        var input = Path.Combine(dir, "run.txt");
        // Run right, hop the practice post, on to the brazier: the checkpoint writes the store.
        File.WriteAllLines(input, new[] { "0 right down", "24 jump down", "25 jump up", "150 right up" });
        var trace = Path.Combine(dir, "trace.jsonl");
        // The options name a real data folder and a trace file, so the checks at the end can show
        // that the rehearsal used neither.
        var options = CommandLine.Parse(new[] { "--scene", "combat", "--frames", "160", "--input", input, "--data-dir", mine, "--trace", trace, "--allocations" });

        var watched = new List<(Engine Engine, int Frames)>();
        // The callback runs once per engine and returns the action to run after each frame of that
        // engine's play.
        var line = Rehearsal.Play(options, NewEngine, Content, 2, engine =>
        {
            watched.Add((engine, 0));
            // Each play keeps its own index, so its action goes on updating its own entry after
            // later ones are added.
            var i = watched.Count - 1;
            // After each frame, the frame is over: the clock has moved on by one.
            return () => watched[i] = (engine, engine.Clock.FrameCount == watched[i].Frames + 1 ? watched[i].Frames + 1 : -1000);
        });

        Assert.Equal("Rehearsal: the run played 2 time(s) (160 frames each) before the counted play", line);
        Assert.Equal(2, made.Count);
        Assert.All(made, m => Assert.Equal(160, m.Engine.Clock.FrameCount));
        // Separate folders matter because a checkpoint stored by the first play would otherwise
        // move the start of the second.
        Assert.NotEqual(made[0].Data, made[1].Data);
        // The window draws each frame of each play: watched once per engine, after every frame.
        Assert.Equal(made.Select(m => (m.Engine, 160)), watched);
        Assert.All(made, m => Assert.False(Directory.Exists(m.Data), "a rehearsal's folder is left behind"));
        // The script reaches a checkpoint that saves progress, so an empty folder here means the
        // save went elsewhere.
        Assert.Empty(Directory.EnumerateFileSystemEntries(mine));
        Assert.False(File.Exists(trace));
    }

    [Fact]
    public void A_rehearsal_that_cannot_open_the_game_says_why_and_plays_no_more()
    {
        var options = CommandLine.Parse(new[] { "--scene", "NoSuchScene", "--allocations" });

        var line = Rehearsal.Play(options, NewEngine, Content, 3);

        Assert.StartsWith("Rehearsal: the game did not open after 0 play(s): ", line);
        Assert.Contains("NoSuchScene", line);
        // Three plays were asked for, but the first failure ends the rehearsal: one engine was
        // made, and its folder is deleted as well.
        Assert.Single(made);
        Assert.False(Directory.Exists(made[0].Data));
    }
}
