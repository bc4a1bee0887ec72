/*
 * Replays recorded input against the shipped objects scene and judges the run by the character's
 * final place, its keys and coins, the door and the log. The script applies its input before each
 * frame of 1/60 s, and the loop follows the engine's own frame count until 30 frames past the last
 * recorded one. Log capture starts before the engine is built, so warnings from installing content
 * or loading the scene fail the test too.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>The shipped level-objects scene, played through with the recorded run in this folder.</summary>
public sealed class ObjectsLevelTests
{
    [Fact]
    public void The_recorded_run_rides_the_gap_takes_the_key_and_opens_the_door()
    {
        var debugLog = new DebugLog();
        var log = debugLog.Capture();
        using var engine = GameEngines.WithContent(debugLog);
        // Recorded against this scene; a change to its layout may need a new recording.
        var script = new InputScriptPlayer(InputScript.Load(Path.Combine(SourceFolder(), "objects_run.txt")));
        engine.Scenes.LoadSceneNow("objects");
        var player = engine.FindObject("Player")!;
        var stats = player.GetComponent<PlayerStats>()!;
        var pc = player.GetComponent<PlayerController>()!;
        int framesRiddenOverTheGap = 0;
        while (engine.Clock.FrameCount <= script.LastFrame + 30)
        {
            script.Apply(engine);
            engine.Frame(1f / 60f);
            var at = player.Transform.Position;
            // Only grounded frames near height 0 count, so a jump across adds nothing while in the
            // air. More than 120 of them means over two seconds carried between x = 15 and 25.
            if (at.X > 15f && at.X < 25f && pc.isGrounded && MathF.Abs(at.Y) < 0.1f) framesRiddenOverTheGap++;
        }

        Assert.True(framesRiddenOverTheGap > 120, $"rode over the gap for {framesRiddenOverTheGap} frames");
        Assert.Equal(0, stats.keycoins); // taken, and used on the door
        Assert.Null(engine.FindObject("Key"));
        var door = engine.FindObject("Door")!.FindChild("Door")!;
        Assert.Equal("open", door.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(player.Transform.Position.X > 46f, $"the character stopped at {player.Transform.Position}");
        Assert.True(stats.coinscore >= 100, $"{stats.coinscore} coins");
        Assert.Equal(stats.coinscore, engine.Store.GetInt("coinscore"));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The compiler fills in the caller's source path when no argument is given, so the recording
    /// is read from beside the source and need not be copied to the build output.
    /// </summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(file)!;
}
