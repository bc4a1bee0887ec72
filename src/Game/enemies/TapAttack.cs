using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A fixed hazard (spikes, a trap): hurts the character standing in its touch box, at most once
/// per cooldown. The sword cannot hurt it; it has no "Damage" operation.
/// </summary>
public class TapAttack : Behaviour
{
    public float touchDamageCooldown;
    public float touchDamage;
    public float touchDamageWidth;
    public float touchDamageHeight;
    [Required]
    public SceneObject touchDamageCheck = null!;
    public LayerMask whatIsPlayer;

    internal float[] attackDetails = new float[2];
    internal float lastTouchDamageTime = 1f;
    internal SceneObject alive = null!;
    internal Vector2 touchDamageBotLeft;
    internal Vector2 touchDamageTopRight;

    private PhysicsWorld physics = null!;

    protected override void OnStartup()
    {
        alive = EnemyParts.Child(this, "Alive");
        physics = Engine.System<PhysicsWorld>();
    }

    protected override void OnFrame() => CheckTouchDamage();

    private void CheckTouchDamage()
    {
        if (!Clock.HasReached((double)lastTouchDamageTime + touchDamageCooldown)) return;
        var centre = touchDamageCheck.Transform.Position2D;
        touchDamageBotLeft = new Vector2(centre.X - touchDamageWidth * 0.5f, centre.Y - touchDamageHeight * 0.5f);
        touchDamageTopRight = new Vector2(centre.X + touchDamageWidth * 0.5f, centre.Y + touchDamageHeight * 0.5f);
        var hit = physics.OverlapArea(touchDamageBotLeft, touchDamageTopRight, whatIsPlayer);
        if (hit == null) return;
        // Something else on the character's layers is no one to hurt.
        var combat = PlayerCombatController.Of(hit);
        if (combat == null) return;
        lastTouchDamageTime = Clock.Time;
        combat.Damage(touchDamage, alive);
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (touchDamageCheck.IsAlive())
            EnemyParts.DrawBox(draw, touchDamageCheck.Transform.Position2D, touchDamageWidth, touchDamageHeight, Color.Red);
    }
}
