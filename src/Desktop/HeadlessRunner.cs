using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>Runs the game without a window, at a fixed 60 frames per second of game time, as fast as it can.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public const int DefaultFrames = 600;

    public static int Run(Engine engine, FrameDriver driver, int? frames)
    {
        var count = RunLength(frames, driver.LastScriptedFrame);
        long frame = 0;
        try
        {
            for (; frame < count && !engine.QuitRequested; frame++) driver.Frame(FrameTime);
        }
        catch (Exception e)
        {
            // Hooks already log and carry on; what reaches here is the engine's own failure.
            engine.Log.Error($"headless run stopped at frame {frame}: {e}");
            return Program.CrashExitCode;
        }
        return 0;
    }

    /// <summary>
    /// Without a frame count, a script runs to its last input and a second beyond; counted in
    /// 64 bits, so a script whose last frame is near the 32-bit limit still plays to its end.
    /// </summary>
    public static long RunLength(int? frames, int lastScriptedFrame) =>
        frames ?? Math.Max(DefaultFrames, (long)lastScriptedFrame + 61);
}
