/*
 * Plays one scripted jump at full and at reduced speed and compares the two. For each refresh the
 * pacer says how many steps to run, and each step is one driver frame of the same fixed length. A
 * lower speed therefore spreads the same game frames over more refreshes and leaves the jump
 * itself alone.
 */
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>The speed assist, played as the window plays it: one pacer advance per display refresh at 60 Hz.</summary>
public class GameSpeedTests
{
    /// <summary>
    /// Space is held for 15 game frames. The numbers are game frames, not refreshes, so the input
    /// falls on the same steps at any speed.
    /// </summary>
    private const string Jump = "60 key:Space down\n75 key:Space up\n";

    private static (float Apex, int GameFrames, int Refreshes, float TimeScale) RecordedJump(double speed)
    {
        var dir = Directory.CreateTempSubdirectory("tinderblade-speed-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
            Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), "movement"));
            var pacer = new FramePacer(DesktopGame.StepSeconds) { Speed = speed };
            using var driver = new FrameDriver(engine, InputScript.Parse("jump.txt", Jump));
            var player = engine.FindObject("Player")!;
            float ground = 0, apex = float.MinValue;
            int apexFrame = 0, apexRefresh = 0, frames = 0;
            // Ends after 160 game frames, however many refreshes that takes: about 267 at speed
            // 0.6.
            for (int refresh = 1; frames < 160; refresh++)
            {
                for (int steps = pacer.Advance(1.0 / 60.0); steps > 0; steps--)
                {
                    driver.Frame(DesktopGame.StepSeconds);
                    frames++;
                    var y = player.Transform.Position.Y;
                    // The count is already raised here, so 59 is script frame 58, before the
                    // press, and 61 is script frame 60, the first with Space down.
                    if (frames == 59) ground = y;
                    // Only a higher place replaces the apex, so a level top keeps its first frame.
                    if (frames > 60 && y > apex) (apex, apexFrame, apexRefresh) = (y, frames, refresh);
                }
            }
            return (apex - ground, apexFrame, apexRefresh, engine.Clock.TimeScale);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.9)]
    [InlineData(0.6)]
    public void A_slower_game_jumps_as_high_in_the_same_game_frames_over_more_real_frames(double speed)
    {
        var full = RecordedJump(1.0);
        var slow = RecordedJump(speed);
        Assert.True(full.Apex > 1f, $"the recorded jump rises {full.Apex}");
        // Compared exactly, since equal steps, input and seed should give equal numbers.
        Assert.Equal(full.Apex, slow.Apex);
        Assert.Equal(full.GameFrames, slow.GameFrames);
        Assert.Equal(full.GameFrames, full.Refreshes);
        // An apex at refresh 90, for example, would be expected near 150 at speed 0.6. One refresh
        // either way allows for rounding.
        Assert.InRange(slow.Refreshes, (int)(full.Refreshes / speed) - 1, (int)(full.Refreshes / speed) + 1);
        Assert.Equal(1f, slow.TimeScale); // the game's own time scale is not the assist
    }
}
