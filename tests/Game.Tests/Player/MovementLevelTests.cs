using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

/// <summary>
/// The shipped character and movement level, loaded from content and played through the keys
/// of the input bindings, as a player at the keyboard would.
/// </summary>
public sealed class MovementLevelTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine engine;
    private readonly LogCapture log;

    public MovementLevelTests()
    {
        var debugLog = new DebugLog();
        log = debugLog.Capture();
        engine = GameEngines.WithContent(debugLog);
    }

    public void Dispose() => engine.Dispose();

    private SceneObject Player => engine.FindObject("Player")!;

    private PlayerController PC => Player.GetComponent<PlayerController>()!;

    private Vector2 Position => Player.Transform.Position.XY();

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
    }

    private int RunUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames; the character is at {Position}");
    }

    private void Hold(Key key) => engine.Input.QueueKey(key, true);

    private void Release(Key key) => engine.Input.QueueKey(key, false);

    private void Tap(Key key)
    {
        Hold(key);
        Run(1);
        Release(key);
    }

    private void LoadMovement()
    {
        engine.Scenes.LoadSceneNow("movement");
        Run(2);
        Assert.Equal("movement", engine.Scenes.ActiveScene.Name);
    }

    /// <summary>Runs at the wall ahead, jumps, and climbs the ledge whose top is at <paramref name="top"/>.</summary>
    private void ClimbWithAJump(string ledge, float top)
    {
        RunUntil(() => PC.isTouchingWall, "reaching " + ledge);
        Tap(Key.Space);
        RunUntil(() => PC.canClimbLedge, "finding " + ledge);
        Assert.True(Position.Y < top - 1.5f); // hanging below the edge
        RunUntil(() => !PC.canClimbLedge, "climbing " + ledge);
        RunUntil(() => PC.isGrounded, "standing on " + ledge);
        Assert.Equal(top, Position.Y, 0.05f);
    }

    private static readonly string[] CombatOperations = { "ReduceMana", "CheckAttackHitBox", "FinishAttack1", "ExitShieldState" };

    /// <summary>Warnings and errors, less the swing and shield events whose behaviour comes later.</summary>
    private List<string> Warnings() => log.Entries
        .Where(e => e.Level >= LogLevel.Warning)
        .Select(e => e.Message)
        .Where(m => !CombatOperations.Any(op => m.Contains($"operation \"{op}\"", StringComparison.Ordinal)))
        .ToList();

    [Fact]
    public void The_character_template_sets_every_level_field_and_keeps_run_speed_at_one()
    {
        LoadMovement();
        var pc = PC;
        Assert.Equal("Player", Player.Tag);
        Assert.Equal(1f, pc.runSpeed);
        Assert.NotNull(pc.dustCloud);
        Assert.Same(Player, pc.player);
        Assert.Same(Player.FindChild("groundCheck"), pc.groundCheck);
        Assert.Same(Player.FindChild("wallCheck"), pc.wallCheck);
        Assert.Same(Player.FindChild("ledgeCheck"), pc.ledgeCheck);
        Assert.Equal(engine.Layers.Mask("Ground"), pc.whatIsGround);
        Assert.Equal(0f, Player.GetComponent<BoxCollider2D>()!.Friction);
        // Tunables the code leaves at zero must all have been given a value.
        foreach (var member in LevelMember.Of(typeof(PlayerController)).Where(m => m.Type == typeof(float) || m.Type == typeof(Vector2)))
            Assert.True(!Equals(member.Get(pc), member.Type == typeof(float) ? 0f : Vector2.Zero), $"{member.Name} has no value in the character template");
        Assert.True(PlayerAfterImagePool.Instance.IsAlive());
    }

    [Fact]
    public void The_start_of_the_level_runs_climbs_and_crosses_the_first_gap_on_the_keyboard()
    {
        LoadMovement();
        RunUntil(() => PC.isGrounded, "landing at the start");
        var startX = Position.X;

        Hold(Key.D);
        RunUntil(() => Position.X > startX + 3f, "running right");
        Assert.Equal(9f, Player.GetComponent<Rigidbody2D>()!.Velocity.X, 0.01f);

        // The one-unit step at x = 10 stops the run; a hop gets onto it.
        RunUntil(() => Position.X > 9.5f, "reaching the one-unit step");
        Run(5);
        Assert.Equal(10f - 0.35f, Position.X, 0.02f);
        Assert.False(PC.ledgeDetected);
        Tap(Key.Space);
        RunUntil(() => !PC.isGrounded, "the hop");
        RunUntil(() => PC.isGrounded, "landing on or past the step");

        // The two-unit ledge at x = 18 and the three units more from its top need a jump each.
        ClimbWithAJump("the two-unit ledge", 2f);
        ClimbWithAJump("the ledge three units higher", 5f);

        // Off the far edge and over the gap (x 27 to 31).
        RunUntil(() => PC.isGrounded && Position.Y > -0.01f && Position.Y < 0.1f && Position.X > 31f, "landing across the gap", 240);
        Release(Key.D);
        Run(10);
        Assert.True(Warnings().Count == 0, string.Join("\n", Warnings()));
    }

    [Fact]
    public void Dash_and_roll_from_the_keys_cover_their_distances_and_leave_a_trail()
    {
        LoadMovement();
        RunUntil(() => PC.isGrounded, "landing at the start");
        Run(5);
        var x0 = Position.X;

        Hold(Key.A);
        Run(1);
        Release(Key.A);
        Run(1);
        Assert.Equal(-1, PC.GetFacingDirection());
        Tap(Key.LeftShift);
        Assert.True(PC.GetDashStatus());
        var trail = PlayerAfterImagePool.Instance!.SceneObject.Children.Count(c => c.ActiveSelf);
        RunUntil(() => !PC.GetDashStatus(), "the end of the dash");
        Assert.InRange(x0 - Position.X, 4f, 5f); // 22 units a second for 0.2 s
        Assert.Equal(1, trail);
        Run(30);

        Hold(Key.D);
        Run(1);
        Release(Key.D);
        Run(1);
        var x1 = Position.X;
        Tap(Key.Down);
        Assert.True(PC.isRolling);
        Assert.True(Player.GetComponent<PlayerCombatController>()!.isInvincible);
        RunUntil(() => !PC.isRolling, "the end of the roll");
        Assert.InRange(Position.X - x1, 3.6f, 4.4f); // 10 units a second for 0.4 s
        Assert.False(Player.GetComponent<PlayerCombatController>()!.isInvincible);

        RunUntil(() => engine.FindObject("Dust") == null, "the landing dust going away", 120);
        Assert.True(Warnings().Count == 0, string.Join("\n", Warnings()));
    }

    [Fact]
    public void The_recorded_run_gets_through_the_whole_level_with_every_move()
    {
        // Recorded against this level and these tunables; a change to either may need a new
        // recording (the milestones below say which part no longer works).
        var script = InputScript.Load(Path.Combine(SourceFolder(), "movement_run.txt"));
        var player = new InputScriptPlayer(script);
        engine.Scenes.LoadSceneNow("movement");
        var climbs = 0;
        var slides = 0;
        var wallJumps = 0;
        var dashes = 0;
        var rolls = 0;
        var highest = float.MinValue;
        bool climbing = false, sliding = false, dashing = false, rolling = false;
        var wallJumpWindow = 0f;
        while (engine.Clock.FrameCount <= player.LastFrame + 30)
        {
            player.Apply(engine);
            engine.Frame(Dt);
            var pc = PC;
            if (pc.canClimbLedge && !climbing) climbs++;
            if (pc.isWallSliding && !sliding) slides++;
            if (pc.wallJumpTimer > wallJumpWindow) wallJumps++; // each wall jump opens its window afresh
            if (pc.GetDashStatus() && !dashing) dashes++;
            if (pc.isRolling && !rolling) rolls++;
            (climbing, sliding, wallJumpWindow, dashing, rolling) = (pc.canClimbLedge, pc.isWallSliding, pc.wallJumpTimer, pc.GetDashStatus(), pc.isRolling);
            if (Position.X > 45f && Position.X < 56f) highest = MathF.Max(highest, Position.Y);
        }

        Assert.True(highest >= 12f, $"the chimney was not climbed: highest {highest}");
        Assert.Equal(6, climbs); // two ledges at the start, the plank, the chimney's wall, the lower plank, the end ledge
        Assert.True(slides >= 4, $"{slides} wall slides");
        Assert.True(wallJumps >= 4, $"{wallJumps} wall jumps");
        Assert.Equal(2, dashes);
        Assert.Equal(1, rolls);
        Assert.InRange(Position.X, 150f, 156f); // back on the end ledge after jumping off the end wall
        Assert.Equal(3f, Position.Y, 0.05f);
        Assert.True(Warnings().Count == 0, string.Join("\n", Warnings()));
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(file)!;
}
