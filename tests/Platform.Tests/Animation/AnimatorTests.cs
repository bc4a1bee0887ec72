/*
 * Tests how an animator turns a controller written in YAML into states, sprites on a renderer and
 * calls on behaviours. Most tests build an engine with an object that carries an event sink, a
 * renderer and an animator, then set parameters, step frames of chosen length and check state,
 * sprite and recorded calls. An animator enters its first state at time 0 in its first frame, so
 * clip time starts to run in the second. The resting tests reuse the sprites and helper behaviours
 * to compare an animator that may rest between clip frames with one that may not.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Animation;

/// <summary>Records the animation events it receives with the frame they arrived in.</summary>
public class EventSink : Behaviour
{
    /// <summary>
    /// Each entry starts with the frame number, so comparing this one list checks the order, the
    /// arguments and the moment of the calls.
    /// </summary>
    public readonly List<string> calls = new();
    private int Frame => Clock.FrameCount;
    /// <summary>
    /// Animation events find these methods by name through the "operation" entries in the YAML
    /// below, so a rename here has to be made there too.
    /// </summary>
    public void CheckAttackHitBox() => calls.Add($"{Frame}: hit");
    public void ReduceMana(float mana) => calls.Add($"{Frame}: mana {mana}");
    public void StartGame(int index) => calls.Add($"{Frame}: start {index}");
    public void Say(string text) => calls.Add($"{Frame}: say {text}");
    public void FinishAttack1() => calls.Add($"{Frame}: finish");
}

public class AnimatorTests
{
    // The hero sheet's frames, for these tests and the resting ones below ("other_0" is a frame
    // no state shows, for a renderer's sprite set from outside).
    internal static readonly Dictionary<string, Sprite> Sprites = new[] { "idle_0", "idle_1", "swing_0", "swing_1", "swing_2", "hurt_0", "jump_0", "fall_0", "other_0" }
        .ToDictionary(n => "hero/" + n, n => new Sprite("hero", n, "/tmp/hero.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 16), 16f));

    /// <summary>
    /// Idle loops over two frames of 0.1 s. Swing plays once for 0.3 s, and "frame: 1" at 10 frames
    /// a second means 0.1 s, so "frame: 3" is the very end of the clip. The isHurt transition lacks
    /// toSelf and does not restart hurt, while the damage one does. Fall has no way out of its own;
    /// only the transitions from "any" leave it.
    /// </summary>
    private const string Hero = """
        sheet: hero
        parameters:
          attack1: trigger
          damage: trigger
          isHurt: bool
          yVelocity: float
          hits: int
        default: idle
        states:
          idle: {strip: idle, frameRate: 10}
          swing:
            strip: swing
            frameRate: 10
            loop: false
            events:
              - {frame: 1, operation: CheckAttackHitBox}
              - {time: 0.2, operation: ReduceMana, float: 6}
              - {frame: 3, operation: FinishAttack1}
          hurt: {frames: [hurt_0], length: 0.2, loop: false}
          jump: {frames: [jump_0]}
          fall: {frames: [fall_0]}
          combo: {frames: [hurt_0], events: [{time: 0, operation: StartGame, int: 2}, {time: 0, operation: Say, string: combo}]}
        transitions:
          - {from: any, to: hurt, when: [isHurt]}
          - {from: any, to: hurt, when: [damage], toSelf: true}
          - {from: idle, to: swing, when: [attack1]}
          - {from: swing, to: idle, exitTime: 1}
          - {from: hurt, to: idle, exitTime: 1, when: ["!isHurt"]}
          - {from: idle, to: jump, when: ["yVelocity > 0.1"]}
          - {from: idle, to: fall, when: ["yVelocity < -0.1"]}
          - {from: jump, to: idle, when: ["yVelocity < 0.1", "yVelocity > -0.1"]}
          - {from: idle, to: combo, when: ["hits == 3"]}
        """;

    /// <summary>
    /// The path is only a label for error messages, as the text is passed in directly. An unknown
    /// sprite name gives null here, which the loader reports as a content error.
    /// </summary>
    private static AnimatorController Controller(string yaml = Hero) =>
        AnimatorControllerLoader.Parse("hero", "animations/hero.yaml", yaml, n => Sprites.GetValueOrDefault(n));

    /// <summary>
    /// The caller owns the engine and has to dispose it. Tests do this with a second variable,
    /// since a using declaration cannot take a deconstructed tuple.
    /// </summary>
    private static (Engine, Animator, SpriteRenderer, EventSink) Hero_()
    {
        var engine = TestEngines.Create();
        var o = engine.CreateObject("Player");
        var sink = o.AddComponent<EventSink>();
        var renderer = o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>(a => a.Controller = Controller());
        return (engine, animator, renderer, sink);
    }

    [Fact]
    public void A_parameter_handle_sets_what_the_name_sets_and_survives_a_change_of_controller()
    {
        var (engine, anim, _, _) = Hero_();
        using var _e = engine;
        var hurt = anim.Parameter("isHurt");
        var damage = anim.Parameter("damage");
        anim.SetBool(hurt, true);
        anim.SetTrigger(damage);
        Assert.True(anim.GetBool("isHurt"));
        Assert.True(anim.GetBool(hurt));
        Assert.True(anim.GetTrigger("damage"));

        // A handle taken for the old controller finds the name again in the new one.
        anim.Controller = Controller();
        // Assigning a controller starts its parameters afresh, even when it was parsed from the
        // same text: isHurt was true just before.
        Assert.False(anim.GetBool("isHurt"));
        anim.SetBool(hurt, true);
        Assert.True(anim.GetBool("isHurt"));

        // A wrong type or an unknown name changes nothing and warns once, as by name.
        var log = engine.Log.Capture();
        anim.SetTrigger(hurt);
        anim.SetBool(anim.Parameter("nope"), true);
        anim.SetBool(anim.Parameter("nope"), true);
        Assert.True(anim.GetBool("isHurt"));
        // One warning is for the trigger call on the bool, the other for "nope", which was set
        // twice through two separately taken handles.
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void Parameter_ids_set_what_the_names_set_and_drive_the_transitions()
    {
        var (engine, anim, _, _) = Hero_();
        using var _e = engine;
        // Ids are made from the name alone, with no animator involved, and upper and lower case
        // count as different.
        int hurt = Animator.StringToHash("isHurt"), y = Animator.StringToHash("yVelocity"), hits = Animator.StringToHash("hits");
        Assert.Equal(hurt, Animator.StringToHash("isHurt"));
        Assert.NotEqual(hurt, Animator.StringToHash("isHurT"));
        engine.Frame(0.1f);

        anim.SetFloat(y, -0.5f);
        Assert.Equal(-0.5f, anim.GetFloat("yVelocity"));
        engine.Frame(0.1f);
        Assert.Equal("fall", anim.CurrentStateName);

        // The state is now "fall", so this also shows that a transition from "any" works where the
        // state has none of its own.
        anim.SetBool(hurt, true);
        Assert.True(anim.GetBool("isHurt"));
        engine.Frame(0.1f);
        Assert.Equal("hurt", anim.CurrentStateName);
        anim.SetBool(hurt, false);
        // The velocity has to go back to 0 before hurt ends. Otherwise idle could return to fall,
        // which has no way on to combo.
        anim.SetFloat(y, 0f);
        anim.SetInteger(hits, 3);
        Assert.Equal(3, anim.GetInteger(hits));
        // Hurt must finish its 0.2 s and pass through idle first. The limit of 20 frames ends the
        // loop if combo is never reached, and the next assertion then fails.
        for (int i = 0; i < 20 && anim.CurrentStateName != "combo"; i++) engine.Frame(0.1f);
        Assert.Equal("combo", anim.CurrentStateName);

        // An id of no parameter, or of the wrong type, changes nothing and warns once per id.
        var log = engine.Log.Capture();
        anim.SetBool(Animator.StringToHash("nope"), true);
        anim.SetBool(Animator.StringToHash("nope"), true);
        anim.SetTrigger(hurt);
        anim.SetTrigger(hurt);
        // isHurt was set to false above, so the two trigger calls with its id must not have turned
        // it on.
        Assert.False(anim.GetBool(hurt));
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("\"isHurt\" is a bool, not a trigger"));
    }

    [Fact]
    public void Trigger_starts_a_swing_whose_exit_time_returns_to_idle_and_frames_reach_the_renderer()
    {
        var (engine, anim, renderer, _) = Hero_();
        using var _e = engine;
        engine.Frame(0.1f);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal("idle_0", renderer.Sprite!.Frame);
        engine.Frame(0.1f);
        Assert.Equal("idle_1", renderer.Sprite!.Frame);
        engine.Frame(0.1f);
        Assert.Equal("idle_0", renderer.Sprite!.Frame); // loops

        anim.SetTrigger("attack1");
        var seen = new List<string>();
        // The first of these frames uses the trigger and shows the swing at time 0. The next two
        // stand at 0.1 and 0.2 s, and the fourth reaches 0.3 s and enters idle at its start.
        for (int i = 0; i < 5; i++)
        {
            engine.Frame(0.1f);
            seen.Add($"{anim.CurrentStateName}:{renderer.Sprite!.Frame}");
        }
        // Three frames of 0.1 s; at 1.0 of the clip the exit time sends it back.
        Assert.Equal(new[] { "swing:swing_0", "swing:swing_1", "swing:swing_2", "idle:idle_0", "idle:idle_1" }, seen);
        Assert.False(anim.GetTrigger("attack1")); // used up by the transition
    }

    /// <summary>
    /// Both clips are at their frame 0 here, so an animator that compared only frame numbers would
    /// see no change and leave idle_0 on the renderer.
    /// </summary>
    [Fact]
    public void A_new_state_shows_its_own_first_frame_even_within_the_same_frame_length()
    {
        var (engine, anim, renderer, _) = Hero_();
        using var _e = engine;
        engine.Frame(0.02f);
        Assert.Equal("idle_0", renderer.Sprite!.Frame);
        anim.SetTrigger("attack1");
        engine.Frame(0.02f); // still in the first tenth of a second, now of the swing
        Assert.Equal("swing", anim.CurrentStateName);
        Assert.Equal("swing_0", renderer.Sprite!.Frame);
    }

    [Fact]
    public void Frames_go_to_the_renderer_that_took_the_place_of_a_destroyed_one()
    {
        var (engine, anim, renderer, _) = Hero_();
        using var _e = engine;
        engine.Frame(0.1f);
        Assert.Equal("idle_0", renderer.Sprite!.Frame);

        // The destruction does not take effect at once: the next frame still gives this renderer
        // idle_1, as the last assertion shows. Only after that frame is a new renderer added.
        engine.DestroyComponent(renderer);
        engine.Frame(0.1f);
        var next = anim.SceneObject.AddComponent<SpriteRenderer>();
        engine.Frame(0.1f);
        Assert.Equal("idle_0", next.Sprite?.Frame); // the third 0.1 s of a two-frame loop
        Assert.Equal("idle_1", renderer.Sprite!.Frame); // left as it was when destroyed
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_used_once()
    {
        var (engine, anim, _, _) = Hero_();
        using var _e = engine;
        engine.Frame(0.1f);
        anim.SetBool("isHurt", true);
        engine.Frame(0.1f);
        Assert.Equal("hurt", anim.CurrentStateName);

        anim.SetTrigger("attack1"); // nothing in "hurt" reads it
        engine.Frame(0.1f);
        engine.Frame(0.1f);
        Assert.True(anim.GetTrigger("attack1"));
        Assert.Equal("hurt", anim.CurrentStateName); // the bool does not restart its own state

        // The 0.2 s of hurt are already over and only the "!isHurt" condition held it back, so the
        // next frame goes to idle. The waiting trigger needs one frame more, because idle and
        // swing are entered in separate frames.
        anim.SetBool("isHurt", false);
        engine.Frame(0.1f);
        Assert.Equal("idle", anim.CurrentStateName);
        engine.Frame(0.1f);
        Assert.Equal("swing", anim.CurrentStateName); // the waiting trigger, at last
        Assert.False(anim.GetTrigger("attack1"));

        // Resetting a trigger that is not set is harmless and does not block the set that follows.
        anim.ResetTrigger("damage");
        anim.SetTrigger("damage");
        engine.Frame(0.1f);
        Assert.Equal("hurt", anim.CurrentStateName);
        anim.SetTrigger("damage");
        // Without a restart the state's time would be 0.05 here instead of 0.
        engine.Frame(0.05f);
        Assert.Equal(0f, anim.StateTime); // a trigger allowed back into its own state restarts it
        Assert.False(anim.GetTrigger("damage"));
    }

    /// <summary>
    /// The rows lie on both sides of the ±0.1 velocity limits and of "hits == 3". A velocity of
    /// 0.05 or a count of 2 meets no condition, so idle stays.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, "jump")]
    [InlineData(-0.5f, 0, "fall")]
    [InlineData(0.05f, 0, "idle")]
    [InlineData(0f, 3, "combo")]
    [InlineData(0f, 2, "idle")]
    public void Float_and_int_conditions_choose_the_state(float yVelocity, int hits, string expected)
    {
        var (engine, anim, _, _) = Hero_();
        using var _e = engine;
        // Enters idle first, since the transitions under test all start from there.
        engine.Frame(0.1f);
        anim.SetFloat("yVelocity", yVelocity);
        anim.SetInteger("hits", hits);
        engine.Frame(0.1f);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void Events_call_operations_with_their_arguments_in_the_frame_the_clip_passes_them()
    {
        var (engine, anim, _, sink) = Hero_();
        using var _e = engine;
        engine.Frame(0.1f); // frame 0: idle
        anim.SetTrigger("attack1");
        engine.Frame(0.1f); // frame 1: swing at 0
        for (int i = 0; i < 4; i++) engine.Frame(0.1f); // frames 2..5: 0.1, 0.2, 0.3 (back to idle), ...
        // The finish event lies at the end of the clip, the same point where the exit time sends
        // the state back to idle. It must still be delivered in frame 4, the frame that leaves the
        // swing.
        Assert.Equal(new[] { "2: hit", "3: mana 6", "4: finish" }, sink.calls);

        sink.calls.Clear();
        anim.SetInteger("hits", 3);
        engine.Frame(0.1f);
        Assert.Equal("combo", anim.CurrentStateName);
        // Both events lie at time 0, and they are called in the order in which the YAML lists
        // them.
        Assert.Equal(new[] { "6: start 2", "6: say combo" }, sink.calls); // time-0 events fire on entry
    }

    [Fact]
    public void An_event_whose_receiver_was_replaced_after_the_controller_met_its_object_reaches_the_new_one()
    {
        var (engine, anim, _, sink) = Hero_();
        using var _e = engine;
        engine.Frame(0.1f); // frame 0: the controller meets the object and keeps each event's calls
        engine.DestroyComponent(sink);
        var second = anim.SceneObject.AddComponent<EventSink>();
        engine.Frame(0.1f); // frame 1: the old receiver is gone
        anim.SetTrigger("attack1");
        for (int i = 0; i < 4; i++) engine.Frame(0.1f);
        Assert.Empty(sink.calls);
        // The trigger is set after two frames, so the swing starts in frame 2 and its events come
        // one frame later than in the test above.
        Assert.Equal(new[] { "3: hit", "4: mana 6", "5: finish" }, second.calls);
    }

    /// <summary>
    /// An event receiver that switches off another object in the middle of the animators' walk.
    /// With no target set it does nothing.
    /// </summary>
    public sealed class Switcher : Behaviour
    {
        public SceneObject? target;

        public void SwitchOff() => target?.SetActive(false);
    }

    [Fact]
    public void An_animator_switched_off_by_an_earlier_animator_s_event_does_not_play_on_in_that_frame()
    {
        // With no sheet named, frames are given by their full sprite names; with no default, the
        // only state is the one entered.
        var yaml = """
            parameters: {}
            states:
              spin: {frames: [hero/idle_0, hero/idle_1], frameRate: 10, events: [{time: 0.1, operation: SwitchOff}]}
            """;
        using var engine = TestEngines.Create();
        // Created before the second object so that its animator has its turn first; the test
        // depends on this order.
        var first = engine.CreateObject("First");
        var switcher = first.AddComponent<Switcher>();
        first.AddComponent<SpriteRenderer>();
        first.AddComponent<Animator>(a => a.Controller = Controller(yaml));
        var second = engine.CreateObject("Second");
        second.AddComponent<SpriteRenderer>();
        var later = second.AddComponent<Animator>(a => a.Controller = Controller(Hero));
        switcher.target = second;
        engine.Frame(0.05f); // both enter their first state
        engine.Frame(0.05f); // 0.05 s in
        Assert.Equal(0.05f, later.StateTime, 1e-6f);

        engine.Frame(0.05f); // the first animator's event at 0.1 s switches the second off before its turn
        Assert.False(later.IsActiveAndEnabled);
        // Had the second animator still had its turn, its time would now read 0.10.
        Assert.Equal(0.05f, later.StateTime, 1e-6f);
    }

    [Fact]
    public void Looping_clips_fire_their_events_on_every_pass()
    {
        // Two frames at 10 a second make a loop of 0.2 s, so an event at 0.1 s falls due at 0.1 s,
        // 0.3 s and so on.
        var yaml = """
            parameters: {}
            states:
              spin: {frames: [hero/idle_0, hero/idle_1], frameRate: 10, events: [{time: 0.1, operation: CheckAttackHitBox}]}
            """;
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Spinner");
        var sink = o.AddComponent<EventSink>();
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Animator>(a => a.Controller = Controller(yaml));
        for (int i = 0; i < 7; i++) engine.Frame(0.05f); // 0, then 0.05 .. 0.3 s
        Assert.Equal(new[] { "2: hit", "6: hit" }, sink.calls); // at 0.1 and at 0.3 (0.1 into the second pass)
    }

    [Fact]
    public void Undefined_or_mistyped_parameters_warn_once_by_name_and_change_nothing()
    {
        // No frame is run in this test: parameters are checked as soon as they are set, not when a
        // transition reads them.
        var (engine, anim, _, _) = Hero_();
        using var _e = engine;
        var log = engine.Log.Capture();
        anim.SetBool("isWalkin", true);
        anim.SetBool("isWalkin", true);
        anim.SetFloat("isHurt", 1f);
        Assert.False(anim.GetBool("isHurt"));
        var warnings = log.Lines(LogLevel.Warning).ToList();
        // Single with a condition demands exactly one match, so a second warning for the repeated
        // call would fail the test.
        Assert.Single(warnings, w => w.Contains("parameter \"isWalkin\" does not exist"));
        Assert.Single(warnings, w => w.Contains("parameter \"isHurt\" is a bool, not a float"));
    }

    [Fact]
    public void An_event_no_behaviour_takes_is_a_content_error_when_the_controller_meets_its_object()
    {
        using var engine = TestEngines.Create();
        var log = engine.Log.Capture();
        var o = engine.CreateObject("Dummy");
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Animator>(a => a.Controller = Controller());
        // One frame in idle is enough. The swing that carries the event never starts, so the error
        // comes from checking the whole controller against the object and not from a failed call.
        engine.Frame(0.1f);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("animations/hero.yaml:") &&
            l.Contains("\"CheckAttackHitBox\" on \"Dummy\"") && l.Contains("no behaviour on \"Dummy\" has an operation \"CheckAttackHitBox\""));
    }

    [Theory]
    [InlineData("parameters: {a: bool}\nstates: {s: {}}\ntransitions:\n  - {from: s, to: t, when: [a]}\n", 4, "no such state", "transitions[0].to")]
    [InlineData("parameters: {a: bool}\nstates: {s: {}}\ntransitions:\n  - {from: s, to: s, when: [b]}\n", 4, "no parameter \"b\"", "transitions[0].when[0]")]
    [InlineData("parameters: {a: float}\nstates: {s: {}}\ntransitions:\n  - {from: s, to: s, when: [a]}\n", 4, "does not fit the float parameter \"a\"", "transitions[0].when[0]")]
    [InlineData("parameters: {a: trigger}\nstates: {s: {}}\ntransitions:\n  - {from: s, to: s, when: [\"!a\"]}\n", 4, "does not fit the trigger", "transitions[0].when[0]")]
    [InlineData("parameters: {a: colour}\nstates: {s: {}}\n", 1, "unknown type \"colour\"", "parameters.a")]
    [InlineData("states:\n  s: {frames: [hero/nope]}\n", 2, "no sprite \"hero/nope\"", "states.s.frames[0]")]
    [InlineData("states:\n  s: {frames: [hero/idle_0], frameRate: 10, events: [{frame: 4, operation: X}]}\n", 2, "outside the clip", "states.s.events[0]")]
    [InlineData("states:\n  s: {frames: [hero/idle_0], events: [{time: 0, operation: X, int: 1, float: 2}]}\n", 2, "one argument at most", "states.s.events[0]")]
    [InlineData("default: nowhere\nstates: {s: {}}\n", 1, "default state \"nowhere\"", "default")]
    [InlineData("states: {s: {}}\ntransitions:\n  - {from: s, to: s}\n", 3, "neither conditions nor an exit time", "transitions[0]")]
    public void Malformed_controllers_name_the_line_field_and_fault(string yaml, int line, string fault, string field)
    {
        var e = Assert.Single(Assert.Throws<ContentException>(() => Controller(yaml)).Errors);
        Assert.Equal(("animations/hero.yaml", line, field), (e.File, e.Line, e.Field));
        Assert.Contains(fault, e.Problem);
    }

    [Fact]
    public void Controllers_load_from_content_with_their_sprites()
    {
        // Declared before the engine, so it is disposed after it and the files outlive the engine
        // that loads them.
        using var content = new Rendering.ContentFixture();
        content.WriteBytes("sprites/hero.png", Rendering.ContentFixture.Png(64, 16));
        // The rect is the strip's first cell. Four cells of 16 pixels fill the 64-pixel texture
        // and get the names hero/run_0 to hero/run_3.
        content.Write("sprites/hero.yaml", "texture: hero.png\nstrips:\n  run: {rect: [0, 0, 16, 16], count: 4}\n");
        content.Write("animations/runner.yaml", "sheet: hero\nstates:\n  run: {strip: run, frameRate: 8}\n");
        using var engine = TestEngines.Create();
        PresentationContent.Register(engine, content.Root);
        var c = engine.Assets.Get<AnimatorController>("runner");
        Assert.Equal(4, c.States["run"].Clip.Frames.Count);
        // Four frames at 8 a second last 4 / 8 = 0.5 s.
        Assert.Equal(0.5f, c.States["run"].Clip.Length);
        // The clip has to hold the very sprite object that the asset store hands out, not an equal
        // copy.
        Assert.Same(engine.Assets.Get<Sprite>("hero/run_3"), c.States["run"].Clip.Frames[3]);
    }
}

/// <summary>
/// An animator rests between its clip's frames (a frame then only moves the clip on): played
/// beside a twin that plays every frame in full, through everything that can happen to it, it
/// must keep the same time to the bit, state, frames on its renderer and events.
/// </summary>
public class AnimatorRestTests
{
    /// <summary>
    /// Sharing one set of sprite objects lets the comparison below go by reference.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Sprites = AnimatorTests.Sprites;

    /// <summary>
    /// Jump is the awkward case: 7 frames a second at speed 1.5 do not line up with the frame
    /// lengths used below. Its two frames last about 0.286 s, so an exit time of 3 is met only
    /// after three passes, about 0.857 s of clip time. That makes a resting animator keep count
    /// over several loops.
    /// </summary>
    private const string Hero = """
        sheet: hero
        parameters:
          attack1: trigger
          damage: trigger
          isHurt: bool
          yVelocity: float
          hits: int
        default: idle
        states:
          idle: {strip: idle, frameRate: 10}
          swing:
            strip: swing
            frameRate: 10
            loop: false
            events:
              - {frame: 1, operation: CheckAttackHitBox}
              - {frame: 3, operation: FinishAttack1}
          hurt: {frames: [hurt_0], length: 0.2, loop: false}
          jump: {strip: idle, frameRate: 7, speed: 1.5}
          fall: {frames: [fall_0]}
        transitions:
          - {from: any, to: hurt, when: [isHurt]}
          - {from: any, to: hurt, when: [damage], toSelf: true}
          - {from: idle, to: swing, when: [attack1]}
          - {from: swing, to: idle, exitTime: 1}
          - {from: hurt, to: idle, exitTime: 1, when: ["!isHurt"]}
          - {from: idle, to: jump, when: ["yVelocity > 0.1"]}
          - {from: idle, to: fall, when: ["yVelocity < -0.1"]}
          - {from: jump, to: idle, when: ["yVelocity < 0.1", "yVelocity > -0.1"]}
          - {from: jump, to: fall, exitTime: 3, when: ["hits == 3"]}
        """;

    private sealed class Twin
    {
        public SceneObject Object = null!;
        public Animator Animator = null!;
        /// <summary>
        /// Changes during a run: when the old renderer is destroyed the test stores its replacement
        /// here, so comparisons must read it from the twin.
        /// </summary>
        public SpriteRenderer Renderer = null!;
        public EventSink Sink = null!;
    }

    /// <summary>
    /// NeverRests is the one setting in which the compared twins differ. Anything else added here
    /// has to apply to both, or a mismatch would no longer point to resting.
    /// </summary>
    private static Twin Make(Engine engine, AnimatorController controller, string name, bool full)
    {
        var o = engine.CreateObject(name);
        var t = new Twin { Object = o, Sink = o.AddComponent<EventSink>(), Renderer = o.AddComponent<SpriteRenderer>() };
        t.Animator = o.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.NeverRests = full;
        });
        return t;
    }

    /// <summary>
    /// A seed fixes the whole sequence of random choices, so a failure can be repeated from the
    /// seed and frame in its message.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_resting_animator_plays_as_one_that_plays_every_frame_in_full(int seed)
    {
        using var engine = TestEngines.Create();
        var controller = AnimatorControllerLoader.Parse("hero", "animations/hero.yaml", Hero, n => Sprites.GetValueOrDefault(n));
        // Others come and go before and between them, so the two change places in the walk.
        var before = Make(engine, controller, "Before", full: false);
        var resting = Make(engine, controller, "Resting", full: false);
        var between = Make(engine, controller, "Between", full: false);
        var full = Make(engine, controller, "Full", full: true);
        var random = new Random(seed);
        // Repeating 1/60 makes it the commonest step. A step of 0 moves no time, and 0.25 s jumps
        // over two frame changes of a clip with 10 frames a second.
        float[] deltas = { 1f / 60f, 1f / 60f, 1f / 60f, 1f / 30f, 0.013f, 0f, 0.25f };
        // Includes half and double speed, playing backwards at -1 and standing still at 0.
        float[] speeds = { 1f, 1f, 0.5f, 2f, -1f, 0f };
        int rested = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // The same thing happens to both, now and then.
            int what = random.Next(80);
            // Next leaves out its upper bound, so this gives -0.2, -0.1, 0, 0.1 or 0.2, with ±0.1
            // right at the limits in the YAML. These values are drawn before the loop over the
            // twins so that both get the same ones.
            float f = random.Next(-2, 3) * 0.1f;
            int n = random.Next(4);
            var sprite = Sprites.Values.ElementAt(random.Next(Sprites.Count));
            var state = controller.StateList[random.Next(controller.StateList.Length)].Name;
            float speed = speeds[random.Next(speeds.Length)];
            foreach (var t in new[] { resting, full })
            {
                var a = t.Animator;
                // A renderer destroyed a frame ago is replaced; an animator switched off comes back.
                if (t.Renderer.IsDestroyed) t.Renderer = t.Object.AddComponent<SpriteRenderer>();
                if (!a.Enabled) a.Enabled = true;
                // Twelve of the 80 possible values have a case. The other 68, about 85 frames in
                // 100, change nothing and leave the animator room to rest.
                switch (what)
                {
                    case 0: a.SetTrigger("attack1"); break;
                    case 1: a.SetTrigger(Animator.StringToHash("damage")); break;
                    case 2: a.SetBool(a.Parameter("isHurt"), n == 0); break;
                    case 3: a.SetFloat("yVelocity", f); break;
                    case 4: a.SetInteger("hits", n); break;
                    case 5: t.Renderer.Sprite = sprite; break; // someone else shows a sprite
                    case 6:
                        // The renderer does not count as destroyed until later, so the check at
                        // the top of the loop replaces it in a following round.
                        engine.DestroyComponent(t.Renderer);
                        break;
                    case 8: a.Speed = speed; break;
                    case 9: a.Play(state); break;
                    case 10: a.Enabled = false; break;
                    case 11: a.Rebind(); break;
                    case 12: a.ResetTrigger("damage"); break;
                }
            }
            if (random.Next(10) == 0) before.Animator.Enabled = !before.Animator.Enabled;
            if (random.Next(10) == 0) between.Animator.Enabled = !between.Animator.Enabled;
            engine.Frame(deltas[random.Next(deltas.Length)]);
            if (resting.Animator.IsResting) rested++;

            var where = $"seed {seed}, frame {frame}";
            // Comparing bits allows no tolerance and even tells 0 from -0. A resting animator
            // therefore has to add up its time in the same steps as the full one; adding the frame
            // lengths together first could round differently.
            Assert.Equal(BitConverter.SingleToInt32Bits(full.Animator.StateTime), BitConverter.SingleToInt32Bits(resting.Animator.StateTime));
            Assert.Equal(full.Animator.CurrentStateName, resting.Animator.CurrentStateName);
            Assert.True(ReferenceEquals(full.Renderer.Sprite, resting.Renderer.Sprite), $"{where}: {full.Renderer.Sprite?.Frame} shown in full, {resting.Renderer.Sprite?.Frame} resting");
            // Compares the whole record since the start with its frame numbers, so an event that
            // comes a frame late, twice or not at all fails here.
            Assert.Equal(full.Sink.calls, resting.Sink.calls);
        }
        // Most frames fall between two of a clip's frames: the quiet path must have been taken.
        Assert.True(rested > 150, $"rested in {rested} frames of 600");
        // The twin that serves as the measure must not rest, or the comparison would set the quiet
        // path against itself.
        Assert.False(full.Animator.IsResting);
    }
    /// <summary>
    /// The similar test in AnimatorTests does not ask whether the second animator rests. Here that
    /// is asserted before the switch-off, so the quiet path too must respect an object switched off
    /// earlier in the same frame.
    /// </summary>
    [Fact]
    public void A_resting_animator_switched_off_by_an_earlier_animator_s_event_keeps_its_time()
    {
        var yaml = """
            parameters: {}
            states:
              spin: {frames: [hero/idle_0, hero/idle_1], frameRate: 10, events: [{time: 0.1, operation: SwitchOff}]}
            """;
        AnimatorController Load(string text) => AnimatorControllerLoader.Parse("hero", "animations/hero.yaml", text, n => Sprites.GetValueOrDefault(n));
        using var engine = TestEngines.Create();
        var first = engine.CreateObject("First");
        var switcher = first.AddComponent<AnimatorTests.Switcher>();
        first.AddComponent<SpriteRenderer>();
        first.AddComponent<Animator>(a => a.Controller = Load(yaml));
        var second = engine.CreateObject("Second");
        second.AddComponent<SpriteRenderer>();
        // At half speed it is still within its clip's first frame when it is switched off.
        var later = second.AddComponent<Animator>(a =>
        {
            a.Controller = Load(Hero);
            // One frame of 0.05 s moves the clip on by 0.025 s, well short of idle's first frame
            // change at 0.1 s.
            a.Speed = 0.5f;
        });
        switcher.target = second;
        engine.Frame(0.05f); // both enter their first state
        engine.Frame(0.05f);
        // Checked first because the rest of the test would prove nothing about resting if the
        // animator were playing in full.
        Assert.True(later.IsResting);
        Assert.Equal(0.025f, later.StateTime, 1e-6f);

        engine.Frame(0.05f); // the first animator's event at 0.1 s switches the second off before its turn
        Assert.False(later.IsActiveAndEnabled);
        // Had it moved on in the frame that switched it off, the time would read 0.05.
        Assert.Equal(0.025f, later.StateTime, 1e-6f);
    }
}
