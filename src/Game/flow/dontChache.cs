using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>Hides its object's sprite: the renderer is looked up and switched off every frame, so it is never drawn.</summary>
public class dontChache : Behaviour
{
    internal SpriteRenderer? sprite_renderer;

    protected override void OnStartup()
    {
    }

    protected override void OnFrame()
    {
        sprite_renderer = GetComponent<SpriteRenderer>();
        if (sprite_renderer != null) sprite_renderer.Enabled = false;
    }
}
