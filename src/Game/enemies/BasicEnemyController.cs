using System.Collections;
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The patrolling ground enemy: walks its floor, turns at ledges and walls, hurts the character
/// standing in its touch box, shows a health bar once hit, is thrown back by the sword and the
/// shield, and on death leaves its death effects and one coin drop.
/// </summary>
/// <remarks>
/// The root carries this behaviour and never moves; its child "Alive" is the body (rigid body,
/// colliders, animator) that walks and turns, so the sword's "Damage" message, sent to the
/// parent of the collider it hits, arrives here.
/// </remarks>
public class BasicEnemyController : Behaviour, IShieldKnockback
{
    public enum State
    {
        Moving = 0,
        Knockback = 1,
        Dead = 2,
    }

    internal State currentState;

    public float groundCheckDistance;
    public float wallCheckDistance;
    public float movementSpeed;
    public float maxHealth;
    public float knockbackDuration;

    internal float knockbackStartTime;
    internal float lastTouchDamageTime;

    public float touchDamageCooldown;
    public float touchDamage;
    public float touchDamageWidth;
    public float touchDamageHeight;

    [Required]
    public SceneObject groundCheck = null!;
    [Required]
    public SceneObject wallCheck = null!;
    [Required]
    public SceneObject touchDamageCheck = null!;

    public LayerMask whatIsGround;
    public LayerMask whatIsPlayer;
    public Vector2 knockbackSpeed;
    public Template? slashParticle;
    public Template? deathChunkParticle;
    public Template? deathBloodParticle;

    internal float currentHealth;
    internal float[] attackDetails = new float[2];
    internal int facingDirection;
    internal int damageDirection;
    internal Vector2 movement;
    internal Vector2 touchDamageBotLeft;
    internal Vector2 touchDamageTopRight;
    internal bool groundDetected;
    internal bool wallDetected;

    public Template? coinsDrop;
    public Template? floatingPoints;
    public Template? bloodSmash;
    public AudioSource? ShootAudioSource;
    public AudioSource? ReloadAudioSource;
    public Image? healthBar;

    internal SceneObject alive = null!;
    internal Rigidbody2D aliveRb = null!;
    internal Animator? aliveAnim;

    /// <summary>The health a full bar stands for: the bar divides by this, whatever the enemy's maximum.</summary>
    public const float HealthBarScale = 50f;

    private AnimatorParameter knockbackParam;
    private AnimatorParameter enemyAttackParam;
    private PhysicsWorld physics = null!;

    protected override void OnStartup()
    {
        alive = EnemyParts.Child(this, "Alive");
        aliveRb = EnemyParts.Body(this, alive);
        aliveAnim = alive.GetComponent<Animator>();
        currentHealth = maxHealth;
        if (healthBar != null) healthBar.FillAmount = maxHealth;
        facingDirection = 1;
        if (healthBar != null) healthBar.Enabled = false;

        physics = Engine.System<PhysicsWorld>();
        // a few hits' marks stand ready from the level's start
        EnemyParts.PrewarmMarks(this, slashParticle, bloodSmash, floatingPoints, deathChunkParticle, deathBloodParticle, coinsDrop);
        if (aliveAnim != null)
        {
            knockbackParam = aliveAnim.Parameter("Knockback");
            enemyAttackParam = aliveAnim.Parameter("EnemyAttack");
        }
    }

    protected override void OnFrame()
    {
        switch (currentState)
        {
            case State.Moving:
                UpdateMovingState();
                break;
            case State.Knockback:
                UpdateKnockbackState();
                break;
        }
    }

    // ---- Moving ----

    private void EnterMovingState() { }

    private void UpdateMovingState()
    {
        groundDetected = physics.RaycastHits(groundCheck.Transform.Position2D, new Vector2(0f, -1f), groundCheckDistance, whatIsGround);
        // Along the root's right axis: the root does not turn with the body.
        wallDetected = physics.RaycastHits(wallCheck.Transform.Position2D, Transform.Right.XY(), wallCheckDistance, whatIsGround);

        if (wallDetected || !groundDetected)
        {
            Flip();
        }
        else
        {
            movement = new Vector2(movementSpeed * facingDirection, aliveRb.Velocity.Y);
            aliveRb.Velocity = movement;
        }
        CheckTouchDamage();
    }

    private void ExitMovingState() { }

    // ---- Knockback ----

    private void EnterKnockbackState()
    {
        knockbackStartTime = Clock.Time;
        movement = new Vector2(knockbackSpeed.X * damageDirection, knockbackSpeed.Y);
        aliveRb.Velocity = movement;
        aliveAnim?.SetBool(knockbackParam, true);
    }

    private void UpdateKnockbackState()
    {
        if (Clock.HasReached((double)knockbackStartTime + knockbackDuration)) SwitchState(State.Moving);
    }

    private void ExitKnockbackState() => aliveAnim?.SetBool(knockbackParam, false);

    // ---- Dead ----

    private void EnterDeadState()
    {
        var at = alive.Transform.Position;
        EnemyParts.Effect(this, deathChunkParticle, at);
        EnemyParts.Effect(this, deathBloodParticle, at);
        EnemyParts.Drop(this, coinsDrop, at, alive.Transform.Rotation);
        ReloadAudioSource?.Play();
        Log.Info("Coin Drop");
        SceneObject.Destroy();
    }

    private void UpdateDeadState() { }

    private void ExitDeadState() { }

    private void SwitchState(State state)
    {
        switch (currentState)
        {
            case State.Moving: ExitMovingState(); break;
            case State.Knockback: ExitKnockbackState(); break;
            case State.Dead: ExitDeadState(); break;
        }
        switch (state)
        {
            case State.Moving: EnterMovingState(); break;
            case State.Knockback: EnterKnockbackState(); break;
            case State.Dead: EnterDeadState(); break;
        }
        currentState = state;
    }

    // ---- hits ----

    /// <summary>A sword hit: <paramref name="attackDetails"/>[0] is the damage, [1] the attacker's x.</summary>
    public void Damage(float[] attackDetails)
    {
        // Dead already (a second collider of this enemy in the same swing): one death, one drop.
        if (currentState == State.Dead) return;
        currentHealth -= attackDetails[0];
        var at = alive.Transform.Position;
        EnemyParts.Effect(this, slashParticle, at, EnemyParts.Spin(Random, 360f));
        EnemyParts.Effect(this, bloodSmash, at, EnemyParts.Spin(Random, 180f));
        EnemyParts.Effect(this, floatingPoints, at, Transform.Rotation)?.GetComponent<DamagePoints>()?.Show(attackDetails[0]);
        // An attacker to the left, or at exactly the same x, pushes the enemy to the right.
        damageDirection = attackDetails[1] > at.X ? -1 : 1;
        UIDamage();
        ShootAudioSource?.Play();
        SwitchState(currentHealth > 0f ? State.Knockback : State.Dead);
    }

    /// <summary>The character's raised shield threw this enemy back, towards <paramref name="direction"/>.</summary>
    public void ShieldKnockback(int direction)
    {
        if (currentState == State.Dead) return;
        damageDirection = direction;
        SwitchState(State.Knockback);
    }

    private void UIDamage()
    {
        if (healthBar != null)
        {
            healthBar.Enabled = true;
            healthBar.FillAmount = currentHealth / HealthBarScale;
        }
        Log.Info("Enemy health", currentHealth);
    }

    private void CheckTouchDamage()
    {
        if (!Clock.HasReached((double)lastTouchDamageTime + touchDamageCooldown)) return;
        var centre = touchDamageCheck.Transform.Position2D;
        touchDamageBotLeft = new Vector2(centre.X - touchDamageWidth * 0.5f, centre.Y - touchDamageHeight * 0.5f);
        touchDamageTopRight = new Vector2(centre.X + touchDamageWidth * 0.5f, centre.Y + touchDamageHeight * 0.5f);
        var hit = physics.OverlapArea(touchDamageBotLeft, touchDamageTopRight, whatIsPlayer);
        if (hit == null) return;
        // Something else on the character's layers (a stray prop) is no one to hurt.
        var combat = PlayerCombatController.Of(hit);
        if (combat == null) return;

        aliveAnim?.SetBool(enemyAttackParam, true);
        lastTouchDamageTime = Clock.Time;
        combat.Damage(touchDamage, alive);
        ExitEnemyAttack();
    }

    // The attack look ends at the next frame's routines; the call is made with the enemy, not at its first attack.
    private readonly Action<BasicEnemyController> endAttackLook = static e => e.aliveAnim?.SetBool(e.enemyAttackParam, false);

    private void ExitEnemyAttack()
    {
        Log.Info("EnemyAttack Timer");
        AtNextFrame(endAttackLook);
    }

    private void Flip()
    {
        facingDirection = -facingDirection;
        alive.Transform.Rotate(0f, 180f, 0f);
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (groundCheck.IsAlive())
        {
            var g = groundCheck.Transform.Position2D;
            draw.Line(g, new Vector2(g.X, g.Y - groundCheckDistance), Color.Yellow);
        }
        if (wallCheck.IsAlive())
        {
            var w = wallCheck.Transform.Position2D;
            draw.Line(w, new Vector2(w.X + wallCheckDistance, w.Y), Color.Yellow);
        }
        if (touchDamageCheck.IsAlive())
            EnemyParts.DrawBox(draw, touchDamageCheck.Transform.Position2D, touchDamageWidth, touchDamageHeight, Color.Red);
    }
}
