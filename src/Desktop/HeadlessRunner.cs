using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>Runs the game without a window, at a fixed 60 frames per second of game time, as fast as it can.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public const int DefaultFrames = 600;

    public static int Run(Engine engine, FrameDriver driver, int? frames)
    {
        // Without a frame count, a script runs to its last input and a second beyond.
        var count = frames ?? Math.Max(DefaultFrames, driver.LastScriptedFrame + 61);
        for (var i = 0; i < count && !engine.QuitRequested; i++) driver.Frame(FrameTime);
        return 0;
    }
}
