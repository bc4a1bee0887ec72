using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Shows its panel while the level waits to reload after a death (the game manager's respawn
/// wait): the place for the advertisement offers of that moment. Hidden again by the reload.
/// </summary>
public sealed class RespawnAdOffer : Behaviour
{
    public SceneObject? panel;

    private bool shown;

    protected override void OnStartup() => panel?.SetActive(false);

    protected override void OnFrame()
    {
        var waiting = GameManager.instance is { } manager && manager.IsLive() && manager.respawn;
        if (waiting == shown) return;
        shown = waiting;
        panel?.SetActive(waiting);
    }
}
