/*
 * Builds the enemies the tests fight: a walking ground enemy, a floating boss and a fixed hazard.
 * Each builder makes a root object with a child "Alive", hangs the probes or check points under
 * that child, and adds the controller to the root last, once the objects its fields refer to
 * exist. The root marks where the enemy was placed, while for the two moving enemies "Alive" has
 * the rigid body and does the moving. Callers pass in the engine, and for the two moving enemies
 * the body's layer as well, so the same builders serve rigs that name their layers differently.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>The ground enemy, the boss and the hazard built in code the way their templates in content are.</summary>
internal static class EnemyBuilders
{
    /// <summary>
    /// These are layer indices, not masks, and LayerMask.Of turns them into masks below. They have
    /// to agree with the order of the rig's layer names, where "Ground" is at 1 and "Player" at 2;
    /// otherwise the probes and touch boxes would look for the wrong objects.
    /// </summary>
    public const int Ground = 1, PlayerLayer = 2;

    public static readonly Template Marker = EnemyRig.Marker("Effect");

    /// <summary>
    /// A ground enemy whose root stands at <paramref name="at"/>; the body "Alive" (0.75 x 1.7,
    /// feet at the root) carries the probes. It walks at 2 units a second and its touch box is
    /// 1 x 1.6 around its middle unless <paramref name="tune"/> says otherwise.
    /// </summary>
    public static BasicEnemyController GroundEnemy(Engine engine, Vector2 at, int bodyLayer, Action<BasicEnemyController>? tune = null)
    {
        var root = engine.CreateObject("Enemy");
        root.Transform.Position = new Vector3(at, 0f);
        var alive = EnemyRig.Child(root, "Alive");
        alive.Layer = bodyLayer;
        alive.AddComponent<Rigidbody2D>(rb => { rb.FixedRotation = true; rb.GravityScale = 3f; });
        // The offset is half the height (1.7 / 2 = 0.85), which puts the bottom edge at the root's
        // own height. Friction is zero so that rubbing on the floor takes nothing off the walking
        // speed, which tests compare with exactly 2.
        alive.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.75f, 1.7f); c.Offset = new Vector2(0f, 0.85f); c.Friction = 0f; });
        // This text is pasted beneath a "parameters:" line of YAML, so the two-space indent on
        // each entry is part of the syntax.
        EnemyRig.AddAnimator(alive, "  Knockback: bool\n  EnemyAttack: bool");
        // The ground probe sits 0.45 out, just beyond the body's half width of 0.375, so it passes
        // a ledge while the body still stands on the floor. The wall probe at 0.4 plus its
        // distance of 0.3 finds a wall 0.7 ahead of the body's middle. Turn positions in the tests
        // follow from these numbers.
        var groundCheck = EnemyRig.Child(alive, "groundCheck", new Vector3(0.45f, 0.1f, 0f));
        var wallCheck = EnemyRig.Child(alive, "wallCheck", new Vector3(0.4f, 0.8f, 0f));
        var touch = EnemyRig.Child(alive, "touchDamageCheck", new Vector3(0f, 0.85f, 0f));
        var hitSound = EnemyRig.Child(root, "Hit Sound").AddComponent<AudioSource>(a => a.Clip = new AudioClip("hit", 22050, 1, new float[100]));
        var deathSound = EnemyRig.Child(root, "Death Sound").AddComponent<AudioSource>(a => a.Clip = new AudioClip("death", 22050, 1, new float[100]));
        var bar = EnemyRig.Child(alive, "Health Bar", new Vector3(0f, 2.2f, 0f));
        bar.AddComponent<Canvas>(c => c.WorldSpace = true);
        var fill = EnemyRig.Child(bar, "Fill").AddComponent<Image>();
        return root.AddComponent<BasicEnemyController>(e =>
        {
            e.groundCheckDistance = 0.4f;
            e.wallCheckDistance = 0.3f;
            e.movementSpeed = 2f;
            e.maxHealth = 60f;
            e.knockbackDuration = 0.25f;
            e.touchDamageCooldown = 1f;
            e.touchDamage = 2f;
            e.touchDamageWidth = 1f;
            e.touchDamageHeight = 1.6f;
            e.groundCheck = groundCheck;
            e.wallCheck = wallCheck;
            e.touchDamageCheck = touch;
            e.whatIsGround = LayerMask.Of(Ground);
            e.whatIsPlayer = LayerMask.Of(PlayerLayer);
            e.knockbackSpeed = new Vector2(6f, 3f);
            // Each effect gets a template with its own name, because the rig counts copies by
            // name; two effects sharing a name could not be told apart.
            e.slashParticle = EnemyRig.Marker("Slash");
            e.deathChunkParticle = EnemyRig.Marker("Chunks");
            e.deathBloodParticle = EnemyRig.Marker("DeathBlood");
            e.coinsDrop = EnemyRig.Marker("Coin Drop");
            e.floatingPoints = EnemyRig.Marker("Points");
            e.bloodSmash = EnemyRig.Marker("Blood");
            // The field names do not match their use here: the first takes the hit sound and the
            // second the death sound.
            e.ShootAudioSource = hitSound;
            e.ReloadAudioSource = deathSound;
            e.healthBar = fill;
            // Runs after the defaults, so whatever the caller sets wins.
            tune?.Invoke(e);
        });
    }

    /// <summary>
    /// A boss whose root (the home point, with a detection zone <paramref name="zoneWidth"/> wide)
    /// stands at <paramref name="home"/>; its body "Alive" floats (no gravity) at the home point
    /// and strikes a circle at its attack point.
    /// </summary>
    public static BossController Boss(Engine engine, Vector2 home, int bodyLayer, float zoneWidth, Action<BossController>? tune = null)
    {
        var root = engine.CreateObject("Boss");
        root.Transform.Position = new Vector3(home, 0f);
        root.Layer = 0;
        // With no offset the zone is centred on the home point: a width of 10 would reach 5 to
        // either side, and it always reaches 3 up and down. Being a trigger, it blocks nothing.
        root.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(zoneWidth, 6f); c.IsTrigger = true; });
        var alive = EnemyRig.Child(root, "Alive");
        alive.Layer = bodyLayer;
        alive.AddComponent<Rigidbody2D>(rb => { rb.FixedRotation = true; rb.GravityScale = 0f; });
        alive.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1f, 2f); c.Offset = new Vector2(0f, 1f); });
        EnemyRig.AddAnimator(alive, "  canWalk: bool\n  EnemyAttack: trigger\n  Knockback: trigger");
        var attackPoint = EnemyRig.Child(alive, "attackPoint", new Vector3(0f, 0.8f, 0f));
        // The health display is a root object of its own, so it does not move with the boss, and
        // it starts switched off.
        var display = engine.CreateObject("Boss Health");
        display.SetActive(false);
        var slider = EnemyRig.Child(display, "Slider").AddComponent<Slider>(s => s.MaxValue = 500f);
        // The lookup happens once, while the boss is built, so the object named "Player" has to be
        // created before this call.
        var player = engine.FindObject("Player");
        root.AddComponent<Game.Boss>(b => b.player = player);
        return root.AddComponent<BossController>(b =>
        {
            b.movementSpeed = 5f;
            b.maxHealth = 100f;
            b.touchDamage = 3f;
            b.knockbackSpeed = new Vector2(2f, 0f);
            b.slashParticle = EnemyRig.Marker("Slash");
            b.deathChunkParticle = EnemyRig.Marker("Chunks");
            b.deathBloodParticle = EnemyRig.Marker("DeathBlood");
            b.coinsDrop = EnemyRig.Marker("Coin Drop");
            b.floatingPoints = EnemyRig.Marker("Points");
            b.bloodSmash = EnemyRig.Marker("Blood");
            b.touchDamageCooldown = 0.5f;
            b.lastTouchDamageTime = 1f;
            b.BossHeathObject = display;
            b.BossHeathBar = slider;
            b.attackPoint = attackPoint;
            b.attackRange = 1.5f;
            b.attackDistance = 2f;
            // Seen from the boss, the enemy is the character, hence the player's layer in this
            // mask.
            b.enemyLayers = LayerMask.Of(PlayerLayer);
            tune?.Invoke(b);
        });
    }

    /// <summary>A hazard at <paramref name="at"/> whose touch box is <paramref name="width"/> by 1, centred half a unit up.</summary>
    public static TapAttack Hazard(Engine engine, Vector2 at, float width, float cooldown)
    {
        var root = engine.CreateObject("Spikes");
        root.Transform.Position = new Vector3(at, 0f);
        var alive = EnemyRig.Child(root, "Alive");
        // Half a unit up with a height of 1, the touch box spans from the hazard's own height to 1
        // above it. There is no collider or rigid body here; the hazard finds the character
        // through this box and the layer mask.
        var check = EnemyRig.Child(alive, "touchDamageCheck", new Vector3(0f, 0.5f, 0f));
        return root.AddComponent<TapAttack>(t =>
        {
            t.touchDamageCooldown = cooldown;
            t.touchDamage = 1f;
            t.touchDamageWidth = width;
            t.touchDamageHeight = 1f;
            t.touchDamageCheck = check;
            t.whatIsPlayer = LayerMask.Of(PlayerLayer);
        });
    }
}
