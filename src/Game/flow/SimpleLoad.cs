using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>A loading hook the level data can place and wire; it does nothing on its own.</summary>
public class SimpleLoad : Behaviour
{
    public SceneObject? managerScript;
    public SceneObject? player;

    protected override void OnStartup()
    {
    }

    /// <summary>A control's entry point; it loads nothing.</summary>
    public void Load()
    {
    }
}
