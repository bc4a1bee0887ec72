using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The game pausing itself when the player is gone: the window lost focus, or the gamepad was
/// pulled out. In a level (there is a live pause menu) that is not paused already, the pause
/// panel opens at the next frame; nothing resumes on its own, the player does.
/// </summary>
public static class AutoPause
{
    /// <summary>Safe from any window event: the pause runs on the engine's frame, through its error boundary.</summary>
    public static void DeviceLost(Engine engine) => engine.Post(PauseIfPlaying);

    private static void PauseIfPlaying()
    {
        var menu = PauseMenu.instance;
        if (!menu.IsLive() || PauseMenu.GameIsPaused) return;
        menu.Pause();
    }
}
