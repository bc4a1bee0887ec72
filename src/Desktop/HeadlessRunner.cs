using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>Runs the game without a window, at a fixed 60 frames per second of game time, as fast as it can.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames && !engine.QuitRequested; i++) engine.Frame(FrameTime);
        return 0;
    }
}
