using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.World;

/// <summary>
/// The recorded run through the second level (level2_run.txt), replayed headless as the window
/// plays it: two keys taken and each used on its door, the shuttle and the lift ridden, and the
/// exit into the next level. Recorded against this level; a change to its layout or to the
/// tunables may need a new recording.
/// </summary>
public sealed class Level2RunTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly DebugLog log = new();
    private readonly LogCapture capture;
    private readonly Engine engine;

    public Level2RunTests()
    {
        capture = log.Capture();
        engine = GameEngines.Create(log, physicsStep: 0.02f);
        Assert.True(GameStartup.Open(engine, GameEngines.ContentRoot, "Level2"), string.Join("\n", capture.Lines(LogLevel.Error)));
    }

    public void Dispose() => engine.Dispose();

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    [Fact]
    public void The_second_level_is_played_through_with_both_keys_on_their_doors_and_both_platforms_ridden()
    {
        var script = InputScript.Load(Path.Combine(SourceFolder(), "level2_run.txt"), InputBindings.StandardActions);
        var player = new InputScriptPlayer(script);
        var levelIndex = engine.Scenes.ActiveScene.BuildIndex;
        var character = engine.FindObject("Player")!;
        var stats = character.GetComponent<PlayerStats>()!;
        var controller = character.GetComponent<PlayerController>()!;
        var keyText = engine.FindObject("HUD")!.FindChild("Keys/Count")!.GetComponent<TextLabel>()!;
        var doors = new[] { "Door 1", "Door 2" }.Select(n => engine.FindObject(n)!.FindChild("Door")!.GetComponent<Animator>()!).ToList();
        var shuttle = engine.FindObject("Shuttle")!.FindChild("Platform")!.Transform;
        var lift = engine.FindObject("Lift")!.FindChild("Platform")!.Transform;
        var checkpoints = new[] { "Checkpoint 1", "Checkpoint 2" }.Select(n => engine.FindObject(n)!.GetComponent<CheckpointFlag>()!).ToList();
        var enemy = engine.FindObject("Enemy 1")!.GetComponent<BasicEnemyController>()!;

        // The key count as the run goes: each change, and the doors' states at each change.
        var keyCounts = new List<int> { stats.keycoins };
        var doorsOpenAtKeyChange = new List<string>();
        int framesOnShuttle = 0, framesOnLift = 0;
        bool enemyKilled = false;
        var reached = new bool[checkpoints.Count];
        string keyTextAtExit = "", doorsAtExit = "";

        while (engine.Scenes.ActiveScene.Name == "Level2" && engine.Clock.FrameCount <= player.LastFrame + 600)
        {
            player.Apply(engine);
            engine.Frame(Dt);
            if (engine.Scenes.ActiveScene.Name != "Level2") break;
            if (stats.keycoins != keyCounts[^1])
            {
                keyCounts.Add(stats.keycoins);
                doorsOpenAtKeyChange.Add(string.Join(",", doors.Select(d => d.GetBool("DoorOpen"))));
            }
            // Standing on a platform over its pit, carried along by it.
            var at = character.Transform.Position;
            if (controller.isGrounded && at.X > 24.2f && at.X < 33.8f && MathF.Abs(at.Y - (shuttle.Position.Y + 0.375f)) < 0.05f) framesOnShuttle++;
            if (controller.isGrounded && at.X > 68f && at.X < 71f && at.Y > 1f && MathF.Abs(at.Y - (lift.Position.Y + 0.375f)) < 0.05f) framesOnLift++;
            enemyKilled |= enemy.IsDestroyed || enemy.currentState == BasicEnemyController.State.Dead;
            for (var i = 0; i < reached.Length; i++) reached[i] |= checkpoints[i].Reached;
            keyTextAtExit = keyText.Text;
            doorsAtExit = string.Join(",", doors.Select(d => d.CurrentStateName));
        }

        // Taken, used on the first door, taken, used on the second: the count never above one.
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, keyCounts);
        Assert.Equal(new[] { "False,False", "True,False", "True,False", "True,True" }, doorsOpenAtKeyChange);
        Assert.Equal("0", keyTextAtExit);
        Assert.Equal("open,open", doorsAtExit);
        Assert.True(framesOnShuttle > 120, $"rode the shuttle for {framesOnShuttle} frames");
        Assert.True(framesOnLift > 30, $"rode the lift for {framesOnLift} frames");
        Assert.True(enemyKilled, "the first enemy should be fought to its end");
        Assert.All(reached, Assert.True);
        Assert.Equal(levelIndex + 1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(levelIndex + 1, RunRecord.Load().lastLevel);
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
