using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A chest the sword breaks: a spark on every hit, and at zero health the break animation, a
/// handful of coins picked at random from the spawn pool, and the chest gone a second later.
/// </summary>
/// <remarks>
/// The root carries this behaviour and has the visible body "Chest1" as a child. Several of the
/// fields mirror the vase's and the ground enemy's and are not read; the level data keeps them.
/// </remarks>
public class ChestOpne : Behaviour
{
    public enum State
    {
        Dead = 0,
    }

    /// <summary>Seconds between the break and the removal: the break animation's time to play.</summary>
    public const float RemoveAfter = 1f;

    internal State currentState;

    public float maxHealth;
    public float touchDamage;
    public float touchDamageWidth;
    public float touchDamageHeight;
    public SceneObject? touchDamageCheck;
    public LayerMask whatIsPlayer;
    public Template? hitParticle;
    public Template? slashParticle;

    /// <summary>Played on a blow that does not break the chest.</summary>
    public AudioSource? hitSound;

    /// <summary>Played when the chest breaks (it rings on after the chest is gone).</summary>
    public AudioSource? breakSound;

    internal float currentHealth;
    internal float[] attackDetails = new float[2];
    internal int facingDirection;
    internal int prefeb_num;
    internal int damageDirection;
    internal System.Numerics.Vector2 movement;
    internal System.Numerics.Vector2 touchDamageBotLeft;
    internal System.Numerics.Vector2 touchDamageTopRight;

    public int numberToSpawn;
    public List<Template> spawnPool = new();

    internal Template? coinsDrop;
    internal SceneObject Vase1 = null!;
    internal Animator? aliveAnim;

    // Broken once: the hits that land in the chest's last second find nothing left to break.
    internal bool broken;

    private AnimatorParameter killParam;

    protected override void OnStartup()
    {
        Vase1 = EnemyParts.Child(this, "Chest1");
        Engine.Effects.Prewarm(hitParticle, 2);
        foreach (var coin in spawnPool) EnemyParts.PrewarmDrop(this, coin, numberToSpawn);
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
        aliveAnim?.SetTrigger(killParam);
        SceneObject.Destroy(RemoveAfter);
        if (numberToSpawn > 0 && spawnPool.Count == 0)
        {
            Log.Warning($"\"{SceneObject.Path}\": the chest breaks with nothing in its spawnPool, so it drops no coins");
            return;
        }
        var at = Vase1.Transform.Position;
        var rotation = Vase1.Transform.Rotation;
        for (int i = 0; i < numberToSpawn; i++)
        {
            prefeb_num = Random.Range(0, spawnPool.Count);
            coinsDrop = spawnPool[prefeb_num];
            EnemyParts.Drop(this, coinsDrop, at, rotation);
        }
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (touchDamageCheck.IsAlive())
            EnemyParts.DrawBox(draw, touchDamageCheck.Transform.Position2D, touchDamageWidth, touchDamageHeight, Color.Yellow);
    }
}
