using System.Numerics;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

/// <summary>
/// The character of content/templates/player.yaml, with its tuning values, on the real physics
/// and the project's gravity, in a small level built in code from blocks of ground. Only its
/// sprite and its animation controller are the rig's own (clips and their events would decide
/// timings the movement tests look at). Frames are 0.02 s, one physics step each, so every
/// frame reads one fresh probe result.
/// </summary>
internal sealed class MovementRig : IDisposable
{
    public const float Dt = 0.02f;
    public const int GroundLayer = 1;

    // The body and probe geometry of the character template, for laying out levels before a
    // rig exists; the rig checks them against the template.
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
        Engine = GameEngines.WithContent(log);

        // The character of content/templates/player.yaml, with the rig's test sprites and a
        // controller without clips, so that only the movement decides what happens.
        var template = Engine.Assets.Get<Template>("player");
        var prototype = template.CreateDetachedCopy();
        prototype.GetComponent<SpriteRenderer>()!.Sprite = StandSprite;
        prototype.GetComponent<Animator>()!.Controller = AnimatorControllerLoader.Parse("player", "rig.yaml", Parameters, _ => null);
        var collider = prototype.GetComponent<BoxCollider2D>()!;
        if (collider.Size != BodySize || prototype.FindChild("wallCheck")!.Transform.LocalPosition != WallCheckAt ||
            prototype.FindChild("ledgeCheck")!.Transform.LocalPosition != LedgeCheckAt)
            throw new InvalidOperationException("the character template's body or probes moved: update MovementRig.BodySize, WallCheckAt and LedgeCheckAt");
        tune?.Invoke(prototype.GetComponent<PlayerController>()!);

        Player = Engine.Instantiate(new Template("Player", prototype), new Vector3(start, 0f), Quaternion.Identity);
        PC = Player.GetComponent<PlayerController>()!;
        PCC = Player.GetComponent<PlayerCombatController>()!;
        Body = Player.GetComponent<Rigidbody2D>()!;
        Anim = Player.GetComponent<Animator>()!;
        Renderer = Player.GetComponent<SpriteRenderer>()!;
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
