using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// One still copy of the character's current sprite, left behind by a dash. It fades from
/// <see cref="alphaSet"/> and goes back to the pool after <see cref="activeTime"/> seconds.
/// </summary>
public class PlayerAfterImageSprite : Behaviour
{
    public float activeTime = 0.1f;
    private float timeActivated;
    private float alpha;
    public float alphaSet = 0.8f;
    public float alphaDecay = 0.85f;

    private SceneObject? player;
    private SpriteRenderer? SR;
    private SpriteRenderer? playerSR;
    private Color color;

    /// <summary>The opacity now; it is not clamped and may go below zero with long-lived images.</summary>
    public float Alpha => alpha;

    protected override void OnEnable()
    {
        SR = GetComponent<SpriteRenderer>();
        player = FindWithTag("Player");
        playerSR = player?.GetComponent<SpriteRenderer>();
        alpha = alphaSet;
        // While the pool fills, images are enabled for a moment before the character may exist.
        if (SR != null && playerSR != null) SR.Sprite = playerSR.Sprite;
        if (player != null) Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);
        timeActivated = Clock.Time;
    }

    protected override void OnFrame()
    {
        alpha -= alphaDecay * Clock.DeltaTime;
        color = new Color(1f, 1f, 1f, alpha);
        if (SR != null) SR.Color = color;
        if (Clock.HasReached((double)timeActivated + activeTime)) PlayerAfterImagePool.Instance?.AddToPool(SceneObject);
    }
}
