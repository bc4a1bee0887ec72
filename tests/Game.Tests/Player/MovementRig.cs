using System.Numerics;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

/// <summary>
/// A character on the real physics, in a small level built in code: the body, collider, probes,
/// animator and combat behaviour that the character template carries, and blocks of ground.
/// Frames are 0.02 s, one physics step each, so every frame reads one fresh probe result.
/// </summary>
internal sealed class MovementRig : IDisposable
{
    public const float Dt = 0.02f;
    public const int GroundLayer = 1;

    // The same body and probe geometry as the character template.
    public static readonly Vector2 BodySize = new(0.7f, 1.6f);
    public static readonly Vector3 WallCheckAt = new(0.2f, 1.1f, 0f);
    public static readonly Vector3 LedgeCheckAt = new(0.2f, 1.6f, 0f);

    private const string Parameters = """
        parameters:
          isWalking: bool
          isGrounded: bool
          yVelocity: float
          isWallSliding: bool
          canClimbLedge: bool
          isRoll: bool
        states:
          still: {length: 1}
        """;

    public static readonly Sprite StandSprite = TestSprite("stand");
    public static readonly Sprite RunSprite = TestSprite("run");

    public Engine Engine { get; }
    public LogCapture Log { get; }
    public SceneObject Player { get; }
    public PlayerController PC { get; }
    public PlayerCombatController PCC { get; }
    public Rigidbody2D Body { get; }
    public Animator Anim { get; }
    public SpriteRenderer Renderer { get; }

    public MovementRig(Vector2 start, Action<PlayerController>? tune = null)
    {
        var log = new DebugLog();
        Log = log.Capture();
        Engine = new Engine(new EngineOptions
        {
            GameAssemblies = GameAssembly.All,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
            Log = log,
            RandomSeed = 1,
        });
        Engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player" });
        Engine.System<PhysicsWorld>().Gravity = new Vector2(0f, -9.81f);
        // The keys the player has: the game's bindings file, as the window loads it.
        InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content", "input.yaml")).ApplyTo(Engine);

        // The character is built as a template and copied into the level, as content does.
        var prototype = new SceneObject("Player") { Tag = "Player", Layer = 2 };
        prototype.AddComponent<Rigidbody2D>(rb => { rb.FixedRotation = true; rb.GravityScale = 3.5f; });
        prototype.AddComponent<BoxCollider2D>(c => { c.Size = BodySize; c.Offset = new Vector2(0f, BodySize.Y / 2f); c.Friction = 0f; });
        prototype.AddComponent<SpriteRenderer>(r => r.Sprite = StandSprite);
        prototype.AddComponent<Animator>(a => a.Controller = AnimatorControllerLoader.Parse("player", "rig.yaml", Parameters, _ => null));
        prototype.AddComponent<PlayerCombatController>();
        var groundCheck = Child(prototype, "groundCheck", Vector3.Zero);
        var wallCheck = Child(prototype, "wallCheck", WallCheckAt);
        var ledgeCheck = Child(prototype, "ledgeCheck", LedgeCheckAt);
        prototype.AddComponent<PlayerController>(pc =>
        {
            pc.groundCheck = groundCheck;
            pc.wallCheck = wallCheck;
            pc.ledgeCheck = ledgeCheck;
            pc.whatIsGround = LayerMask.Of(GroundLayer);
            pc.runSpeed = 1f;
            pc.movementSpeed = 8f;
            pc.groundCheckRadius = 0.15f;
            pc.wallCheckDistance = 0.35f;
            pc.wallSlideSpeed = 2f;
            pc.wallJumpForce = 20f;
            pc.wallJumpDirection = new Vector2(1f, 2f);
            pc.dashTime = 0.3f;
            pc.dashSpeed = 20f;
            pc.distanceBetweenImages = 0.5f;
            pc.dashCoolDown = 1f;
            pc.rollSpeed = 10f;
            pc.rollDistance = 1f;
            pc.inputTimer = 0.4f;
            pc.knockbackDuration = 0.2f;
            pc.knockbackSpeed = new Vector2(6f, 5f);
            pc.ledgeClimbXOffset1 = 0.4f;
            pc.ledgeClimbYOffset1 = -0.8f;
            pc.ledgeClimbXOffset2 = 0.1f;
            pc.ledgeClimbYOffset2 = 1.02f;
            tune?.Invoke(pc);
        });

        Player = Engine.Instantiate(new Template("Player", prototype), new Vector3(start, 0f), Quaternion.Identity);
        PC = Player.GetComponent<PlayerController>()!;
        PCC = Player.GetComponent<PlayerCombatController>()!;
        Body = Player.GetComponent<Rigidbody2D>()!;
        Anim = Player.GetComponent<Animator>()!;
        Renderer = Player.GetComponent<SpriteRenderer>()!;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    public static Sprite TestSprite(string frame) =>
        new("hero", frame, "/tmp/hero.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 16), 16f);

    /// <summary>A solid block of ground from (x0, y0) to (x1, y1).</summary>
    public SceneObject Block(float x0, float y0, float x1, float y1, string name = "Block")
    {
        var o = Engine.CreateObject(name);
        o.Layer = GroundLayer;
        o.Transform.Position = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0f);
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(x1 - x0, y1 - y0));
        return o;
    }

    /// <summary>The after-image pool with its template, as the level carries it.</summary>
    public PlayerAfterImagePool AddPool(bool templateActive = true)
    {
        var image = new SceneObject("AfterImage");
        image.AddComponent<SpriteRenderer>();
        image.AddComponent<PlayerAfterImageSprite>();
        image.SetActive(templateActive);
        var template = new Template("AfterImage", image);
        return Engine.CreateObject("AfterImagePool").AddComponent<PlayerAfterImagePool>(p => p.afterImagePrefab = template);
    }

    public Vector2 Position => Player.Transform.Position.XY();

    public Vector2 Velocity => Body.Velocity;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 500, string what = "the condition")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames; the character is at {Position} moving {Velocity}");
    }

    /// <summary>Lets the character fall onto whatever is below and settle there.</summary>
    public void Settle()
    {
        RunUntil(() => PC.isGrounded && MathF.Abs(Velocity.Y) < 0.01f, what: "landing");
        Run(2);
    }

    public void PressKey(Key key) => Engine.Input.QueueKey(key, true);

    public void ReleaseKey(Key key) => Engine.Input.QueueKey(key, false);

    public void Dispose() => Engine.Dispose();
}
