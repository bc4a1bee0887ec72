/*
 * Hands key, mouse and gamepad changes to a DeviceInput and reads them back from the Input of a
 * real engine. Changes reach the game at the next engine.Frame, so the tests act, run a frame and
 * only then look; "down" and "up" hold for that one frame, while "held" lasts. What concerns the
 * window itself, such as PointerInUse and the presses gathered by TakeKeyPresses, can be read
 * without a frame. Each test gets its own engine and reader, so nothing stays held from one to the
 * next.
 */
using Tinderblade.Platform;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tinderblade.Desktop.Tests;

/// <summary>The keyboard side of the device reader, fed key events as the window would, on a real engine.</summary>
public class DeviceInputTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { GameAssemblies = Tinderblade.Game.GameAssembly.All, DataDirectory = Path.GetTempPath() });
    private readonly DeviceInput devices;

    /// <summary>
    /// A 1280 x 720 window holds the 640 x 360 picture at exactly twice its size, with no bars, so
    /// window positions halve into picture positions.
    /// </summary>
    public DeviceInputTests() => devices = new DeviceInput(engine.Input, () => PixelViewport.Fit(1280, 720, 640, 360));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_tap_shorter_than_a_frame_still_reaches_the_game_and_auto_repeat_does_not_press_again()
    {
        devices.OnKey(XKeys.J, true);
        devices.OnKey(XKeys.J, true); // auto-repeat
        devices.OnKey(XKeys.J, false);
        engine.Frame(1 / 60f);
        // The key is already up again, so the press shows only as "down", not as held. Reading
        // just the state at the frame would have missed it.
        Assert.True(engine.Input.GetKeyDown(Key.J));
        Assert.False(engine.Input.GetKey(Key.J));
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKeyDown(Key.J));
    }

    [Fact]
    public void A_mouse_click_between_two_polls_is_one_press_then_one_release_of_the_button_under_it()
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = engine.CreateObject("Jump", canvas);
        // With anchor and pivot at zero the button spans 580 to 620 across and 300 to 340 the
        // other way, which puts the click at (600, 320) in its middle.
        o.AddComponent<RectTransform>(r => { r.Anchor(System.Numerics.Vector2.Zero); r.Pivot = System.Numerics.Vector2.Zero; r.AnchoredPosition = new(580, 300); r.Size = new(40, 40); });
        var jump = o.AddComponent<Button>();
        // The window is 1280 x 720 around a 640 x 360 picture: (1200, 640) is (600, 320) on it.
        devices.OnMouseButton(true, new Microsoft.Xna.Framework.Vector2(1200, 640));
        devices.OnMouseButton(false, new Microsoft.Xna.Framework.Vector2(1200, 640));
        engine.Frame(1 / 60f);
        // Both phases arrive in one frame and in order, which is what lets the button count a
        // press and end up not pressed.
        Assert.Equal(new[] { PointerPhase.Down, PointerPhase.Up }, engine.Input.PointerEvents.Select(e => e.Phase));
        Assert.Equal(new System.Numerics.Vector2(600, 320), engine.Input.PointerEvents[0].Position);
        Assert.Equal(1, jump.PressCount);
        Assert.False(jump.IsPressed);

        // A press on the bars beside a narrower picture is nobody's, and so is its release.
        var bars = new DeviceInput(engine.Input, () => PixelViewport.Fit(1600, 720, 640, 360));
        // At twice its size the picture is 1280 wide in a window of 1600, leaving 160 on each
        // side, so x = 50 is on the left bar.
        bars.OnMouseButton(true, new Microsoft.Xna.Framework.Vector2(50, 300));
        bars.OnMouseButton(false, new Microsoft.Xna.Framework.Vector2(50, 300));
        engine.Frame(1 / 60f);
        Assert.Empty(engine.Input.PointerEvents);
    }

    [Fact]
    public void A_gamepad_pulled_out_lets_go_of_its_buttons_and_says_so_once_and_a_new_one_is_taken_up()
    {
        var removed = 0;
        var connected = new List<string>();
        devices.GamepadRemoved += () => removed++;
        devices.GamepadConnected += connected.Add;
        devices.GamepadConnection(true, "Pad One");
        devices.HoldPadButtons(new[] { GamepadButton.DPadRight });
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetGamepadButton(GamepadButton.DPadRight));
        devices.GamepadConnection(false, "");
        // A second report of the same removal must not raise the event again, hence the count of 1
        // below.
        devices.GamepadConnection(false, "");
        engine.Frame(1 / 60f);
        // No empty set was passed to HoldPadButtons: the removal alone lets go of the button.
        Assert.False(engine.Input.GetGamepadButton(GamepadButton.DPadRight));
        Assert.Equal(1, removed);
        devices.GamepadConnection(true, "Pad Two");
        Assert.Equal(new[] { "Pad One", "Pad Two" }, connected);
    }

    [Fact]
    public void A_pad_button_let_go_between_polls_is_released_and_the_others_stay_held()
    {
        devices.GamepadConnection(true, "Pad One");
        // The set is everything held at this poll, not a change to the last one.
        devices.HoldPadButtons(new[] { GamepadButton.A, GamepadButton.LeftStickLeft });
        engine.Frame(1 / 60f);
        var held = new HashSet<GamepadButton>();
        // Adds directions to the set it is given. The 0.9 on the second axis gives LeftStickUp,
        // and the left direction is then added by hand so that it stays held from before.
        DeviceInput.AddStickButtons(0.1f, 0.9f, held);
        held.Add(GamepadButton.LeftStickLeft);
        // Compared with the last set, A is missing and so released, LeftStickLeft is in both and
        // gives no new press, and LeftStickUp is new.
        devices.HoldPadButtons(held);
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetGamepadButton(GamepadButton.A));
        Assert.True(engine.Input.GetGamepadButtonUp(GamepadButton.A));
        Assert.True(engine.Input.GetGamepadButton(GamepadButton.LeftStickLeft));
        Assert.False(engine.Input.GetGamepadButtonDown(GamepadButton.LeftStickLeft));
        Assert.True(engine.Input.GetGamepadButtonDown(GamepadButton.LeftStickUp));
    }

    [Fact]
    public void Keys_and_pads_hide_the_pointer_and_the_mouse_brings_it_back()
    {
        Assert.True(devices.PointerInUse);
        // The switch is immediate: no engine frame runs between the event and the check.
        devices.OnKey(XKeys.Right, true);
        Assert.False(devices.PointerInUse);
        devices.OnMouseButton(true, new Microsoft.Xna.Framework.Vector2(600, 300));
        Assert.True(devices.PointerInUse);
    }

    [Fact]
    public void Alt_enter_is_the_windows_and_the_game_sees_no_enter()
    {
        devices.OnKey(XKeys.LeftAlt, true);
        devices.OnKey(XKeys.Enter, true);
        devices.OnKey(XKeys.Enter, false);
        devices.OnKey(XKeys.LeftAlt, false);
        // Gathers the presses since the last call for the window's own use; Pressed and
        // PressedWithAlt answer from what it gathered.
        devices.TakeKeyPresses();
        Assert.True(devices.PressedWithAlt(XKeys.Enter));
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKeyDown(Key.Enter));
        // Only Enter is withheld. Alt itself still reaches the game.
        Assert.True(engine.Input.GetKeyDown(Key.LeftAlt));

        // A plain Enter afterwards is the game's again.
        devices.OnKey(XKeys.Enter, true);
        // Starts a new set of presses, so the earlier Alt and Enter no longer counts.
        devices.TakeKeyPresses();
        Assert.False(devices.PressedWithAlt(XKeys.Enter));
        Assert.True(devices.Pressed(XKeys.Enter));
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKey(Key.Enter));
    }

    [Fact]
    public void Losing_focus_lets_go_of_held_keys_and_a_later_press_counts_anew()
    {
        devices.OnKey(XKeys.Right, true);
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKey(Key.Right));

        // No key-up event comes for Right here, so the poll of an inactive window has to release
        // it, or the key would stay held.
        devices.Poll(windowActive: false);
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKey(Key.Right));
        Assert.True(engine.Input.GetKeyUp(Key.Right));

        // The release happened elsewhere; pressing again after coming back is a fresh press.
        devices.OnKey(XKeys.Right, true);
        // Had the reader still taken Right for held, this press would pass for auto-repeat and
        // give no "down".
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKeyDown(Key.Right));
    }
}
