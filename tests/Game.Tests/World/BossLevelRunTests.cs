using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.World;

/// <summary>
/// The recorded run through the last level, replayed headless as the window plays it: from the
/// start past the ramparts' enemies to the boss, which falls; its platform carries the character
/// up to the ledge and the last exit shows the end card. Recorded against this level and its
/// tunables; a change to either may need a new recording.
/// </summary>
public sealed class BossLevelRunTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly DebugLog log = new();
    private readonly LogCapture capture;
    private readonly Engine engine;

    public BossLevelRunTests()
    {
        capture = log.Capture();
        engine = GameEngines.Create(log, physicsStep: 0.02f);
        Assert.True(GameStartup.Open(engine, GameEngines.ContentRoot, "Level3"), string.Join("\n", capture.Lines(LogLevel.Error)));
    }

    public void Dispose() => engine.Dispose();

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    [Fact]
    public void The_last_level_is_played_through_the_boss_and_up_its_platform_to_the_end_card()
    {
        var script = InputScript.Load(Path.Combine(SourceFolder(), "level3_run.txt"), InputBindings.StandardActions);
        var player = new InputScriptPlayer(script);
        var boss = engine.FindObject("Boss")!;
        var platform = engine.FindObject("Boss Platform")!.GetComponent<PlatformMovement>()!;
        var exit = engine.FindObject("Exit")!.GetComponent<LevelExit>()!;
        var card = engine.FindObject("Exit")!.FindChild("End Card")!;
        var checkpoint = engine.FindObject("Checkpoint")!.GetComponent<CheckpointFlag>()!;
        var character = engine.FindObject("Player")!;
        bool checkpointReached = false, bossDeadBeforeExit = false, onLedge = false;

        while (!card.ActiveSelf && engine.Clock.FrameCount <= player.LastFrame + 120)
        {
            player.Apply(engine);
            engine.Frame(Dt);
            checkpointReached |= checkpoint.Reached;
            bossDeadBeforeExit |= boss.IsDestroyed && !exit.Used;
            onLedge |= character.IsAlive() && character.Transform.Position.X > 84f && character.Transform.Position.Y > 6.9f;
        }

        Assert.True(card.ActiveSelf, "the end card never showed");
        Assert.True(checkpointReached, "the checkpoint before the hall was never touched");
        Assert.True(bossDeadBeforeExit, "the boss should fall before the exit is taken");
        Assert.True(platform.Bossdead, "the boss's death should release its platform");
        Assert.True(onLedge, "the character never reached the ledge the platform rises to");
        Assert.Equal(RunRecord.NoLevel, RunRecord.Load().lastLevel);
        Assert.Empty(capture.Lines(LogLevel.Error));

        // The end card hands over to the menu.
        for (var i = 0; i < 300 && engine.Scenes.ActiveScene.Name == "Level3"; i++) engine.Frame(Dt);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
    }
}
