using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The character's vitals and purse: health and its slider, the coin balance and the best
/// balance, the keys carried, the three upgrades bought with coins, the blood flash of a hit and
/// the death that hands over to the game manager for the respawn. Balance, best and maximum
/// health are kept in the progress store; keys and current health start afresh every load.
/// </summary>
/// <remarks>
/// Public fields are what the level data sets. Run-time state is internal so that the tests
/// can watch it; no other behaviour writes it.
/// </remarks>
public class PlayerStats : Behaviour
{
    internal const string CoinsKey = "coinscore";
    internal const string HighScoreKey = "highScore";
    internal const string MaxHealthKey = "maxHealth";
    internal const string GameManagerName = "GameManager";

    /// <summary>What each upgrade costs.</summary>
    internal const int UpgradePrice = 200;

    /// <summary>Coins a watched advertisement pays.</summary>
    internal const int AdReward = 100;

    public int maxHealth;
    public int keycoins;
    public int highScore;
    public int coinscore;

    /// <summary>Whether a key is carried; the door reads it.</summary>
    internal bool keyscore;

    public Template? deathChunkParticle;
    public Template? bloodSmash;
    public Template? deathBloodParticle;

    public static PlayerStats? instance
    {
        get => Singleton<PlayerStats>.Value;
        set => Singleton<PlayerStats>.Value = value;
    }

    public LayerMask whatisCoint;
    internal bool isCoint;

    internal float currentHealth;

    public float coinCheckRadius;
    public Slider? slider;
    public TextLabel? cointext;
    public TextLabel? HighScoretext;
    public TextLabel? keytext;

    /// <summary>Shows the maximum health, not the current one.</summary>
    public TextLabel? healthText;

    /// <summary>The overlay flashed for one frame per hit; normally off.</summary>
    public Image? bloodImage;

    /// <summary>The death sound.</summary>
    public AudioSource? audioSource;

    public SceneObject? coinCheck;

    /// <summary>The level's game manager, found by its object's name; it reloads the level after a death.</summary>
    internal GameManager? GM;

    /// <summary>Played when a coin is picked up.</summary>
    public AudioSource? coinSound;

    /// <summary>Played when an advertisement's coins arrive.</summary>
    public AudioSource? rewardSound;

    /// <summary>Played when an upgrade is bought.</summary>
    public AudioSource? upgradeSound;

    // One life ends once: blows still arriving before the object is gone change nothing.
    internal bool isDead;

    private ProgressStore Store => Engine.Store;

    protected override void OnStartup()
    {
        GM = FindObject(GameManagerName)?.GetComponent<GameManager>();
        if (GM == null) Log.Info($"PlayerStats on \"{SceneObject.Path}\": the scene has no \"{GameManagerName}\" with a GameManager, so a death will not reload the level");

        if (!instance.IsLive()) instance = this;

        var store = Store;
        if (store.HasKey(HighScoreKey))
        {
            highScore = store.GetInt(HighScoreKey);
            ShowNumber(HighScoretext, highScore);
        }
        if (store.HasKey(MaxHealthKey)) maxHealth = store.GetInt(MaxHealthKey);
        ShowNumber(healthText, maxHealth);

        currentHealth += maxHealth;
        if (slider != null)
        {
            slider.MaxValue = maxHealth;
            slider.Value = currentHealth;
        }

        if (store.HasKey(CoinsKey)) coinscore = store.GetInt(CoinsKey);
        ShowNumber(cointext, coinscore);

        keyscore = false;
    }

    protected override void OnFrame() => keyCoinsCheck();

    // ---- health ----

    // The blood flash's end, made with the stats rather than at the first hit.
    private readonly Action<PlayerStats> hideBlood = static s => { if (s.bloodImage != null) s.bloodImage.Enabled = false; };

    /// <summary>A hit taken: health down, the blood flash, and death at zero.</summary>
    public void DecreaseHealth(float amount)
    {
        if (isDead) return;
        currentHealth -= amount;
        if (slider != null) slider.Value = currentHealth;

        if (bloodImage != null)
        {
            bloodImage.Enabled = true;
            // Off again at the next frame's routines.
            AtNextFrame(hideBlood);
        }

        if (currentHealth <= 0f)
        {
            Die();
            if (bloodImage != null) bloodImage.Enabled = false;
        }
    }

    /// <summary>A health potion: never above the maximum.</summary>
    public void RecoveryHealth(float healthValue)
    {
        currentHealth = MathF.Min(currentHealth + healthValue, maxHealth);
        if (slider != null) slider.Value = currentHealth;
    }

    private void Die()
    {
        isDead = true;
        var at = Transform.Position;
        if (deathChunkParticle != null) Instantiate(deathChunkParticle, at, deathChunkParticle.Prototype.Transform.Rotation);
        if (deathBloodParticle != null) Instantiate(deathBloodParticle, at, deathBloodParticle.Prototype.Transform.Rotation);
        if (bloodSmash != null) Instantiate(bloodSmash, at, GameMath.Euler(0f, 0f, Random.Range(0f, 180f)));
        audioSource?.Play();
        if (GM.IsAlive()) GM.Respawn();
        SceneObject.Destroy();
    }

    // ---- coins and best ----

    /// <summary>A coin picked up: the balance is kept, and so is a new best.</summary>
    public void ChangeScore(int coinValue)
    {
        coinscore += coinValue;
        ShowNumber(cointext, coinscore);
        Store.SetInt(CoinsKey, coinscore);
        UpdateHighScore();
        coinSound?.Play();
    }

    public void UpdateHighScore()
    {
        if (coinscore <= highScore) return;
        highScore = coinscore;
        ShowNumber(HighScoretext, highScore);
        Store.SetInt(HighScoreKey, highScore);
    }

    /// <summary>An interface control paying the advertisement reward.</summary>
    public void AddCoinsScore() => StartRoutine(GetCoinsAfterAD());

    /// <summary>
    /// The advertisement reward, as a routine to start on this behaviour: 0.1 s later, 100 coins
    /// on the balance. It does not count towards the best until the next coin is picked up.
    /// </summary>
    public IEnumerator GetCoinsAfterAD()
    {
        yield return Wait.Seconds(0.1f);
        coinscore += AdReward;
        ShowNumber(cointext, coinscore);
        Store.SetInt(CoinsKey, coinscore);
        rewardSound?.Play();
    }

    /// <summary>Forgets the balance, the best and the bought health; the health shown stays until the next load.</summary>
    public void CleanHighScore()
    {
        var store = Store;
        store.DeleteKey(HighScoreKey);
        store.DeleteKey(MaxHealthKey);
        store.DeleteKey(CoinsKey);
        highScore = 0;
        coinscore = 0;
        ShowNumber(HighScoretext, 0);
        ShowNumber(cointext, 0);
    }

    // ---- keys ----

    public void KeyScore(int keyValue)
    {
        keycoins += keyValue;
        ShowNumber(keytext, keycoins);
    }

    /// <summary>Keys used at a door; the count never goes below none.</summary>
    public void MinusKeyValue(int keyValue)
    {
        keycoins = Math.Max(keycoins - keyValue, 0);
        ShowNumber(keytext, keycoins);
    }

    public void keyCoinsCheck() => keyscore = keycoins > 0;

    public IEnumerator ReturnKeyScore()
    {
        yield return Wait.NextFrame;
        keyscore = false;
    }

    // ---- upgrades ----

    /// <summary>The sword upgrade button.</summary>
    public void EddAttack()
    {
        if (coinscore < UpgradePrice) return;
        Notices()?.AttackPoint();
        PlayerCombatController.instance?.AddAttackDamage();
        Pay();
    }

    /// <summary>The health upgrade button: the larger maximum fills in at the next load.</summary>
    public void EddHealth()
    {
        if (coinscore < UpgradePrice) return;
        maxHealth += 5;
        ShowNumber(healthText, maxHealth);
        Store.SetInt(MaxHealthKey, maxHealth);
        Notices()?.HealthPoint();
        Pay();
    }

    /// <summary>The mana upgrade button.</summary>
    public void EddAgility()
    {
        if (coinscore < UpgradePrice) return;
        Notices()?.AgilityPoint();
        PlayerCombatController.instance?.AddAgilityScore();
        Pay();
    }

    // The pause menu plays the notice of a bought upgrade; a level without one buys silently.
    private static PauseMenu? Notices() => PauseMenu.instance.IsLive() ? PauseMenu.instance : null;

    private void Pay()
    {
        coinscore -= UpgradePrice;
        ShowNumber(cointext, coinscore);
        Store.SetInt(CoinsKey, coinscore);
        upgradeSound?.Play();
    }

    private static void ShowNumber(TextLabel? label, int value) => PlayerCombatController.ShowNumber(label, value);

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        if (coinCheck.IsAlive()) draw.WireCircle(coinCheck.Transform.Position.XY(), coinCheckRadius, Color.Yellow);
    }
}
