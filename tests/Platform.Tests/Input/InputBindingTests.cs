/*
 * Drives on-screen buttons and named buttons from keys, gamepad buttons and fingers, and checks
 * which operations reach the Pad component. Controls builds the shared scene; a test then queues
 * input, runs a frame to have it applied, and reads pad.calls, whose order is part of what is
 * checked. A button stays pressed while at least one source holds it, so its down and up
 * operations run once per press, not once per source. The last tests read bindings from YAML, both
 * the shipped file and faulty texts.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;
using Tinderblade.Platform.Tests.UI;

namespace Tinderblade.Platform.Tests.Input;

public class InputBindingTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it. Both buttons call operations on the object
    /// named "Player", which is how their presses end up in the returned Pad.
    /// </summary>
    private static (Engine, Pad, Button Left, Button Jump) Controls()
    {
        var engine = TestEngines.Create();
        var pad = engine.CreateObject("Player").AddComponent<Pad>();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // With anchor and pivot at zero, the position is the button's corner: Left spans x 10 to
        // 50 and y 300 to 340, so the touches at (20, 320) land on it. A null up leaves the button
        // without a release operation.
        Button Add(string name, string action, string down, string? up, float x)
        {
            var o = engine.CreateObject(name, canvas);
            o.AddComponent<RectTransform>(r => { r.Anchor(Vector2.Zero); r.Pivot = Vector2.Zero; r.AnchoredPosition = new Vector2(x, 300); r.Size = new Vector2(40, 40); });
            o.AddComponent<Image>();
            return o.AddComponent<Button>(b =>
            {
                b.Action = action;
                b.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = down });
                if (up != null) b.OnPointerUp.Add(new ButtonBinding { target = "Player", operation = up });
            });
        }
        var left = Add("Left", "left", "LeftButtonDown", "LeftButtonUp", 10);
        var jump = Add("Jump", "jump", "JumpButtonDown", null, 580);
        // The named button Jump (Space, gamepad A) and the action jump (W) are separate entries.
        // Only actions press on-screen buttons, and they are matched by the button's Action
        // string, not by its object name.
        engine.System<UISystem>().Bindings = InputBindings.Parse("input.yaml", """
            buttons:
              Jump: {keys: [Space], gamepad: [A]}
            actions:
              left: {keys: [Left, A], gamepad: [DPadLeft]}
              jump: {keys: [W]}
            """);
        return (engine, pad, left, jump);
    }

    [Fact]
    public void Keys_and_gamepad_buttons_call_the_operations_of_the_on_screen_button_of_their_action()
    {
        var (engine, pad, left, jump) = Controls();
        using var _e = engine;
        // Queued input does nothing until the next Frame call, so each step here queues first,
        // then runs a frame, then asserts.
        engine.Input.QueueKey(Key.Left, true);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, true); // a second source on the same button
        engine.Input.QueueKey(Key.W, true);
        engine.Frame(0.02f);
        engine.Input.QueueKey(Key.Left, false);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed); // the pad still holds it
        engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, false);
        engine.Frame(0.02f);
        Assert.False(left.IsPressed);
        // Two sources held Left, yet there is one "left down", and "left up" comes only when the
        // second lets go. Jump was bound without a release operation, and W is still held, so its
        // source can be read from PressedBy.
        Assert.Equal(new[] { "left down", $"jump down {jump.PressedBy.Single()}", "left up" }, pad.calls);
        Assert.True(jump.PressedBy.Single() < 0); // binding sources never look like pointers
    }

    [Fact]
    public void A_key_and_a_finger_share_a_button_and_an_inactive_button_takes_no_keys()
    {
        var (engine, pad, left, _) = Controls();
        using var _e = engine;
        engine.Input.QueueKey(Key.A, true);
        // Key and finger go down in the same frame and count as one press; when the finger lifts,
        // the key alone keeps the button down.
        engine.Input.QueuePointer(3, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        engine.Input.QueuePointer(3, new Vector2(20, 320), PointerPhase.Up);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        engine.Input.QueueKey(Key.A, false);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "left down", "left up" }, pad.calls);

        left.SceneObject.SetActive(false);
        engine.Input.QueueKey(Key.A, true);
        engine.Frame(0.02f);
        // The count stays at the two calls from before, so the key pressed on the inactive button
        // ran no operation.
        Assert.Equal(2, pad.calls.Count);
    }

    [Theory]
    [InlineData(TouchButtonsMode.Never)]
    [InlineData(TouchButtonsMode.Auto)]
    public void Hidden_touch_buttons_are_not_drawn_or_touched_but_keys_and_pads_still_press_them(TouchButtonsMode mode)
    {
        var (engine, pad, left, _) = Controls();
        using var _e = engine;
        var ui = engine.System<UISystem>();
        ui.TouchButtons = mode;
        engine.Input.QueueKey(Key.Left, true); // in Auto, a key press is what hides them
        engine.Frame(0.02f);
        Assert.False(ui.TouchButtonsShown);
        // The scene's only images belong to the two buttons, so hiding them leaves nothing to
        // draw.
        Assert.Empty(ui.BuildDrawList());
        Assert.True(left.IsPressed);
        engine.Input.QueueKey(Key.Left, false);
        engine.Frame(0.02f);
        engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, true);
        engine.Frame(0.02f);
        engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, false);
        engine.Frame(0.02f);
        // The key's press and release come first, then the gamepad's: being hidden changes neither
        // the operations nor their order.
        Assert.Equal(new[] { "left down", "left up", "left down", "left up" }, pad.calls);

        // A finger on the hidden button: in Never nothing is there; in Auto the touch brings the buttons back and presses.
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        Assert.Equal(mode == TouchButtonsMode.Auto, left.IsPressed);
        Assert.Equal(mode == TouchButtonsMode.Auto, ui.TouchButtonsShown);
    }

    [Fact]
    public void Hiding_the_touch_buttons_lets_go_of_the_finger_on_one_but_not_of_a_key()
    {
        var (engine, pad, left, jump) = Controls();
        using var _e = engine;
        var ui = engine.System<UISystem>();
        ui.TouchButtons = TouchButtonsMode.Auto;
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        // The key drives the jump button, but as keyboard input it also hides the touch buttons,
        // which ends the finger's press on Left.
        engine.Input.QueueKey(Key.W, true);
        engine.Frame(0.02f);
        Assert.False(ui.TouchButtonsShown);
        Assert.False(left.IsPressed);
        Assert.True(jump.IsPressed);
        // The calls are now "left down", "left up" and the jump's down, so second from last shows
        // that the finger is let go before the key's press is applied.
        Assert.Equal("left up", pad.calls[^2]);
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Up); // the finger lifts later: nothing more
        engine.Frame(0.02f);
        Assert.Equal(3, pad.calls.Count);
    }

    /// <summary>A press and a release that both arrive before one frame, in that order.</summary>
    public static TheoryData<string> QuickTaps => new() { "key", "gamepad", "pointer" };

    [Theory]
    [MemberData(nameof(QuickTaps))]
    public void A_tap_shorter_than_a_frame_is_one_press_then_one_release(string device)
    {
        var (engine, pad, left, _) = Controls();
        using var _e = engine;
        // The click gets the same operation as the press, so it shows up in pad.calls as a second
        // "left down".
        left.OnClick.Add(new ButtonBinding { target = "Player", operation = "LeftButtonDown" });
        switch (device)
        {
            case "key":
                engine.Input.QueueKey(Key.Left, true);
                engine.Input.QueueKey(Key.Left, false);
                break;
            case "gamepad":
                engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, true);
                engine.Input.QueueGamepadButton(GamepadButton.DPadLeft, false);
                break;
            // Takes the "pointer" case.
            default:
                engine.Input.QueuePointer(4, new Vector2(20, 320), PointerPhase.Down);
                engine.Input.QueuePointer(4, new Vector2(20, 320), PointerPhase.Up);
                break;
        }
        engine.Frame(0.02f);
        Assert.Equal(new[] { "left down", "left up", "left down" }, pad.calls); // down, up, then the click
        // The operation ran twice, but once was for the click, so only one press is counted.
        Assert.Equal(1, left.PressCount);
        Assert.False(left.IsPressed);
    }

    [Fact]
    public void Key_edges_of_one_frame_apply_in_their_order()
    {
        var (engine, pad, left, _) = Controls();
        using var _e = engine;
        // Up, down, up, down inside one frame: the key ends held, and so does its button.
        engine.Input.QueueKey(Key.Left, true);
        engine.Frame(0.02f);
        // The key is already down from the frame before. Up and down within one frame must not
        // cancel out: comparing only the key's state at the frame's ends would show no change and
        // lose both calls.
        engine.Input.QueueKey(Key.Left, false);
        engine.Input.QueueKey(Key.Left, true);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        Assert.Equal(new[] { "left down", "left up", "left down" }, pad.calls);
    }

    [Fact]
    public void No_key_does_anything_before_the_bindings_are_loaded()
    {
        // Made without Controls, so no bindings have been given to this engine.
        using var engine = TestEngines.Create();
        engine.Input.QueueKey(Key.Space, true);
        engine.Input.QueueGamepadButton(GamepadButton.A, true);
        engine.Frame(0.02f);
        Assert.False(engine.Input.GetButton("Jump"));

        // Up replaces nothing here, and the key is queued only after the bindings are applied, so
        // the press is seen through them.
        InputBindings.Parse("input.yaml", "buttons:\n  Jump: {keys: [Up]}\n").ApplyTo(engine);
        engine.Input.QueueKey(Key.Up, true);
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonDown("Jump"));
        // New bindings let go of a button held through the old ones; its key may be bound elsewhere now.
        InputBindings.Parse("input.yaml", "buttons:\n  Jump: {keys: [W]}\n").ApplyTo(engine);
        // Nothing was queued for this frame: the Up key is still held, and the release of Jump
        // comes from the change of bindings alone.
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonUp("Jump"));
        Assert.False(engine.Input.GetButton("Jump"));
    }

    [Fact]
    public void The_named_jump_button_goes_down_on_space_and_on_gamepad_a()
    {
        var (engine, _, _, _) = Controls();
        using var _e = engine;
        // Gives the named buttons to the input, which GetButton and its kin read. W, the key of
        // the jump action, plays no part here.
        engine.System<UISystem>().Bindings.ApplyNamedButtons(engine.Input);
        engine.Input.QueueGamepadButton(GamepadButton.A, true);
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonDown("Jump"));
        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(0.02f);
        // GetButtonDown tells of the change from up to down, so a second source joining a held
        // button must not report it again, while GetButton stays true.
        Assert.False(engine.Input.GetButtonDown("Jump")); // already held by the pad
        Assert.True(engine.Input.GetButton("Jump"));
    }

    [Fact]
    public void The_shipped_bindings_cover_every_on_screen_action()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var bindings = InputBindings.Load(Path.Combine(root, "input.yaml"));
        // The keyboard jumps through the named "Jump" button; every other action has keys of its own.
        foreach (var action in InputBindings.StandardActions.Where(a => a != "jump"))
            Assert.True(bindings.Find(action) is { } a && a.Keys.Count > 0, $"no key for \"{action}\"");
        // Jump may have no keys of its own, but the action must still have an entry.
        Assert.NotNull(bindings.Find("jump"));
        var jump = Assert.Single(bindings.Buttons, b => b.Name == "Jump");
        Assert.Contains(Key.Space, jump.Keys);
        // Gathers the keys of the actions and of the named Jump button in one list; a key bound
        // twice makes the distinct count smaller than the full one.
        var keys = bindings.Actions.SelectMany(a => a.Keys).Concat(jump.Keys).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count()); // no key does two things
    }

    [Theory]
    [InlineData("actions:\n  left: {keys: [Leftt]}\n", 2, "\"Leftt\" is not a key")]
    [InlineData("actions:\n  left: {gamepad: [Z]}\n", 2, "\"Z\" is not a gamepad button")]
    [InlineData("actions:\n  left: {kyes: [A]}\n", 2, "unknown key \"kyes\"")]
    [InlineData("action:\n  left: {keys: [A]}\n", 1, "unknown key \"action\"")]
    public void Bad_bindings_name_the_line_and_fault(string yaml, int line, string fault)
    {
        // The parser must throw with exactly one error, so one misspelling may not set off further
        // complaints.
        var e = Assert.Single(Assert.Throws<ContentException>(() => InputBindings.Parse("input.yaml", yaml)).Errors);
        Assert.Equal(("input.yaml", line), (e.File, e.Line));
        Assert.Contains(fault, e.Problem);
    }
}
