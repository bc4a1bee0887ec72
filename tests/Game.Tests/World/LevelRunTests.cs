using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.World;

/// <summary>
/// The recorded runs through the shipped levels, replayed headless as the window plays them:
/// each gets from the level's start to its exit with what the level asks for on the way.
/// Recorded against these levels and tunables; a change to either may need a new recording.
/// </summary>
public sealed class LevelRunTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly DebugLog log = new();
    private readonly LogCapture capture;
    private readonly Engine engine;

    public LevelRunTests()
    {
        capture = log.Capture();
        engine = GameEngines.Create(log, physicsStep: 0.02f);
        Assert.True(GameStartup.Open(engine, GameEngines.ContentRoot, "Level1"), string.Join("\n", capture.Lines(LogLevel.Error)));
    }

    public void Dispose() => engine.Dispose();

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    [Fact]
    public void The_first_level_is_played_from_its_start_through_its_exit()
    {
        var script = InputScript.Load(Path.Combine(SourceFolder(), "level1_run.txt"), InputBindings.StandardActions);
        var player = new InputScriptPlayer(script);
        var levelIndex = engine.Scenes.ActiveScene.BuildIndex;
        var enemy = engine.FindObject("Enemy 1")!.GetComponent<BasicEnemyController>()!;
        var vases = new[] { "Vase 1", "Vase 2" }.Select(n => engine.FindObject(n)!).ToList();
        var checkpoints = new[] { "Checkpoint 1", "Checkpoint 2" }.Select(n => engine.FindObject(n)!.GetComponent<CheckpointFlag>()!).ToList();
        bool enemyKilled = false, vaseBroken = false;
        var reached = new bool[checkpoints.Count];
        var coinsInLevel = 0;

        while (engine.Scenes.ActiveScene.Name == "Level1" && engine.Clock.FrameCount <= player.LastFrame + 600)
        {
            player.Apply(engine);
            engine.Frame(Dt);
            if (engine.Scenes.ActiveScene.Name != "Level1") break;
            enemyKilled |= enemy.IsDestroyed || enemy.currentState == BasicEnemyController.State.Dead;
            vaseBroken |= vases.Any(v => v.IsDestroyed);
            for (var i = 0; i < reached.Length; i++) reached[i] |= checkpoints[i].Reached;
            if (PlayerStats.instance is { } stats && stats.IsLive()) coinsInLevel = stats.coinscore;
        }

        Assert.Equal(levelIndex + 1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(enemyKilled, "the first enemy should be fought to its end");
        Assert.True(vaseBroken, "a vase should be broken");
        Assert.All(reached, Assert.True);
        Assert.True(coinsInLevel >= 200, $"coins collected: {coinsInLevel}");
        Assert.Equal(coinsInLevel, engine.Store.GetInt(PlayerStats.CoinsKey));
        // The last checkpoint's place is what a respawn would use.
        Assert.InRange(engine.Store.GetFloat(PlayerController.PlayerXKey), 96.5f, 99f);
        Assert.Equal(levelIndex + 1, RunRecord.Load().lastLevel);
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
