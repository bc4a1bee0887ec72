using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The character's sword, shield and mana, and the one door through which hits reach it.
/// The attack button buffers a request that the next frame turns into a swing; the swing's
/// animation calls the hit check, which sends "Damage" with the attack details to whatever the
/// sword circle touches and shakes the camera while it connects. Mana pays for the swings and
/// refills at 5 % of the capacity a second; the shield holds for a budget that grows while it
/// is down. Enemies and hazards hurt the character through <see cref="Damage"/>, which ignores
/// the hit (rolling, dashing), blocks it from the front, or passes it on to the vitals and the
/// movement's knockback. Sword damage and mana capacity are bought with coins and kept in the
/// progress store.
/// </summary>
/// <remarks>
/// Public fields are what the level data sets. Run-time state is internal so that the tests
/// can watch it; no other behaviour writes it.
/// </remarks>
public class PlayerCombatController : Behaviour
{
    internal const string AttackDamageKey = "attack1Damage";
    internal const string ManaKey = "myMana";

    /// <summary>A press needs at least this much mana; with less it is dropped.</summary>
    internal const float ManaForAPress = 6f;

    /// <summary>The sword damage a reset goes back to.</summary>
    internal const int DefaultAttackDamage = 10;

    public static PlayerCombatController? instance
    {
        get => Singleton<PlayerCombatController>.Value;
        set => Singleton<PlayerCombatController>.Value = value;
    }

    public bool combatEnabled;
    public float inputTimer;
    public float attack1Radius;
    public SceneObject? attack1HitBoxPos;
    public LayerMask whatIsDamageable;
    public TextLabel? attackDamageText;
    public TextLabel? Manatext;
    public Image? manaBar;

    internal bool gotInput;
    internal bool isAttacking;
    internal bool isFirstAttack;
    internal bool attackbutton;
    internal bool BlockIdle;

    /// <summary>Set and cleared by the roll: while it is up every hit is ignored.</summary>
    public bool isInvincible;

    internal float lastInputTime = float.NegativeInfinity;

    /// <summary>Damage and the character's x, overwritten at every hit check and shared by all receivers.</summary>
    internal readonly float[] attackDetails = new float[2];

    public float ShakeDuration = 1.7f;
    public float ShakeAmplitude = 2f;
    public float ShakeFrequency = 2f;

    public float shieldTimer;
    public float shieldTime;

    public int myMana = 50;

    internal float ShakeElapsedTime;
    internal float currentMana;

    public int attack1Damage = DefaultAttackDamage;

    public VirtualCamera? VirtualCamera;
    internal CameraNoise? virtualCameraNoise;

    internal Animator? anim;

    // Looked up once at start-up; setting through them finds no name again.
    private AnimatorParameter attack1Param, firstAttackParam, isAttackingParam, blockIdleParam, blockEffectParam, isHurtParam;

    /// <summary>Played when a hit is taken.</summary>
    public AudioSource? audioSource;

    /// <summary>Played when a swing starts.</summary>
    public AudioSource? swingSound;

    /// <summary>Played when a blow is caught on the shield.</summary>
    public AudioSource? blockSound;

    private HitStop? hitStop;

    // The message a blow sends to what it strikes.
    private const string DamageMessage = "Damage";

    /// <summary>Copied at the attacker when a hit is blocked.</summary>
    public Template? slashParticle;

    internal PlayerController? PC;
    internal PlayerStats? PS;

    // The overlap query fills this list; kept so a swing allocates nothing for it.
    // Room for a crowd struck at once from the start: a swing grows nothing.
    private readonly List<Collider> hits = new(16);

    /// <summary>
    /// The combat behaviour of the character that a collider belongs to (the collider's object or
    /// an ancestor), or null for anything else: touch damage and strikes skip such colliders.
    /// </summary>
    public static PlayerCombatController? Of(Collider? collider) =>
        collider.IsAlive() ? collider.SceneObject.GetComponentInParent<PlayerCombatController>() : null;

    protected override void OnStartup()
    {
        Engine.Effects.Prewarm(slashParticle, 3);
        // Whatever can be struck in the level has its call ready before the first blow.
        Operations.PrepareMessage(Engine, DamageMessage);
        anim = GetComponent<Animator>();
        if (anim != null)
        {
            anim.SetBool("canAttack", combatEnabled);
            attack1Param = anim.Parameter("attack1");
            firstAttackParam = anim.Parameter("firstAttack");
            isAttackingParam = anim.Parameter("isAttacking");
            blockIdleParam = anim.Parameter("BlockIdle");
            blockEffectParam = anim.Parameter("BlockEffect");
            isHurtParam = anim.Parameter("isHurt");
        }
        PC = GetComponent<PlayerController>();
        PS = GetComponent<PlayerStats>();
        hitStop = GetComponent<HitStop>();

        if (!instance.IsLive()) instance = this;

        // Mana starts at the capacity the level gives; a larger stored capacity refills the rest.
        currentMana += myMana;

        var store = Engine.Store;
        if (store.HasKey(AttackDamageKey))
        {
            attack1Damage = store.GetInt(AttackDamageKey);
            ShowNumber(attackDamageText, attack1Damage);
        }
        if (store.HasKey(ManaKey))
        {
            myMana = store.GetInt(ManaKey);
            ShowNumber(Manatext, myMana);
        }

        if (VirtualCamera != null) virtualCameraNoise = VirtualCamera.Noise;
    }

    protected override void OnFrame()
    {
        CheckCombatInput();
        CheckAttacks();
        ManaBar();
        ShieldRefresh();
    }

    // ---- attack ----

    /// <summary>The on-screen attack button: a press counts only with enough mana for a swing.</summary>
    public void AttackButtonDown(PointerEventData? eventData)
    {
        if (currentMana >= ManaForAPress) attackbutton = true;
    }

    /// <summary>Keeps a pending press fresh every frame, so it waits out a swing in progress.</summary>
    public void CheckCombatInput()
    {
        if (attackbutton && combatEnabled)
        {
            gotInput = true;
            lastInputTime = Clock.Time;
        }
    }

    private void CheckAttacks()
    {
        if (gotInput && !isAttacking)
        {
            attackbutton = false;
            gotInput = false;
            isAttacking = true;
            isFirstAttack = !isFirstAttack;
            if (anim != null)
            {
                anim.SetBool(attack1Param, true);
                anim.SetBool(firstAttackParam, isFirstAttack);
                anim.SetBool(isAttackingParam, true);
            }
            swingSound?.Play();
        }

        if (Clock.HasReached((double)lastInputTime + inputTimer)) gotInput = false;
    }

    /// <summary>The swing's hit frame (an animation event): damages what the sword circle touches.</summary>
    public void CheckAttackHitBox()
    {
        if (attack1HitBoxPos == null) return;
        Engine.System<PhysicsWorld>().OverlapCircle(attack1HitBoxPos.Transform.Position.XY(), attack1Radius, whatIsDamageable, hits);

        attackDetails[0] = attack1Damage;
        attackDetails[1] = Transform.Position.X;

        bool struckFighter = false;
        for (int i = 0; i < hits.Count; i++)
        {
            // The damageable behaviours sit on the parent; the colliders are on its children.
            var target = hits[i].SceneObject.Parent;
            target?.SendMessage(DamageMessage, attackDetails, requireReceiver: true);
            // a fighter struck holds still a moment, and so does the sword that struck it
            if (target?.GetComponent<HitStop>() is { } stop)
            {
                stop.Freeze();
                struckFighter = true;
            }

            if (isAttacking) ShakeElapsedTime = ShakeDuration;

            if (VirtualCamera != null && virtualCameraNoise != null)
            {
                if (ShakeElapsedTime > 0f)
                {
                    virtualCameraNoise.AmplitudeGain = ShakeAmplitude;
                    virtualCameraNoise.FrequencyGain = ShakeFrequency;
                    ShakeElapsedTime -= Clock.DeltaTime;
                }
                else FinishAttack1();
            }
        }
        hits.Clear();
        if (struckFighter && hitStop.IsAlive()) hitStop.Freeze();
    }

    /// <summary>The end of a swing (an animation event): the next buffered press may start one.</summary>
    public void FinishAttack1()
    {
        isAttacking = false;
        if (anim != null)
        {
            anim.SetBool(isAttackingParam, false);
            anim.SetBool(attack1Param, false);
        }
        if (VirtualCamera != null && virtualCameraNoise != null) virtualCameraNoise.AmplitudeGain = 0f;
        ShakeElapsedTime = 0f;
    }

    // ---- mana ----

    /// <summary>Spends mana (an animation event supplies the cost); more than there is spends nothing.</summary>
    public void ReduceMana(float mana)
    {
        if (mana > currentMana) return;
        currentMana -= mana;
        if (manaBar != null) manaBar.FillAmount -= mana / myMana;
    }

    private void ManaBar()
    {
        if (currentMana < myMana)
        {
            float step = 0.05f * Clock.DeltaTime;
            if (manaBar != null) manaBar.FillAmount = GameMath.MoveTowards(manaBar.FillAmount, 1f, step);
            currentMana = GameMath.MoveTowards(currentMana / myMana, 1f, step) * myMana;
        }
        if (currentMana < 0f) currentMana = 0f;
    }

    /// <summary>The mana upgrade: five more capacity, kept; the refill brings mana up to it.</summary>
    public void AddAgilityScore()
    {
        myMana += 5;
        ShowNumber(Manatext, myMana);
        Engine.Store.SetInt(ManaKey, myMana);
    }

    // ---- shield ----

    /// <summary>The on-screen shield button (or its key) going down raises the shield.</summary>
    public void ShieldDefenceOn(PointerEventData? eventData)
    {
        BlockIdle = true;
        anim?.SetBool(blockIdleParam, true);
    }

    /// <summary>Lowers the shield: its budget ran out, or the shield button was let go.</summary>
    public void ShieldDefenceOff()
    {
        BlockIdle = false;
        anim?.SetBool(blockIdleParam, false);
    }

    // Time with the shield down is banked without limit and spent while it is up.
    private void ShieldRefresh()
    {
        if (!BlockIdle) shieldTimer -= Clock.DeltaTime;
        if (BlockIdle && shieldTimer < shieldTime) shieldTimer += Clock.DeltaTime;
        if (BlockIdle && shieldTimer >= shieldTime) ShieldDefenceOff();
    }

    /// <summary>The end of the block's hit flash (an animation event).</summary>
    public void ExitShieldState() => anim?.SetBool(blockEffectParam, false);

    // ---- hits taken ----

    /// <summary>
    /// A blow from <paramref name="enemy"/>: ignored while rolling or dashing, blocked when the
    /// shield is up and the character faces the attacker, otherwise taken with a knockback away
    /// from the attacker.
    /// </summary>
    public void Damage(float damage, SceneObject enemy)
    {
        if (isInvincible) return;

        // Away from the attacker; an attacker straight above counts as standing to the right.
        int direction = enemy.Transform.Position.X < Transform.Position.X ? 1 : -1;

        if (PC != null && PC.isDashing) return;

        int facing = PC?.facingDirection ?? 1;
        if (BlockIdle && facing != direction)
        {
            anim?.SetBool(blockEffectParam, true);
            blockSound?.Play();
            enemy.GetComponentInParent<IShieldKnockback>()?.ShieldKnockback(facing);
            if (slashParticle != null)
                Engine.Effects.Spawn(slashParticle, enemy.Transform.Position, GameMath.Euler(0f, 0f, Random.Range(0f, 360f)));
            return;
        }

        PS?.DecreaseHealth(damage);
        // A fatal hit has already marked the character for removal; its last frame still flinches.
        if (SceneObject.ActiveInHierarchy) EnterKnockbackState();
        PC?.Knockback(direction);
        // both fighters hold still a moment; the knockback plays out after it
        if (hitStop.IsAlive()) hitStop.Freeze();
        enemy.GetComponentInParent<HitStop>()?.Freeze();
    }

    // The hurt look for one frame: it ends at the next frame's routines, made from nothing new per
    // hit. The call is made with the controller, not at the first hit.
    private readonly Action<PlayerCombatController> endHurtLook = static c => c.anim?.SetBool(c.isHurtParam, false);

    private void EnterKnockbackState()
    {
        anim?.SetBool(isHurtParam, true);
        audioSource?.Play();
        Log.Info("Player is hurt");
        AtNextFrame(endHurtLook);
    }

    // ---- upgrades and reset ----

    /// <summary>The sword upgrade: one more damage per hit, kept.</summary>
    public void AddAttackDamage()
    {
        attack1Damage += 1;
        ShowNumber(attackDamageText, attack1Damage);
        Engine.Store.SetInt(AttackDamageKey, attack1Damage);
    }

    /// <summary>Puts the sword damage back to its first value; the text follows at the next load.</summary>
    public void CleanHighScore()
    {
        var store = Engine.Store;
        store.DeleteKey(AttackDamageKey);
        attack1Damage = DefaultAttackDamage;
        store.SetInt(AttackDamageKey, DefaultAttackDamage);
    }

    internal static void ShowNumber(TextLabel? label, int value)
    {
        label?.SetText("", value);
    }

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (attack1HitBoxPos.IsAlive()) draw.WireCircle(attack1HitBoxPos.Transform.Position.XY(), attack1Radius, Color.Red);
    }
}
