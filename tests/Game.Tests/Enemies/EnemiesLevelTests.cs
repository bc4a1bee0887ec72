/*
 * Plays the enemies scene from a recorded input script and then checks what the run left behind.
 * What shows only for a while, the first enemy's health bar and the boss's display, is noted frame
 * by frame during the loop; the rest is read afterwards from the objects, the store and the log.
 */
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>The shipped enemies scene, played through with the recorded run in this folder.</summary>
public sealed class EnemiesLevelTests
{
    [Fact]
    public void The_recorded_run_breaks_everything_on_its_way_beats_the_boss_and_rides_its_platform_up()
    {
        var debugLog = new DebugLog();
        var log = debugLog.Capture();
        using var engine = GameEngines.WithContent(debugLog);
        // Recorded against this scene; a change to its layout or tuning may need a new recording.
        var script = new InputScriptPlayer(InputScript.Load(Path.Combine(SourceFolder(), "enemies_run.txt")));
        engine.Scenes.LoadSceneNow("enemies");
        // These are looked up before the run because some do not survive it: the boss's display
        // could not be found by name afterwards.
        var player = engine.FindObject("Player")!;
        var stats = player.GetComponent<PlayerStats>()!;
        var dummy = engine.FindObject("Dummy")!.GetComponent<CombatDummyController>()!;
        var enemyA = engine.FindObject("Enemy A")!.GetComponent<BasicEnemyController>()!;
        var bossDisplay = engine.FindObject("HUD")!.FindChild("Boss Health")!;
        var platform = engine.FindObject("Boss Platform")!.GetComponent<PlatformMovement>()!;
        bool enemyHit = false, displayShown = false;
        // 90 frames past the recording are 1.5 s, which leaves time for removals that come a
        // second after a break.
        while (engine.Clock.FrameCount <= script.LastFrame + 90)
        {
            // Input goes in before the frame that is to react to it.
            script.Apply(engine);
            engine.Frame(1f / 60f);
            enemyHit |= enemyA.IsAlive() && enemyA.healthBar!.Enabled;
            displayShown |= bossDisplay.IsAlive() && bossDisplay.ActiveSelf;
        }

        Assert.False(dummy.aliveGO.ActiveSelf);
        Assert.True(dummy.brokenTopGO.ActiveSelf && dummy.brokenBotGO.ActiveSelf);
        foreach (var gone in new[] { "Vase", "Chest", "Boss", "Reward Vase" })
            Assert.True(engine.FindObject(gone) == null, $"\"{gone}\" is still there");
        Assert.True(enemyHit, "the first ground enemy was never hit");
        Assert.True(displayShown, "the boss's health never showed");
        Assert.False(bossDisplay.IsAlive()); // gone with the boss
        Assert.True(platform.Bossdead);
        Assert.True(player.Transform.Position.Y > 6.9f, $"the character is at {player.Transform.Position}, not on the ledge");
        Assert.True(stats.coinscore >= 50, $"{stats.coinscore} coins");
        Assert.Equal(stats.coinscore, engine.Store.GetInt("coinscore"));
        Assert.Single(log.Lines(LogLevel.Information), l => l == "Coin Drop");
        // One line each from Vase and Reward Vase.
        Assert.Equal(2, log.Lines(LogLevel.Information).Count(l => l == "KillTheVase"));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The compiler fills in this source file's path at the call, so the recording is read from
    /// beside the source, which must exist at that path when the test runs.
    /// </summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(file)!;
}
