using System.Collections.Concurrent;
using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>Keyboard keys the game and its bindings can name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons the bindings can name; the desktop feeds them from the first connected pad.</summary>
public enum GamepadButton
{
    None = 0,
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    /// <summary>The left stick pushed past its dead zone, as four buttons.</summary>
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
}

public enum PointerPhase { Down, Move, Up }

/// <summary>The kind of device the player pressed something on last.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Pointer }

/// <summary>A key or gamepad button going down or up; one of the two is None.</summary>
public readonly record struct InputEdge(Key Key, GamepadButton Pad, bool Down);

/// <summary>
/// A pointer (a finger, the mouse) going down, moving or going up, in screen pixels with the
/// origin at the top-left and y downwards.
/// </summary>
public readonly record struct PointerEvent(int Id, Vector2 Position, PointerPhase Phase);

/// <summary>
/// What the player pressed, as the game sees it during one frame. Devices (and tests, and input
/// scripts) queue changes at any time; they take effect together when the next frame starts, so
/// every behaviour of a frame sees the same state.
/// </summary>
public sealed class InputState
{
    // Room in every set and list of a frame's input from the start: the first presses of a run
    // (a key, a gamepad button, a finger) grow none of them.
    private const int Room = 16;

    private readonly ConcurrentQueue<(string? Button, Key Key, GamepadButton Pad, bool Down)> queued = new();
    private readonly ConcurrentQueue<PointerEvent> queuedPointers = new();
    private readonly List<PointerEvent> pointerEvents = new(Room);
    private readonly Dictionary<int, Vector2> pointersHeld = new(Room);
    private readonly HashSet<GamepadButton> padHeld = new(Room);
    private readonly HashSet<GamepadButton> padDown = new(Room);
    private readonly HashSet<GamepadButton> padUp = new(Room);
    private readonly Dictionary<string, List<GamepadButton>> buttonPads = new();
    private volatile bool releasePointers;
    private readonly HashSet<Key> keysHeld = new(Room);
    private readonly HashSet<Key> keysDown = new(Room);
    private readonly HashSet<Key> keysUp = new(Room);
    private readonly Dictionary<string, int> buttonHolds = new(Room);
    private readonly HashSet<string> buttonsDown = new(Room);
    private readonly HashSet<string> buttonsUp = new(Room);
    private readonly Dictionary<string, List<Key>> buttonKeys = new();
    private readonly HashSet<string> releasedByRebinding = new(Room);
    private readonly List<InputEdge> edges = new(Room);
    private bool blocked;
    private readonly HashSet<Key> swallowedKeys = new(Room);
    private readonly HashSet<Key> releasedSwallowedKeys = new(Room);
    private readonly HashSet<GamepadButton> swallowedPads = new(Room);
    private readonly HashSet<GamepadButton> releasedSwallowedPads = new(Room);
    private readonly HashSet<string> swallowedButtons = new(Room);

    public InputState()
    {
        // The keys' default comparer, which the key sets ask, made with the input rather than at
        // a key's first press in play.
        _ = EqualityComparer<Key>.Default;
    }

    /// <summary>
    /// Forgets every key and gamepad button of the named buttons (the bindings are being
    /// replaced). A named button held now is let go at the next frame: its key may no longer
    /// be bound to it, and its release would never arrive.
    /// </summary>
    public void ClearButtonBindings()
    {
        buttonKeys.Clear();
        buttonPads.Clear();
        foreach (var (b, n) in buttonHolds)
            if (n > 0) releasedByRebinding.Add(b);
        buttonHolds.Clear();
    }

    /// <summary>A gamepad button held now also holds the named button.</summary>
    public void BindButton(string button, GamepadButton pad)
    {
        if (!buttonPads.TryGetValue(button, out var pads)) buttonPads[button] = pads = new List<GamepadButton>();
        if (!pads.Contains(pad)) pads.Add(pad);
    }

    public IReadOnlyDictionary<string, List<GamepadButton>> ButtonGamepadBindings => buttonPads;

    public void QueueGamepadButton(GamepadButton pad, bool down) => queued.Enqueue((null, Key.None, pad, down));

    public bool GetGamepadButton(GamepadButton pad) => !blocked && padHeld.Contains(pad) && !swallowedPads.Contains(pad);

    public bool GetGamepadButtonDown(GamepadButton pad) => !blocked && padDown.Contains(pad);

    public bool GetGamepadButtonUp(GamepadButton pad) => !blocked && padUp.Contains(pad) && !releasedSwallowedPads.Contains(pad);

    // The UI reads the devices as they are, also while the game's input is blocked.
    internal bool RawKeyDown(Key key) => keysDown.Contains(key);

    internal bool RawKeyUp(Key key) => keysUp.Contains(key);

    internal bool RawKeyHeld(Key key) => keysHeld.Contains(key);

    internal bool RawPadDown(GamepadButton pad) => padDown.Contains(pad);

    internal bool RawPadUp(GamepadButton pad) => padUp.Contains(pad);

    internal bool GetRawPad(GamepadButton pad) => padHeld.Contains(pad);

    /// <summary>
    /// While set, the game's behaviours see no key, gamepad button or named button held, pressed
    /// or released: a menu, a panel or an advertisement has the input. When it is cleared, what
    /// is still held stays unseen until it is let go, so the Enter that pressed "Resume" does not
    /// carry on as a held key, and nothing the player held before is left held.
    /// </summary>
    public bool GameInputBlocked
    {
        get => blocked;
        set
        {
            if (blocked == value) return;
            blocked = value;
            if (blocked) return;
            swallowedKeys.UnionWith(keysHeld);
            swallowedPads.UnionWith(padHeld);
            foreach (var (b, n) in buttonHolds)
                if (n > 0) swallowedButtons.Add(b);
        }
    }

    /// <summary>A pointer change, applied with the other input at the start of the next frame.</summary>
    public void QueuePointer(int id, Vector2 screenPosition, PointerPhase phase) =>
        queuedPointers.Enqueue(new PointerEvent(id, screenPosition, phase));

    /// <summary>The pointer changes of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    /// <summary>Pointers that are down now, by id, with their latest position.</summary>
    public IReadOnlyDictionary<int, Vector2> PointersHeld => pointersHeld;

    /// <summary>A key held now also holds the named button; several sources may hold one button.</summary>
    public void BindButton(string button, Key key)
    {
        if (!buttonKeys.TryGetValue(button, out var keys)) buttonKeys[button] = keys = new List<Key>();
        if (!keys.Contains(key)) keys.Add(key);
    }

    public IReadOnlyDictionary<string, List<Key>> ButtonBindings => buttonKeys;

    public void QueueKey(Key key, bool down) => queued.Enqueue((null, key, GamepadButton.None, down));

    /// <summary>A named button pressed or released by a device other than the keyboard (a gamepad, a script).</summary>
    public void QueueButton(string button, bool down) => queued.Enqueue((button, Key.None, GamepadButton.None, down));

    public bool GetKey(Key key) => !blocked && keysHeld.Contains(key) && !swallowedKeys.Contains(key);

    public bool GetKeyDown(Key key) => !blocked && keysDown.Contains(key);

    public bool GetKeyUp(Key key) => !blocked && keysUp.Contains(key) && !releasedSwallowedKeys.Contains(key);

    public bool GetButton(string button) => !blocked && buttonHolds.TryGetValue(button, out var n) && n > 0 && !swallowedButtons.Contains(button);

    public bool GetButtonDown(string button) => !blocked && buttonsDown.Contains(button);

    public bool GetButtonUp(string button) => !blocked && buttonsUp.Contains(button);

    public IReadOnlyCollection<Key> KeysHeld => keysHeld;

    /// <summary>
    /// The keys and gamepad buttons that went down or up this frame, in the order they did: a
    /// tap shorter than a frame is a down followed by an up.
    /// </summary>
    public IReadOnlyList<InputEdge> Edges => edges;

    /// <summary>The device of the latest press: a key, a gamepad button, or a pointer going down.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Applies the queued changes; runs first in every frame.</summary>
    internal void BeginFrame()
    {
        keysDown.Clear();
        keysUp.Clear();
        buttonsDown.Clear();
        buttonsUp.Clear();
        padDown.Clear();
        padUp.Clear();
        edges.Clear();
        if (releasedByRebinding.Count > 0)
        {
            buttonsUp.UnionWith(releasedByRebinding);
            releasedByRebinding.Clear();
        }
        releasedSwallowedKeys.Clear();
        releasedSwallowedPads.Clear();
        while (queued.TryDequeue(out var e))
        {
            if (e.Button == null && e.Key == Key.None && e.Pad == GamepadButton.None)
            {
                foreach (var k in keysHeld)
                {
                    keysUp.Add(k);
                    edges.Add(new InputEdge(k, GamepadButton.None, false));
                }
                keysHeld.Clear();
                foreach (var p in padHeld)
                {
                    padUp.Add(p);
                    edges.Add(new InputEdge(Key.None, p, false));
                }
                padHeld.Clear();
                foreach (var (b, n) in buttonHolds)
                    if (n > 0) buttonsUp.Add(b);
                buttonHolds.Clear();
                swallowedKeys.Clear();
                swallowedPads.Clear();
                swallowedButtons.Clear();
                continue;
            }
            if (e.Button != null)
            {
                Hold(e.Button, e.Down);
                continue;
            }
            if (e.Pad != GamepadButton.None)
            {
                if (e.Down ? !padHeld.Add(e.Pad) : !padHeld.Remove(e.Pad)) continue;
                (e.Down ? padDown : padUp).Add(e.Pad);
                edges.Add(new InputEdge(Key.None, e.Pad, e.Down));
                if (e.Down) LastDevice = InputDevice.Gamepad;
                if (e.Down && blocked) swallowedPads.Add(e.Pad);
                if (!e.Down && swallowedPads.Remove(e.Pad)) releasedSwallowedPads.Add(e.Pad);
                foreach (var (button, pads) in buttonPads)
                    if (pads.Contains(e.Pad)) Hold(button, e.Down);
                continue;
            }
            if (e.Down)
            {
                if (!keysHeld.Add(e.Key)) continue;
                keysDown.Add(e.Key);
                if (blocked) swallowedKeys.Add(e.Key); // pressed for the UI: the game never sees this press
            }
            else
            {
                if (!keysHeld.Remove(e.Key)) continue;
                keysUp.Add(e.Key);
                if (swallowedKeys.Remove(e.Key)) releasedSwallowedKeys.Add(e.Key);
            }
            edges.Add(new InputEdge(e.Key, GamepadButton.None, e.Down));
            if (e.Down) LastDevice = InputDevice.Keyboard;
            foreach (var (button, keys) in buttonKeys)
                if (keys.Contains(e.Key)) Hold(button, e.Down);
        }
        ApplyPointers();
    }

    private void ApplyPointers()
    {
        pointerEvents.Clear();
        while (queuedPointers.TryDequeue(out var p))
        {
            bool held = pointersHeld.ContainsKey(p.Id);
            switch (p.Phase)
            {
                case PointerPhase.Down:
                    LastDevice = InputDevice.Pointer;
                    if (held) pointerEvents.Add(p with { Phase = PointerPhase.Up }); // a lost up: close the old press first
                    pointersHeld[p.Id] = p.Position;
                    break;
                case PointerPhase.Move:
                    if (!held) continue; // hovering is of no interest to the game
                    pointersHeld[p.Id] = p.Position;
                    break;
                case PointerPhase.Up:
                    if (!held) continue;
                    pointersHeld.Remove(p.Id);
                    break;
            }
            pointerEvents.Add(p);
        }
        if (releasePointers)
        {
            releasePointers = false;
            foreach (var (id, pos) in pointersHeld) pointerEvents.Add(new PointerEvent(id, pos, PointerPhase.Up));
            pointersHeld.Clear();
        }
    }

    private void Hold(string button, bool down)
    {
        buttonHolds.TryGetValue(button, out var n);
        if (down)
        {
            if (blocked) swallowedButtons.Add(button);
            if (n == 0) buttonsDown.Add(button);
            buttonHolds[button] = n + 1;
        }
        else if (n > 0)
        {
            // The release of a hold the game never saw is not reported either.
            if (n == 1 && !swallowedButtons.Remove(button)) buttonsUp.Add(button);
            buttonHolds[button] = n - 1;
        }
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        queued.Enqueue((null, Key.None, GamepadButton.None, false));
        releasePointers = true;
    }
}
