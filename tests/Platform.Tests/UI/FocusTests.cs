/*
 * Drives keyboard, gamepad and pointer input through a real engine to check how a focused menu
 * takes input away from the game and gives it back. The constructor builds one scene for each
 * test: a "Left" button outside the menu and a hidden menu of four buttons with a FocusScope.
 * Button bindings call MenuProbe's methods by name, and the order of its list is what the tests
 * compare. Input is only queued until engine.Frame runs, so the tests step a frame before they
 * look at its effect.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.UI;

/// <summary>Stands in for a menu's operations and the character's held button.</summary>
public class MenuProbe : Behaviour
{
    /// <summary>
    /// Holds calls in order and with repeats, so a second release or a doubled click fails a
    /// comparison.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Bindings find these methods by the strings given to AddButton, so renaming one means
    /// changing its string too.
    /// </summary>
    public void Play() => calls.Add("play");
    public void Video() => calls.Add("video");
    public void Quit() => calls.Add("quit");
    public void Back() => calls.Add("back");
    public void LeftDown() => calls.Add("left down");
    public void LeftUp() => calls.Add("left up");
}

public sealed class FocusTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine engine = TestEngines.Create();
    private readonly MenuProbe probe;
    private readonly SceneObject menu;
    private readonly Button play;
    private readonly Button video;
    private readonly Button quit;
    private readonly Button left;

    public FocusTests()
    {
        var ui = engine.System<UISystem>();
        // Enter is bound to "attack" on purpose: one test shows that it still presses the focused
        // menu button.
        ui.Bindings = new InputBindings().Bind("left", new[] { Key.Left, Key.A }).Bind("attack", new[] { Key.Enter, Key.J });
        probe = engine.CreateObject("Probe").AddComponent<MenuProbe>();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Has the action "left", so the Left and A keys press it as well as a pointer. It sits on
        // the canvas and not under the menu, which puts it outside the focus scope.
        left = AddButton(canvas, "Left", new Vector2(10, 300), "LeftDown", "LeftUp", action: "left");
        menu = engine.CreateObject("Menu", canvas);
        // Hidden from the start, so each test chooses the moment at which the menu takes the
        // focus.
        menu.SetActive(false);
        play = AddButton(menu, "Play", new Vector2(270, 100), "Play");
        video = AddButton(menu, "Video", new Vector2(270, 130), "Video");
        quit = AddButton(menu, "Quit", new Vector2(270, 160), "Quit");
        var back = AddButton(menu, "Back", new Vector2(270, 190), "Back");
        // Added last because it refers to buttons made above. FirstSelected is the second button,
        // not the first, so a scope that simply took its first child would be caught.
        menu.AddComponent<FocusScope>(s => { s.FirstSelected = video; s.BackButton = back; });
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// With an up operation the button reports press and release separately, as a held control
    /// needs; without one it reports a whole click. The anchor and pivot are both zero, so topLeft
    /// is the corner itself: Quit at (270, 160) reaches to (370, 180).
    /// </summary>
    private Button AddButton(SceneObject parent, string name, Vector2 topLeft, string click, string? up = null, string? action = null)
    {
        var o = engine.CreateObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.Anchor(Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = topLeft;
            r.Size = new Vector2(100, 20);
        });
        o.AddComponent<Image>();
        return o.AddComponent<Button>(b =>
        {
            b.Action = action;
            if (up != null)
            {
                b.OnPointerDown.Add(new ButtonBinding { target = "Probe", operation = click });
                b.OnPointerUp.Add(new ButtonBinding { target = "Probe", operation = up });
            }
            else b.OnClick.Add(new ButtonBinding { target = "Probe", operation = click });
        });
    }

    /// <summary>
    /// Press and release go into separate frames, so one tap takes two frames and each edge is
    /// handled on its own.
    /// </summary>
    private void Tap(Key key)
    {
        engine.Input.QueueKey(key, true);
        engine.Frame(Dt);
        engine.Input.QueueKey(key, false);
        engine.Frame(Dt);
    }

    private UISystem UI => engine.GetSystem<UISystem>()!;

    [Fact]
    public void Arrows_and_tab_move_the_focus_in_order_and_enter_presses_the_focused_button()
    {
        menu.SetActive(true);
        engine.Frame(Dt);
        Assert.Same(video, UI.Focused);
        // The order is Play, Video, Quit, Back. Starting at Video, Down gives Quit, two Tabs give
        // Back and then Play, Up wraps to Back, and two more Ups pass Quit and end on Video.
        Tap(Key.Down);
        Assert.Same(quit, UI.Focused);
        Tap(Key.Tab);
        Tap(Key.Tab); // past the last: round to the first
        Assert.Same(play, UI.Focused);
        Tap(Key.Up);
        Assert.Equal("Back", UI.Focused!.Name);
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Same(video, UI.Focused);

        Tap(Key.Enter); // Enter is also "attack", which no button of the menu has
        Tap(Key.Space);
        engine.Input.QueueGamepadButton(GamepadButton.A, true);
        engine.Frame(Dt);
        engine.Input.QueueGamepadButton(GamepadButton.A, false);
        engine.Frame(Dt);
        // One entry each for Enter, Space and the gamepad's A. A press counted on both edges, or
        // Enter counted twice for its "attack" binding, would make the list longer.
        Assert.Equal(new[] { "video", "video", "video" }, probe.calls);
    }

    [Fact]
    public void A_scope_shown_behind_one_drawn_over_it_does_not_take_the_focus()
    {
        var overlay = engine.CreateObject("Overlay");
        overlay.AddComponent<Canvas>(c => c.SortOrder = 100);
        var close = AddButton(overlay, "Close", new Vector2(270, 250), "Back");
        overlay.AddComponent<FocusScope>(s => s.FirstSelected = close);
        // The overlay must hold the focus before the menu appears, or the test would not show that
        // a newcomer behind it is refused.
        engine.Frame(Dt);
        menu.SetActive(true); // a menu appears while the overlay is up
        engine.Frame(Dt);
        Assert.Same(close, UI.Focused);

        // With the overlay gone the menu's scope takes over and starts at its own FirstSelected.
        overlay.SetActive(false);
        engine.Frame(Dt);
        Assert.Same(video, UI.Focused);
    }

    [Fact]
    public void Escape_and_the_gamepads_b_press_the_back_button()
    {
        menu.SetActive(true);
        engine.Frame(Dt);
        Tap(Key.Escape);
        engine.Input.QueueGamepadButton(GamepadButton.B, true);
        engine.Frame(Dt);
        engine.Input.QueueGamepadButton(GamepadButton.B, false);
        engine.Frame(Dt);
        Assert.Equal(new[] { "back", "back" }, probe.calls);
    }

    [Fact]
    public void While_a_menu_has_focus_nothing_outside_it_can_be_pressed_and_what_was_held_lets_go()
    {
        engine.Input.QueueKey(Key.A, true); // running left
        engine.Frame(Dt);
        Assert.Equal(new[] { "left down" }, probe.calls);

        menu.SetActive(true);
        engine.Frame(Dt);
        // The A key is still down here. The release comes from the menu taking the focus, not from
        // the key.
        Assert.Equal(new[] { "left down", "left up" }, probe.calls);
        Assert.True(engine.Input.GameInputBlocked);

        // The left key and a tap on the left button do nothing while the menu has focus.
        engine.Input.QueueKey(Key.A, false);
        // The real release of A must not add a second "left up", since the button has already let
        // go.
        engine.Frame(Dt);
        Tap(Key.Left);
        // Pointers are queued in screen positions, while Rect is in canvas units, so the centre
        // has to be converted.
        var at = left.Canvas!.CanvasToScreen(left.Rect.Center);
        engine.Input.QueuePointer(1, at, PointerPhase.Down);
        engine.Frame(Dt);
        engine.Input.QueuePointer(1, at, PointerPhase.Up);
        engine.Frame(Dt);
        Assert.Equal(new[] { "left down", "left up" }, probe.calls);

        // A tap on a menu button presses it and moves the focus there.
        var q = quit.Canvas!.CanvasToScreen(quit.Rect.Center);
        engine.Input.QueuePointer(1, q, PointerPhase.Down);
        engine.Frame(Dt);
        // Focus moves on the pointer's Down; the click is looked for only after the Up.
        Assert.Same(quit, UI.Focused);
        engine.Input.QueuePointer(1, q, PointerPhase.Up);
        engine.Frame(Dt);
        Assert.Equal("quit", probe.calls[^1]);

        // No frame runs before the next two checks: hiding the menu gives up the focus and
        // unblocks the game at once.
        menu.SetActive(false);
        Assert.False(engine.Input.GameInputBlocked);
        Assert.Null(UI.Focused);
        Tap(Key.A);
        Assert.Equal(new[] { "left down", "left up", "quit", "left down", "left up" }, probe.calls);
    }

    [Fact]
    public void Each_time_a_menu_takes_the_focus_it_lets_go_of_what_is_held_then_and_only_that()
    {
        engine.Input.QueueKey(Key.A, true);
        engine.Frame(Dt);
        menu.SetActive(true);
        engine.Frame(Dt);
        Assert.Equal(new[] { "left down", "left up" }, probe.calls);
        // The menu is already hidden when the next frame handles this release, so the key is up
        // and the button free before the finger comes down.
        engine.Input.QueueKey(Key.A, false);
        menu.SetActive(false);
        engine.Frame(Dt);

        // Held by a finger the second time: let go of once, the key's press long gone.
        var at = left.Canvas!.CanvasToScreen(left.Rect.Center);
        engine.Input.QueuePointer(1, at, PointerPhase.Down);
        engine.Frame(Dt);
        menu.SetActive(true);
        engine.Frame(Dt);
        menu.SetActive(false);
        engine.Frame(Dt);
        engine.Input.QueuePointer(1, at, PointerPhase.Up);
        engine.Frame(Dt);
        // Two pairs and no more: the finger's lift after the menu has closed adds nothing, because
        // the button let go when the menu opened.
        Assert.Equal(new[] { "left down", "left up", "left down", "left up" }, probe.calls);
    }

    [Fact]
    public void A_key_held_into_the_menu_and_out_of_it_is_not_seen_by_the_game_until_it_is_pressed_again()
    {
        engine.Input.BindButton("Jump", Key.Space);
        menu.SetActive(true);
        // Queued before the first frame with the menu shown, so taking the focus and the press
        // fall in the same frame. Even then the game must not see "Jump".
        engine.Input.QueueKey(Key.Space, true); // presses the focused button
        engine.Frame(Dt);
        Assert.False(engine.Input.GetButtonDown("Jump"));
        menu.SetActive(false);
        engine.Frame(Dt);
        // Space is physically still down, but that press belonged to the menu. Its release is
        // hidden as well, so the game never gets an up without a down.
        Assert.False(engine.Input.GetButton("Jump"));
        Assert.False(engine.Input.GetKey(Key.Space));
        engine.Input.QueueKey(Key.Space, false);
        engine.Frame(Dt);
        Assert.False(engine.Input.GetButtonUp("Jump"));
        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(Dt);
        Assert.True(engine.Input.GetButtonDown("Jump"));
        Assert.True(engine.Input.GetKey(Key.Space));
    }
}
