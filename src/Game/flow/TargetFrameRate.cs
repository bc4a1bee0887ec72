using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>Frees the frames from the display refresh and holds the application to <see cref="target"/> frames per second.</summary>
public class TargetFrameRate : Behaviour
{
    public int target = 60;

    protected override void OnStartup() => Engine.VSyncCount = 0;

    protected override void OnFrame()
    {
        if (Engine.TargetFrameRate != target) Engine.TargetFrameRate = target;
    }
}
