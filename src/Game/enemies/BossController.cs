using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The level's boss: idle until the character enters its detection zone, then every frame it
/// faces the character, glides its body towards it and, close enough and rested, strikes all of
/// the character's colliders in a circle at its attack point. At zero health it leaves its
/// death effects and one coin drop, releases the boss-gated platform and takes its health
/// display with it.
/// </summary>
/// <remarks>
/// The root (with this behaviour, <see cref="Boss"/> and the detection trigger) never moves: its
/// position is the home point the chase is measured from. The body is the child "Alive".
/// The two cooldown fields are swapped in use, as the level data was tuned that way: the
/// strike gate is <see cref="touchDamageCooldown"/> + <see cref="lastTouchDamageTime"/>, each
/// strike stores its time in <see cref="touchDamageCooldown"/>, so <see cref="lastTouchDamageTime"/>
/// is the rest between strikes.
/// </remarks>
public class BossController : Behaviour
{
    public enum State
    {
        Moving = 0,
        Knockback = 1,
        Dead = 2,
    }

    public const string PlayerTag = "Player";

    internal State currentState;

    public float groundCheckDistance;
    public float wallCheckDistance;
    public float movementSpeed;
    public float maxHealth;
    public float knockbackDuration;
    public float touchDamage;
    public float touchDamageWidth;
    public float touchDamageHeight;
    public SceneObject? groundCheck;
    public SceneObject? wallCheck;
    public SceneObject? touchDamageCheck;
    public LayerMask whatIsGround;
    public LayerMask whatIsPlayer;
    public Vector2 knockbackSpeed;
    public Template? slashParticle;
    public Template? deathChunkParticle;
    public Template? deathBloodParticle;
    public SceneObject? target;

    internal float currentHealth;
    internal float knockbackStartTime;
    internal float[] attackDetails = new float[2];
    internal int damageDirection;
    internal Vector2 movement;
    internal Vector2 touchDamageBotLeft;
    internal Vector2 touchDamageTopRight;
    internal bool playerDetected;
    internal bool inRange;
    internal bool attackMode;
    internal SceneObject? targetPlayer;
    internal SceneObject alive = null!;
    internal Rigidbody2D aliveRb = null!;
    internal Animator? aliveAnim;

    public float touchDamageCooldown;
    public float lastTouchDamageTime = 1f;
    public Template? coinsDrop;
    public Template? floatingPoints;
    public Template? bloodSmash;

    /// <summary>Played once, when the character first steps into the arena.</summary>
    public AudioSource? roarSound;

    /// <summary>Played on each blow that does not kill.</summary>
    public AudioSource? hurtSound;

    /// <summary>Played on the killing blow (it rings on after the boss is gone).</summary>
    public AudioSource? deathSound;
    private bool roared;
    public SceneObject? BossHeathObject;
    [Required]
    public SceneObject attackPoint = null!;
    public float attackRange = 0.5f;
    public float attackDistance;
    public LayerMask enemyLayers;

    internal Boss? boss;

    public Slider? BossHeathBar;

    private AnimatorParameter canWalkParam;
    private AnimatorParameter enemyAttackParam;
    private AnimatorParameter knockbackParam;
    private PhysicsWorld physics = null!;
    // Room for all it can strike at once from the start.
    private readonly List<Collider> struck = new(8);

    protected override void OnStartup()
    {
        targetPlayer = FindWithTag(PlayerTag);
        alive = EnemyParts.Child(this, "Alive");
        aliveRb = EnemyParts.Body(this, alive);
        // its hits' marks stand ready from the level's start
        EnemyParts.PrewarmMarks(this, slashParticle, bloodSmash, floatingPoints, deathChunkParticle, deathBloodParticle, coinsDrop);
        aliveAnim = alive.GetComponent<Animator>();
        boss = GetComponent<Boss>();
        currentHealth = maxHealth;
        if (BossHeathBar != null) BossHeathBar.Value = maxHealth;

        physics = Engine.System<PhysicsWorld>();
        if (aliveAnim != null)
        {
            canWalkParam = aliveAnim.Parameter("canWalk");
            enemyAttackParam = aliveAnim.Parameter("EnemyAttack");
            knockbackParam = aliveAnim.Parameter("Knockback");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag) return;
        inRange = true;
        if (!roared) { roared = true; roarSound?.Play(); }
    }

    protected override void OnFrame()
    {
        // Without a character to chase (none in the scene, or it has just died) the boss waits.
        if (inRange && targetPlayer.IsAlive()) Move();
    }

    private void Move()
    {
        boss?.LookAtPlayer();
        var target = targetPlayer!.Transform.Position2D;
        if (Vector2.Distance(Transform.Position2D, target) <= attackDistance) return;

        // One physics step's worth per frame, whatever the frame's length.
        var body = alive.Transform.Position2D;
        aliveRb.MovePosition(GameMath.MoveTowards(body, target, movementSpeed * Clock.PhysicsStep));
        aliveAnim?.SetBool(canWalkParam, true);

        if (Vector2.Distance(target, body) > attackDistance) return;
        if (!Clock.HasReached((double)touchDamageCooldown + lastTouchDamageTime)) return;

        physics.OverlapCircle(attackPoint.Transform.Position2D, attackRange, enemyLayers, struck);
        for (int i = 0; i < struck.Count; i++)
        {
            // Something else on the character's layers is no one to hurt.
            var combat = PlayerCombatController.Of(struck[i]);
            if (combat == null) continue;
            aliveAnim?.SetBool(canWalkParam, false);
            aliveAnim?.SetTrigger(enemyAttackParam);
            touchDamageCooldown = Clock.Time;
            combat.Damage(touchDamage, alive);
        }
        struck.Clear();
    }

    /// <summary>A sword hit: <paramref name="attackDetails"/>[0] is the damage, [1] the attacker's x.</summary>
    public void Damage(float[] attackDetails)
    {
        // Dead already (a second collider in the same swing): one death, one drop, one release.
        if (currentState == State.Dead) return;
        currentHealth -= attackDetails[0];
        var at = alive.Transform.Position;
        EnemyParts.Effect(this, slashParticle, at, EnemyParts.Spin(Random, 360f));
        EnemyParts.Effect(this, bloodSmash, at, EnemyParts.Spin(Random, 180f));
        EnemyParts.Effect(this, floatingPoints, at, Transform.Rotation)?.GetComponent<DamagePoints>()?.Show(attackDetails[0]);
        damageDirection = attackDetails[1] > at.X ? -1 : 1;
        if (BossHeathObject.IsAlive()) BossHeathObject.SetActive(true);
        UIDamage();
        if (currentHealth > 0f)
        {
            EnterKnockbackState();
            currentState = State.Knockback;
            hurtSound?.Play();
        }
        else
        {
            deathSound?.Play();
            EnterDeadState();
            currentState = State.Dead;
        }
    }

    private void UIDamage()
    {
        if (BossHeathBar != null) BossHeathBar.Value = currentHealth;
        Log.Info("Enemy health", currentHealth);
    }

    private void EnterKnockbackState()
    {
        knockbackStartTime = Clock.Time;
        movement = new Vector2(knockbackSpeed.X * damageDirection, knockbackSpeed.Y);
        aliveRb.Velocity = movement;
        aliveAnim?.SetTrigger(knockbackParam);
    }

    private void EnterDeadState()
    {
        var at = alive.Transform.Position;
        EnemyParts.Effect(this, deathChunkParticle, at);
        EnemyParts.Effect(this, deathBloodParticle, at);
        EnemyParts.Drop(this, coinsDrop, at, alive.Transform.Rotation);
        // A level without its gated platform (or one left from an earlier scene) has nothing to release.
        var platform = PlatformMovement.instance;
        if (platform.IsLive()) platform.AfterBossDead();
        Log.Info("Coin Drop");
        SceneObject.Destroy();
        if (BossHeathObject.IsAlive()) BossHeathObject.Destroy();
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (!attackPoint.IsAlive()) return;
        draw.WireCircle(attackPoint.Transform.Position2D, attackRange, Color.Red);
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
