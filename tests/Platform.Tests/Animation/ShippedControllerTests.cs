/*
 * Runs the "player" and "notices" animator controllers from the content folder in a test engine
 * and checks the states and side effects they produce. Each test registers the content, attaches
 * an Animator, sets parameters and then steps engine.Frame before looking at the result.
 * CharacterStub sits on the same object as the animator and records the calls made by animation
 * events. Its FinishAttack1 also clears the attack parameters, so the swing test covers the whole
 * loop from parameter to clip to event and back to the parameters.
 */
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Animation;

/// <summary>Stands in for the character's movement and combat operations that the animations call.</summary>
public class CharacterStub : Behaviour
{
    /// <summary>
    /// Kept in call order, so a test can check the sequence of events as well as their presence.
    /// </summary>
    public readonly List<string> calls = new();
    public Animator? anim;
    public void FinishLedgeClimb() => calls.Add("FinishLedgeClimb");
    public void CheckAttackHitBox() => calls.Add("CheckAttackHitBox");
    /// <summary>
    /// Clears the flags that the swing test set, which lets the controller go back to standing. The
    /// anim field must be assigned before this event fires, or the call throws.
    /// </summary>
    public void FinishAttack1() { calls.Add("FinishAttack1"); anim!.SetBool("isAttacking", false); anim.SetBool("attack1", false); }
    public void ReduceMana(float mana) => calls.Add($"ReduceMana {mana}");
    public void ExitShieldState() { calls.Add("ExitShieldState"); anim!.SetBool("BlockEffect", false); }
}

public class ShippedControllerTests
{
    private static Engine WithContent()
    {
        var engine = TestEngines.Create();
        PresentationContent.Register(engine, Path.Combine(AppContext.BaseDirectory, "content"));
        return engine;
    }

    [Fact]
    public void The_character_controller_defines_every_parameter_the_behaviours_set_and_loads_with_the_art()
    {
        using var engine = WithContent();
        var c = engine.Assets.Get<AnimatorController>("player");
        string[] expected = { "isWalking", "isGrounded", "yVelocity", "isWallSliding", "canClimbLedge", "isRoll", "canAttack",
            "attack1", "firstAttack", "isAttacking", "BlockIdle", "BlockEffect", "isHurt" };
        // Both sides are sorted, so declaration order is free, but a missing or an extra parameter
        // fails.
        Assert.Equal(expected.Order(), c.Parameters.Keys.Order());
        Assert.Equal(AnimatorParameterType.Float, c.Parameters["yVelocity"].Type);
        // A clip with one frame would show a still picture; the two block states are exempt from
        // this check.
        Assert.All(c.States.Values.Where(s => s.Name != "block" && s.Name != "block_hit"), s => Assert.True(s.Clip.Frames.Count > 1, s.Name));
    }

    [Fact]
    public void A_swing_plays_until_the_attack_ends_then_a_landing_walks()
    {
        using var engine = WithContent();
        var o = engine.CreateObject("Player");
        var stub = o.AddComponent<CharacterStub>();
        o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<Animator>(a => a.Controller = engine.Assets.Get<AnimatorController>("player"));
        stub.anim = anim;
        var log = engine.Log.Capture();
        anim.SetBool("isGrounded", true);
        engine.Frame(1 / 60f);

        anim.SetBool("isAttacking", true);
        anim.SetBool("attack1", true);
        anim.SetBool("firstAttack", true);
        var states = new List<string?>();
        // Thirty frames are 0.5 s, longer than the swing's 4 / 12 = 0.333 s, so the list also
        // holds the states that follow it.
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(1 / 60f);
            states.Add(anim.CurrentStateName);
        }
        // Four frames at 12 a second: mana as it starts, the hit on the third frame, and its own
        // end once the last frame has been shown, which leads back to standing.
        Assert.Equal(new[] { "ReduceMana 6", "CheckAttackHitBox", "FinishAttack1" }, stub.calls);
        int swingFrames = states.TakeWhile(s => s == "swing_a").Count();
        // 0.333 s at 60 frames a second is 20 frames; one either way allows for rounding in the
        // summed time.
        Assert.InRange(swingFrames, 19, 21);
        Assert.All(states.Skip(swingFrames), s => Assert.Equal("idle", s));
        Assert.Empty(log.Lines(LogLevel.Error));

        anim.SetBool("isGrounded", false);
        anim.SetFloat("yVelocity", -3f);
        engine.Frame(1 / 60f);
        Assert.Equal("fall", anim.CurrentStateName);
        anim.SetBool("isGrounded", true);
        anim.SetBool("isWalking", true);
        // Both flags change before a single frame, so the landing must reach "run" within that one
        // step.
        engine.Frame(1 / 60f);
        Assert.Equal("run", anim.CurrentStateName);
        Assert.StartsWith("run_", o.GetComponent<SpriteRenderer>()!.Sprite!.Frame);
    }

    [Fact]
    public void A_notice_shows_its_child_for_a_moment_even_while_paused()
    {
        using var engine = WithContent();
        var menu = engine.CreateObject("Pause Menu");
        foreach (var n in new[] { "Notice Attack", "Notice Health", "Notice Agility", "Notice Saved" }) engine.CreateObject(n, menu);
        // UnscaledTime lets the notices run on while the time scale is 0, as it is further down.
        var anim = menu.AddComponent<Animator>(a => { a.Controller = engine.Assets.Get<AnimatorController>("notices"); a.UnscaledTime = true; });
        engine.Frame(0.1f);
        Assert.All(menu.Children, c => Assert.False(c.ActiveSelf));

        engine.Clock.TimeScale = 0f;
        anim.SetTrigger("GameSaved");
        engine.Frame(0.1f);
        Assert.True(menu.FindChild("Notice Saved")!.ActiveSelf);
        anim.SetTrigger("AddAtack");
        engine.Frame(0.1f);
        Assert.True(menu.FindChild("Notice Attack")!.ActiveSelf);
        Assert.False(menu.FindChild("Notice Saved")!.ActiveSelf);
        // Sixteen steps add 1.6 s of unscaled time, by which the last notice must have hidden
        // itself again.
        for (int i = 0; i < 16; i++) engine.Frame(0.1f);
        Assert.All(menu.Children, c => Assert.False(c.ActiveSelf));
    }
}
