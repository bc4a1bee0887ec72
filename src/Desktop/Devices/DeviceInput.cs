using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Tinderblade.Platform;
using XnaButtons = Microsoft.Xna.Framework.Input.Buttons;

namespace Tinderblade.Desktop;

/// <summary>
/// Reads the devices once per window update and queues what changed into the game's input;
/// the engine applies it at the start of its next frame. The mouse is pointer 0 and touches
/// are pointers 1 and up, all in game-picture pixels (the letterbox taken off), which is what
/// the UI takes as screen coordinates. The first connected gamepad feeds the gamepad buttons.
/// </summary>
public sealed class DeviceInput : IDisposable
{
    public const int MousePointer = 0;

    /// <summary>How far a stick must lean before it counts as a direction button.</summary>
    public const float StickDeadZone = 0.5f;

    private readonly InputState input;
    private readonly Func<PixelViewport> viewport;
    private readonly HashSet<Keys> keysHeld = new();
    private readonly HashSet<Keys> pressedPending = new();
    private readonly HashSet<Keys> pressedThisPoll = new();
    private readonly HashSet<Keys> altPressedPending = new();
    private readonly HashSet<Keys> swallowed = new();
    private readonly HashSet<Keys> altPressedThisPoll = new();
    private bool mouseDown;
    private System.Numerics.Vector2 mouseAt;
    private readonly Dictionary<int, int> touchPointers = new();
    private readonly HashSet<int> seenTouches = new();
    private readonly List<int> lostTouches = new();
    private int nextTouchPointer = 1;
    private readonly HashSet<Platform.GamepadButton> padHeld = new();
    private readonly HashSet<Platform.GamepadButton> padNow = new();
    private readonly List<Platform.GamepadButton> padReleased = new();
    private bool wasActive = true;

    public DeviceInput(InputState input, Func<PixelViewport> viewport, GameWindow window) : this(input, viewport)
    {
        // Key events rather than polled states: a tap shorter than a frame still counts.
        window.KeyDown += (_, e) => OnKey(e.Key, true);
        window.KeyUp += (_, e) => OnKey(e.Key, false);
        // The same for the mouse button where the window system lets us see its events.
        mouseEvents = SdlMouseButtons.TryStart((down, x, y) => OnMouseButton(down, new Vector2(x, y)));
    }

    private SdlMouseButtons? mouseEvents;
    private Point mouseWindowAt;
    private bool mouseSeen;

    /// <summary>Whether mouse presses come as events (every click counts) rather than by polling.</summary>
    public bool MouseButtonEvents => mouseEvents != null;

    /// <summary>
    /// The left mouse button went down or up at a window position. Called for each change as it
    /// happens, so a click that is over before the next poll is still a press and a release.
    /// </summary>
    internal void OnMouseButton(bool down, Vector2 window)
    {
        if (!wasActive) return;
        var at = ToPicture(window);
        if (down) PointerInUse = true;
        if (down && !mouseDown)
        {
            // A press on the bars around the picture is no press on the game.
            if (!viewport().Contains(new System.Numerics.Vector2(window.X, window.Y))) return;
            input.QueuePointer(MousePointer, at, PointerPhase.Down);
            mouseDown = true;
        }
        else if (!down && mouseDown)
        {
            input.QueuePointer(MousePointer, at, PointerPhase.Up);
            mouseDown = false;
        }
        mouseAt = at;
    }

    public void Dispose() => mouseEvents?.Dispose();

    internal DeviceInput(InputState input, Func<PixelViewport> viewport)
    {
        this.input = input;
        this.viewport = viewport;
    }

    internal void OnKey(Keys key, bool down)
    {
        if (down)
        {
            if (!keysHeld.Add(key)) return; // auto-repeat
            PointerInUse = false;
            pressedPending.Add(key);
            // Alt is read as the key goes down: a quick Alt+Enter is over before the next poll.
            if (AltHeld)
            {
                altPressedPending.Add(key);
                // Alt+Enter is the window's: the game does not see an Enter (an attack) in it.
                if (key == Keys.Enter)
                {
                    swallowed.Add(key);
                    return;
                }
            }
        }
        else
        {
            if (!keysHeld.Remove(key)) return;
            if (swallowed.Remove(key)) return;
        }
        if (KeyMapping.ToGame(key) is var k && k != Platform.Key.None) input.QueueKey(k, down);
    }

    public void Poll(bool windowActive)
    {
        TakeKeyPresses();
        if (!windowActive)
        {
            // Releases that happen while another window has focus never reach us: let go of everything.
            if (wasActive) LoseFocus();
            return;
        }
        wasActive = true;
        var touched = PollTouch();
        if (touched) PointerInUse = true;
        // Touch screens also move the mouse; when fingers are down the mouse says nothing new.
        if (!touched) PollMouse();
        PollGamepad();
    }

    /// <summary>The window's key presses since the last poll become this poll's.</summary>
    internal void TakeKeyPresses()
    {
        pressedThisPoll.Clear();
        pressedThisPoll.UnionWith(pressedPending);
        pressedPending.Clear();
        altPressedThisPoll.Clear();
        altPressedThisPoll.UnionWith(altPressedPending);
        altPressedPending.Clear();
    }

    /// <summary>Went down since the last poll (the window's own keys: F1, F11, F12, Alt+Enter).</summary>
    public bool Pressed(Keys key) => pressedThisPoll.Contains(key);

    /// <summary>Went down since the last poll while Alt was held.</summary>
    public bool PressedWithAlt(Keys key) => altPressedThisPoll.Contains(key);

    public bool AltHeld => keysHeld.Contains(Keys.LeftAlt) || keysHeld.Contains(Keys.RightAlt);

    internal void LoseFocus()
    {
        wasActive = false;
        input.ReleaseAll();
        keysHeld.Clear();
        swallowed.Clear();
        mouseDown = false;
        touchPointers.Clear();
        padHeld.Clear();
    }

    private System.Numerics.Vector2 ToPicture(Vector2 window) => viewport().WindowToVirtual(new System.Numerics.Vector2(window.X, window.Y));

    private void PollMouse()
    {
        var m = Mouse.GetState();
        var at = ToPicture(new Vector2(m.X, m.Y));
        if (new Point(m.X, m.Y) != mouseWindowAt)
        {
            if (mouseSeen) PointerInUse = true;
            mouseSeen = true;
            mouseWindowAt = new Point(m.X, m.Y);
        }
        if (mouseEvents != null)
        {
            // Presses came as events; the poll only follows a held button across the picture.
            if (mouseDown && at != mouseAt) input.QueuePointer(MousePointer, at, PointerPhase.Move);
            mouseAt = at;
            return;
        }
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !mouseDown)
        {
            // A press on the bars around the picture is no press on the game.
            if (!viewport().Contains(new System.Numerics.Vector2(m.X, m.Y))) return;
            input.QueuePointer(MousePointer, at, PointerPhase.Down);
        }
        else if (down && at != mouseAt) input.QueuePointer(MousePointer, at, PointerPhase.Move);
        else if (!down && mouseDown) input.QueuePointer(MousePointer, at, PointerPhase.Up);
        mouseDown = down;
        mouseAt = at;
    }

    private bool PollTouch()
    {
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (InvalidOperationException)
        {
            return false; // no touch panel on this machine
        }
        seenTouches.Clear();
        foreach (var t in touches)
        {
            seenTouches.Add(t.Id);
            var at = ToPicture(t.Position);
            var known = touchPointers.TryGetValue(t.Id, out var pointer);
            switch (t.State)
            {
                case TouchLocationState.Pressed or TouchLocationState.Moved when !known:
                    pointer = nextTouchPointer++;
                    if (nextTouchPointer > 10_000) nextTouchPointer = 1;
                    touchPointers[t.Id] = pointer;
                    input.QueuePointer(pointer, at, PointerPhase.Down);
                    break;
                case TouchLocationState.Moved:
                    input.QueuePointer(pointer, at, PointerPhase.Move);
                    break;
                case TouchLocationState.Released when known:
                    input.QueuePointer(pointer, at, PointerPhase.Up);
                    touchPointers.Remove(t.Id);
                    break;
            }
        }
        // A finger that vanished without a release (the panel lost it) lets go too.
        lostTouches.Clear();
        foreach (var id in touchPointers.Keys)
            if (!seenTouches.Contains(id)) lostTouches.Add(id);
        foreach (var id in lostTouches)
        {
            input.QueuePointer(touchPointers[id], System.Numerics.Vector2.Zero, PointerPhase.Up);
            touchPointers.Remove(id);
        }
        return touchPointers.Count > 0 || touches.Count > 0;
    }

    private bool padConnected;

    /// <summary>Raised when the gamepad in use is pulled out (the level pauses for it).</summary>
    public event Action? GamepadRemoved;

    /// <summary>Raised with the pad's name when a gamepad is plugged in or found at start.</summary>
    public event Action<string>? GamepadConnected;

    /// <summary>
    /// Whether the mouse or a finger is what the player uses now: true after the pointer moves
    /// or presses, false after a key or gamepad press (the window hides the pointer then).
    /// </summary>
    public bool PointerInUse { get; private set; } = true;

    /// <summary>
    /// The pad's connection this poll; a pad going away lets go of its buttons, as pulling it out
    /// mid-press gives no releases. MonoGame picks pads up and drops them as they come and go.
    /// </summary>
    internal void GamepadConnection(bool connected, string name)
    {
        if (connected == padConnected) return;
        padConnected = connected;
        if (connected)
        {
            GamepadConnected?.Invoke(name);
            return;
        }
        foreach (var pad in padHeld) input.QueueGamepadButton(pad, false);
        padHeld.Clear();
        GamepadRemoved?.Invoke();
    }

    private void PollGamepad()
    {
        padNow.Clear();
        var state = GamePad.GetState(PlayerIndex.One);
        if (state.IsConnected != padConnected)
            GamepadConnection(state.IsConnected, state.IsConnected ? GamePad.GetCapabilities(PlayerIndex.One).DisplayName ?? "gamepad" : "");
        if (state.IsConnected)
        {
            foreach (var (xna, pad) in PadButtons)
                if (state.IsButtonDown(xna)) padNow.Add(pad);
            if (state.Triggers.Left > StickDeadZone) padNow.Add(Platform.GamepadButton.LeftTrigger);
            if (state.Triggers.Right > StickDeadZone) padNow.Add(Platform.GamepadButton.RightTrigger);
            AddStickButtons(state.ThumbSticks.Left.X, state.ThumbSticks.Left.Y, padNow);
        }
        ApplyPadButtons();
    }

    /// <summary>The pad's buttons held now, as a poll finds them.</summary>
    internal void HoldPadButtons(IEnumerable<Platform.GamepadButton> held)
    {
        padNow.Clear();
        padNow.UnionWith(held);
        ApplyPadButtons();
    }

    private void ApplyPadButtons()
    {
        padReleased.Clear();
        foreach (var pad in padHeld)
            if (!padNow.Contains(pad)) padReleased.Add(pad);
        foreach (var pad in padReleased)
        {
            input.QueueGamepadButton(pad, false);
            padHeld.Remove(pad);
        }
        foreach (var pad in padNow)
            if (padHeld.Add(pad))
            {
                input.QueueGamepadButton(pad, true);
                PointerInUse = false;
            }
    }

    /// <summary>The direction buttons a stick leaning this way holds (y up, as MonoGame reports it).</summary>
    public static void AddStickButtons(float x, float y, HashSet<Platform.GamepadButton> held)
    {
        if (x <= -StickDeadZone) held.Add(Platform.GamepadButton.LeftStickLeft);
        if (x >= StickDeadZone) held.Add(Platform.GamepadButton.LeftStickRight);
        if (y >= StickDeadZone) held.Add(Platform.GamepadButton.LeftStickUp);
        if (y <= -StickDeadZone) held.Add(Platform.GamepadButton.LeftStickDown);
    }

    private static readonly (XnaButtons, Platform.GamepadButton)[] PadButtons =
    {
        (XnaButtons.A, Platform.GamepadButton.A), (XnaButtons.B, Platform.GamepadButton.B),
        (XnaButtons.X, Platform.GamepadButton.X), (XnaButtons.Y, Platform.GamepadButton.Y),
        (XnaButtons.LeftShoulder, Platform.GamepadButton.LeftShoulder), (XnaButtons.RightShoulder, Platform.GamepadButton.RightShoulder),
        (XnaButtons.Back, Platform.GamepadButton.Back), (XnaButtons.Start, Platform.GamepadButton.Start),
        (XnaButtons.LeftStick, Platform.GamepadButton.LeftStick), (XnaButtons.RightStick, Platform.GamepadButton.RightStick),
        (XnaButtons.DPadUp, Platform.GamepadButton.DPadUp), (XnaButtons.DPadDown, Platform.GamepadButton.DPadDown),
        (XnaButtons.DPadLeft, Platform.GamepadButton.DPadLeft), (XnaButtons.DPadRight, Platform.GamepadButton.DPadRight),
    };
}
