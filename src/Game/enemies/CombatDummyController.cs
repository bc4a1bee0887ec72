using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A training dummy: every sword hit plays a spark and a hit animation that knows the side the
/// blow came from, optionally knocks the dummy back for a moment, and at zero health breaks it
/// into a top and a bottom piece that fly away from the attacker, the top one spinning.
/// </summary>
/// <remarks>
/// The root carries this behaviour; "Alive" (body, colliders, animator), "Broken Top" and
/// "Broken Bottom" (a body each, hidden until the break) are its children. The dummy is never
/// removed: hits on the pieces after the break launch them again from where "Alive" last stood.
/// </remarks>
public class CombatDummyController : Behaviour
{
    public float maxHealth;
    public float knockbackSpeedX;
    public float knockbackSpeedY;
    public float knockbackDuration;
    public float knockbackDeathSpeedX;
    public float knockbackDeathSpeedY;
    public float deathTorque;
    public bool applyKnockback;
    public Template? hitParticle;

    internal float currentHealth;
    internal float knockbackStart;
    internal int playerFacingDirection;
    internal bool playerOnLeft;
    internal bool knockback;

    internal PlayerController? pc;
    internal SceneObject aliveGO = null!;
    internal SceneObject brokenTopGO = null!;
    internal SceneObject brokenBotGO = null!;
    internal Rigidbody2D rbAlive = null!;
    internal Rigidbody2D rbBrokenTop = null!;
    internal Rigidbody2D rbBrokenBot = null!;
    internal Animator? aliveAnim;

    private AnimatorParameter playerOnLeftParam;
    private AnimatorParameter damageParam;

    protected override void OnStartup()
    {
        currentHealth = maxHealth;
        Engine.Effects.Prewarm(hitParticle, 2);
        pc = FindObject("Player")?.GetComponent<PlayerController>();
        aliveGO = EnemyParts.Child(this, "Alive");
        brokenTopGO = EnemyParts.Child(this, "Broken Top");
        brokenBotGO = EnemyParts.Child(this, "Broken Bottom");
        aliveAnim = aliveGO.GetComponent<Animator>();
        rbAlive = EnemyParts.Body(this, aliveGO);
        rbBrokenTop = EnemyParts.Body(this, brokenTopGO);
        rbBrokenBot = EnemyParts.Body(this, brokenBotGO);
        aliveGO.SetActive(true);
        brokenTopGO.SetActive(false);
        brokenBotGO.SetActive(false);
        if (aliveAnim != null)
        {
            playerOnLeftParam = aliveAnim.Parameter("playerOnLeft");
            damageParam = aliveAnim.Parameter("damage");
        }
    }

    protected override void OnFrame() => CheckKnockback();

    /// <summary>A sword hit: <paramref name="details"/>[0] is the damage, [1] the attacker's x.</summary>
    public void Damage(float[] details)
    {
        currentHealth -= details[0];
        var at = aliveGO.Transform.Position;
        // An attacker at exactly the dummy's x counts as standing on its right.
        playerFacingDirection = details[1] < at.X ? 1 : -1;
        EnemyParts.Effect(this, hitParticle, at, EnemyParts.Spin(Random, 360f));
        playerOnLeft = playerFacingDirection == 1;
        aliveAnim?.SetBool(playerOnLeftParam, playerOnLeft);
        aliveAnim?.SetTrigger(damageParam);
        if (applyKnockback && currentHealth > 0f) Knockback();
        if (currentHealth <= 0f) Die();
    }

    private void Knockback()
    {
        knockback = true;
        knockbackStart = Clock.Time;
        rbAlive.Velocity = new Vector2(knockbackSpeedX * playerFacingDirection, knockbackSpeedY);
    }

    private void CheckKnockback()
    {
        if (Clock.HasReached((double)knockbackStart + knockbackDuration) && knockback)
        {
            knockback = false;
            rbAlive.Velocity = new Vector2(0f, rbAlive.Velocity.Y);
        }
    }

    private void Die()
    {
        aliveGO.SetActive(false);
        brokenTopGO.SetActive(true);
        brokenBotGO.SetActive(true);
        var at = aliveGO.Transform.Position;
        brokenTopGO.Transform.Position = at;
        brokenBotGO.Transform.Position = at;
        rbBrokenBot.Velocity = new Vector2(knockbackSpeedX * playerFacingDirection, knockbackSpeedY);
        rbBrokenTop.Velocity = new Vector2(knockbackDeathSpeedX * playerFacingDirection, knockbackDeathSpeedY);
        rbBrokenTop.AddTorque(deathTorque * -playerFacingDirection, ForceMode2D.Impulse);
    }
}
