/*
 * Sets up an engine whose scenes come from BuildLevel instead of content files, and hands tests
 * direct references to the character, its display and its sounds. The constructor stores the
 * tuning callbacks, configures the engine, registers the two levels, loads one and calls Bind to
 * fill the properties. Those properties refer to the loaded scene's objects, so Bind must be
 * called again after a further scene load. Tests then step time with Run or RunUntil, and NextRun
 * reopens the same data folder in a new engine to check what was saved. The two probe behaviours
 * at the end record the calls they receive.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>
/// The character with its movement, combat and vitals on the real physics and the real progress
/// store (SQLite in a temporary folder), in small levels built in code: "arena" (build index 0)
/// starts the character at x = 0, "cave" (index 1) at x = 20. Both have a floor, a heads-up
/// display, a follow camera and a "GameManager" object. Frames are 0.02 s, one physics step each.
/// </summary>
internal sealed class CombatRig : IDisposable
{
    public const float Dt = 0.02f;
    /// <summary>
    /// These numbers are positions in the LayerNames array given to the engine in the constructor,
    /// so the two must change together.
    /// </summary>
    public const int GroundLayer = 1;
    public const int PlayerLayer = 2;
    public const int DamageableLayer = 3;

    /// <summary>
    /// The floor's top is at y = 0 and the character's feet are at its origin, so it starts 0.02
    /// above the ground and needs a few frames to land.
    /// </summary>
    public static readonly Vector3 ArenaStart = new(0f, 0.02f, 0f);
    public static readonly Vector3 CaveStart = new(20f, 0.02f, 0f);

    /// <summary>
    /// Only the parameters matter: tests read them back to see what the behaviours set. The single
    /// state has no animation events, so a test has to call the methods such events would trigger
    /// itself.
    /// </summary>
    private const string Parameters = """
        parameters:
          isWalking: bool
          isGrounded: bool
          yVelocity: float
          isWallSliding: bool
          canClimbLedge: bool
          isRoll: bool
          canAttack: bool
          attack1: bool
          firstAttack: bool
          isAttacking: bool
          BlockIdle: bool
          BlockEffect: bool
          isHurt: bool
        states:
          still: {length: 1}
        """;

    /// <summary>
    /// The triggers for the pause menu's animator. Names are matched as text, so each must be
    /// spelled exactly as the code that sets it.
    /// </summary>
    private const string Notices = """
        parameters:
          AddAtack: trigger
          AddHealth: trigger
          AddAgility: trigger
          GameSaved: trigger
        states:
          quiet: {length: 1}
        """;

    /// <summary>
    /// Kept in fields because BuildLevel runs at each scene load, not just once, and because
    /// NextRun passes them on to the next rig.
    /// </summary>
    private readonly Action<PlayerCombatController>? tuneCombat;
    private readonly Action<PlayerStats>? tuneStats;
    private readonly Action<Engine, string, List<SceneObject>>? extra;

    public string DataDirectory { get; }
    public Engine Engine { get; }
    public LogCapture Log { get; }

    /// <summary>
    /// The null! here and below lasts only until the constructor's call to Bind.
    /// </summary>
    public SceneObject Player { get; private set; } = null!;
    public PlayerController PC { get; private set; } = null!;
    public PlayerCombatController PCC { get; private set; } = null!;
    public PlayerStats PS { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;
    public AudioSource HurtSound { get; private set; } = null!;
    public AudioSource DeathSound { get; private set; } = null!;
    public VirtualCamera Camera { get; private set; } = null!;
    public TextLabel CoinText { get; private set; } = null!;
    public TextLabel HighScoreText { get; private set; } = null!;
    public TextLabel HealthText { get; private set; } = null!;
    public TextLabel KeyText { get; private set; } = null!;
    public TextLabel DamageText { get; private set; } = null!;
    public TextLabel ManaText { get; private set; } = null!;
    public Image ManaBar { get; private set; } = null!;
    public Image Blood { get; private set; } = null!;
    public Slider HealthBar { get; private set; } = null!;
    public GameManager Manager { get; private set; } = null!;
    public Animator NoticeAnim { get; private set; } = null!;

    public CombatRig(
        string? dataDirectory = null,
        string scene = "arena",
        Action<PlayerCombatController>? tuneCombat = null,
        Action<PlayerStats>? tuneStats = null,
        Action<Engine, string, List<SceneObject>>? extra = null)
    {
        this.tuneCombat = tuneCombat;
        this.tuneStats = tuneStats;
        this.extra = extra;
        // Without a folder from the caller the rig starts with no saved progress; NextRun passes
        // the old folder to keep it.
        DataDirectory = dataDirectory ?? NewDataDirectory();
        var log = new DebugLog();
        Log = log.Capture();
        // The fixed seed makes the engine's random choices repeat from run to run.
        Engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = DataDirectory, Log = log, RandomSeed = 1 });
        // The order gives the indices: Default is 0, Ground 1, Player 2 and Damageable 3, as in
        // the constants above.
        Engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player", "Damageable" });
        var physics = Engine.System<PhysicsWorld>();
        physics.Gravity = new Vector2(0f, -30f);
        // Enemies' bodies stand in the sword's way without shoving the character about.
        physics.IgnoreLayerCollision(PlayerLayer, DamageableLayer);
        Engine.System<AnimationSystem>();
        var services = PlatformServices.Of(Engine);
        services.Deployment = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", DeploymentSettings.FileName), "content/deployment.yaml");
        // An advert is ready at once and lasts 0.1 s, which is five frames of Dt, so tests need
        // not wait long for one.
        services.PlacementAds = new SimulatedPlacementAdService(Engine, services.Adverts) { ReadyDelay = TimeSpan.Zero, AdvertSeconds = 0.1f };
        // These functions run when a scene is loaded, not here, so every load builds new objects
        // and applies the tuning again.
        Engine.Scenes.Source = new CodeSceneSource()
            .Add("arena", (e, roots) => BuildLevel(e, "arena", ArenaStart, roots))
            .Add("cave", (e, roots) => BuildLevel(e, "cave", CaveStart, roots));
        // A scene's place in this list is its build index, so swapping the names would change the
        // level numbers that tests and saves see.
        Engine.Scenes.SetBuildList(new[] { "arena", "cave" });
        // The load completes within this call, which lets Bind find the objects straight after it.
        Engine.Scenes.LoadSceneNow(scene);
        Bind();
    }

    /// <summary>
    /// Only makes up a path and creates nothing on disk. The new Guid keeps tests that run at the
    /// same time out of each other's store.
    /// </summary>
    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A fresh engine on the same data folder, as the next run of the game would be.</summary>
    public CombatRig NextRun(string scene = "arena")
    {
        // The old engine goes first, so that it has let go of the store before the new one opens
        // the same folder. This rig must not be used afterwards.
        Engine.Dispose();
        return new CombatRig(DataDirectory, scene, tuneCombat, tuneStats, extra);
    }

    /// <summary>Finds the character and the display again (after a scene load).</summary>
    public void Bind()
    {
        Player = Engine.FindObject("Player")!;
        PC = Player.GetComponent<PlayerController>()!;
        PCC = Player.GetComponent<PlayerCombatController>()!;
        PS = Player.GetComponent<PlayerStats>()!;
        Anim = Player.GetComponent<Animator>()!;
        // The character carries two audio sources, so GetComponent could not tell them apart; the
        // behaviours' own fields can. The display parts below are also taken from those fields, so
        // a test reads the very objects the behaviours write to.
        HurtSound = PCC.audioSource!;
        DeathSound = PS.audioSource!;
        Camera = Engine.FindObject("Player Camera")!.GetComponent<VirtualCamera>()!;
        CoinText = PS.cointext!;
        HighScoreText = PS.HighScoretext!;
        HealthText = PS.healthText!;
        KeyText = PS.keytext!;
        DamageText = PCC.attackDamageText!;
        ManaText = PCC.Manatext!;
        ManaBar = PCC.manaBar!;
        Blood = PS.bloodImage!;
        HealthBar = PS.slider!;
        Manager = Engine.FindObject("GameManager")!.GetComponent<GameManager>()!;
        NoticeAnim = Engine.FindObject("Pause Menu")!.GetComponent<Animator>()!;
    }

    /// <summary>
    /// Builds one level into roots. The camera and the display come before the character because
    /// its behaviours are given references to them as they are added, and the caller's extra step
    /// comes last so that it can find everything else in the list.
    /// </summary>
    private void BuildLevel(Engine engine, string name, Vector3 start, List<SceneObject> roots)
    {
        var floor = new SceneObject("Floor") { Layer = GroundLayer };
        // Centred at x = 10 and 60 wide, the floor reaches from -20 to 40 and so lies under both
        // start positions. Centred at y = -1 and 2 high, it has its top at 0.
        floor.Transform.Position = new Vector3(10f, -1f, 0f);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(60f, 2f));
        roots.Add(floor);

        var camera = new SceneObject("Player Camera");
        var virtualCamera = camera.AddComponent<VirtualCamera>();
        roots.Add(camera);
        var manager = new SceneObject("GameManager");
        manager.AddComponent<GameManager>();
        roots.Add(manager);

        // The pause menu plays the notices of bought upgrades and saved checkpoints.
        var pause = new SceneObject("Pause Menu");
        pause.AddComponent<Animator>(a => a.Controller = AnimatorControllerLoader.Parse("notices", "rig.yaml", Notices, _ => null));
        pause.AddComponent<PauseMenu>();
        roots.Add(pause);

        var hud = new SceneObject("HUD");
        roots.Add(hud);
        // Each label starts as "level", so a test can tell text written by the behaviours from
        // text nobody has touched.
        TextLabel Label(string n) => Child(hud, n, Vector3.Zero).AddComponent<TextLabel>(t => t.Text = "level");
        var coins = Label("Coins");
        var best = Label("Best");
        var health = Label("MaxHealth");
        var keys = Label("Keys");
        var damage = Label("Damage");
        var mana = Label("Mana");
        var manaBar = Child(hud, "ManaBar", Vector3.Zero).AddComponent<Image>(i => i.FillAmount = 1f);
        // Starts switched off, so a test that finds it enabled knows that something in play has
        // shown it.
        var blood = Child(hud, "Blood", Vector3.Zero).AddComponent<Image>(i => i.Enabled = false);
        var healthBar = Child(hud, "HealthBar", Vector3.Zero).AddComponent<Slider>();

        var player = new SceneObject("Player") { Tag = "Player", Layer = PlayerLayer };
        player.Transform.Position = start;
        // Fixed rotation keeps the character upright when it is knocked back or runs into an edge.
        player.AddComponent<Rigidbody2D>(rb => { rb.FixedRotation = true; rb.GravityScale = 1f; });
        // Half the height as the offset puts the feet at the object's origin: 0.8 - 1.6 / 2 = 0.
        // Without friction the body does not cling to a wall it is pushed against.
        player.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.7f, 1.6f); c.Offset = new Vector2(0f, 0.8f); c.Friction = 0f; });
        player.AddComponent<Animator>(a => a.Controller = AnimatorControllerLoader.Parse("player", "rig.yaml", Parameters, _ => null));
        // A hundred silent samples at 22050 Hz last about 5 ms. Tests look at how often the source
        // was played, not at what is heard.
        var hurt = player.AddComponent<AudioSource>(a => a.Clip = new AudioClip("hurt", 22050, 1, new float[100]));
        var death = player.AddComponent<AudioSource>(a => a.Clip = new AudioClip("death", 22050, 1, new float[100]));
        // The centre of the sword's reach, in front of the chest. With the radius of 0.6 set below
        // it covers x from 0.2 to 1.4 ahead of the character.
        var hitBox = Child(player, "attack1HitBoxPos", new Vector3(0.8f, 0.8f, 0f));
        player.AddComponent<PlayerCombatController>(c =>
        {
            c.combatEnabled = true;
            c.inputTimer = 0.2f;
            c.attack1Radius = 0.6f;
            c.attack1HitBoxPos = hitBox;
            c.whatIsDamageable = LayerMask.Of(DamageableLayer);
            c.attackDamageText = damage;
            c.Manatext = mana;
            c.manaBar = manaBar;
            c.shieldTime = 2f;
            c.VirtualCamera = virtualCamera;
            c.audioSource = hurt;
            c.slashParticle = Counted("slash");
            // Runs after the defaults, so a test's tuning overrides them; the same holds for
            // tuneStats below.
            tuneCombat?.Invoke(c);
        });
        player.AddComponent<PlayerStats>(s =>
        {
            // Small enough to follow by hand: a blow of 7 leaves 23.
            s.maxHealth = 30;
            s.deathChunkParticle = Counted("deathChunk");
            s.deathBloodParticle = Counted("deathBlood");
            s.bloodSmash = Counted("bloodSmash");
            s.slider = healthBar;
            s.cointext = coins;
            s.HighScoretext = best;
            s.keytext = keys;
            s.healthText = health;
            s.bloodImage = blood;
            s.audioSource = death;
            tuneStats?.Invoke(s);
        });
        var groundCheck = Child(player, "groundCheck", Vector3.Zero);
        // The body's side is 0.35 from its centre. From 0.2, a check distance of 0.35 reaches
        // 0.55, which is 0.2 beyond the side.
        var wallCheck = Child(player, "wallCheck", new Vector3(0.2f, 1.1f, 0f));
        var ledgeCheck = Child(player, "ledgeCheck", new Vector3(0.2f, 1.6f, 0f));
        player.AddComponent<PlayerController>(pc =>
        {
            pc.player = player;
            pc.groundCheck = groundCheck;
            pc.wallCheck = wallCheck;
            pc.ledgeCheck = ledgeCheck;
            pc.whatIsGround = LayerMask.Of(GroundLayer);
            pc.runSpeed = 1f;
            pc.movementSpeed = 8f;
            pc.groundCheckRadius = 0.15f;
            pc.wallCheckDistance = 0.35f;
            pc.dashTime = 0.3f;
            pc.dashSpeed = 20f;
            pc.dashCoolDown = 1f;
            pc.inputTimer = 0.4f;
            pc.knockbackDuration = 0.2f;
            // HitTests read the first number back from the body: a blow from the right leaves a
            // speed of -6 and one from the left 6.
            pc.knockbackSpeed = new Vector2(6f, 5f);
        });
        roots.Add(player);
        // Runs at every load of either level; the name tells the callback which one is being
        // built.
        extra?.Invoke(engine, name, roots);
    }

    // An empty effect: its copies stay in the scene, so a test can count them by name.
    private static Template Counted(string name) => new(name, new SceneObject(name));

    /// <summary>The copies of an effect template in play (an effect pool's waiting copies are switched off).</summary>
    public List<SceneObject> Spawned(string name) =>
        Engine.RootObjects.Where(o => o.Name == name && o.ActiveSelf && !o.IsDestroyed).ToList();

    /// <summary>
    /// The parent is set without keeping the world placement, and then the local position is
    /// written, so local is always measured from the parent.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>An object with a damage receiver on it and a damageable collider on a child, as enemies are built.</summary>
    public DamageProbe Damageable(string name, Vector2 at, int colliders = 1)
    {
        // Created straight in the running scene, unlike the level's own objects, so it does not
        // survive a scene load.
        var o = Engine.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        var probe = o.AddComponent<DamageProbe>();
        // Several colliders under one receiver let a test see how often a single swing reports the
        // same object. They all sit at the same point.
        for (int i = 0; i < colliders; i++)
        {
            var alive = Child(o, "Alive" + i, Vector3.Zero);
            alive.Layer = DamageableLayer;
            alive.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        }
        return probe;
    }

    public ProgressStore Store => Engine.Store;

    public Vector3 Position => Player.Transform.Position;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>
    /// Runs a frame before each check, so the result is at least 1. It counts frames: multiply by
    /// Dt for seconds. The default limit of 2000 is 40 s of game time, and passing it fails the
    /// test.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 2000, string what = "the condition")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames");
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>A receiver of "Damage" that records copies of the details it was sent.</summary>
internal sealed class DamageProbe : Behaviour
{
    public readonly List<float[]> Received = new();

    /// <summary>
    /// The array is cloned because a sender may fill the same one again for its next blow, which
    /// would change the entries already recorded.
    /// </summary>
    public void Damage(float[] attackDetails) => Received.Add((float[])attackDetails.Clone());
}

/// <summary>An attacker that the shield throws back, like the ground enemy.</summary>
internal sealed class KnockbackProbe : Behaviour, IShieldKnockback
{
    /// <summary>
    /// One entry per call, in order, so a test can check the number of pushes as well as their
    /// direction.
    /// </summary>
    public readonly List<int> Pushes = new();

    public void ShieldKnockback(int direction) => Pushes.Add(direction);
}
