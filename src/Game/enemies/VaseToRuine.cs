using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A vase the sword breaks: a spark on every hit, and at zero health one coin, the break
/// animation and the vase gone a second later.
/// </summary>
/// <remarks>
/// The root carries this behaviour and has the visible body "Vase1" as a child. The touch and
/// direction fields mirror the ground enemy's and are not read; the level data keeps them.
/// </remarks>
public class VaseToRuine : Behaviour
{
    public enum State
    {
        Dead = 0,
    }

    /// <summary>Seconds between the break and the removal: the break animation's time to play.</summary>
    public const float RemoveAfter = 1f;

    internal State currentState;

    public float maxHealth;
    internal float lastTouchDamageTime;
    internal float touchDamageCooldown;
    public float touchDamage;
    public float touchDamageWidth;
    public float touchDamageHeight;
    public SceneObject? touchDamageCheck;
    public LayerMask whatIsPlayer;
    public Template? hitParticle;
    public Template? slashParticle;

    /// <summary>Played on a blow that does not break the vase.</summary>
    public AudioSource? hitSound;

    /// <summary>Played when the vase breaks (it rings on after the vase is gone).</summary>
    public AudioSource? breakSound;

    internal float currentHealth;
    internal float[] attackDetails = new float[2];
    internal int facingDirection;
    internal int damageDirection;
    internal Vector2 movement;
    internal Vector2 touchDamageBotLeft;
    internal Vector2 touchDamageTopRight;

    public Template? coinsDrop;

    internal SceneObject Vase1 = null!;
    internal Animator? aliveAnim;

    // Broken once: the hits that land in the vase's last second find nothing left to break.
    internal bool broken;

    private AnimatorParameter killParam;

    protected override void OnStartup()
    {
        Vase1 = EnemyParts.Child(this, "Vase1");
        Engine.Effects.Prewarm(hitParticle, 2);
        EnemyParts.PrewarmDrop(this, coinsDrop, 1);
        aliveAnim = GetComponentInChildren<Animator>();
        currentHealth = maxHealth;
        if (aliveAnim != null) killParam = aliveAnim.Parameter("KillVase");
    }

    /// <summary>A sword hit: <paramref name="attackDetails"/>[0] is the damage, [1] the attacker's x.</summary>
    public void Damage(float[] attackDetails)
    {
        if (broken) return;
        currentHealth -= attackDetails[0];
        EnemyParts.Effect(this, hitParticle, Vase1.Transform.Position, EnemyParts.Spin(Random, 360f));
        if (currentHealth > 0f) hitSound?.Play();
        else breakSound?.Play();
        if (currentHealth <= 0f)
        {
            EnterDeadState();
            currentState = State.Dead;
        }
    }

    private void EnterDeadState()
    {
        broken = true;
        EnemyParts.Drop(this, coinsDrop, Vase1.Transform.Position, Vase1.Transform.Rotation);
        aliveAnim?.SetTrigger(killParam);
        Log.Info("KillTheVase");
        SceneObject.Destroy(RemoveAfter);
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (touchDamageCheck.IsAlive())
            EnemyParts.DrawBox(draw, touchDamageCheck.Transform.Position2D, touchDamageWidth, touchDamageHeight, Color.Yellow);
    }
}
