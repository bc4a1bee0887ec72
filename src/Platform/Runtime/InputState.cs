using System.Collections.Concurrent;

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

/// <summary>
/// What the player pressed, as the game sees it during one frame. Devices (and tests, and input
/// scripts) queue changes at any time; they take effect together when the next frame starts, so
/// every behaviour of a frame sees the same state.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<(string? Button, Key Key, bool Down)> queued = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysUp = new();
    private readonly Dictionary<string, int> buttonHolds = new();
    private readonly HashSet<string> buttonsDown = new();
    private readonly HashSet<string> buttonsUp = new();
    private readonly Dictionary<string, List<Key>> buttonKeys = new();

    public InputState()
    {
        BindButton("Jump", Key.Space);
    }

    /// <summary>A key held now also holds the named button; several sources may hold one button.</summary>
    public void BindButton(string button, Key key)
    {
        if (!buttonKeys.TryGetValue(button, out var keys)) buttonKeys[button] = keys = new List<Key>();
        if (!keys.Contains(key)) keys.Add(key);
    }

    public IReadOnlyDictionary<string, List<Key>> ButtonBindings => buttonKeys;

    public void QueueKey(Key key, bool down) => queued.Enqueue((null, key, down));

    /// <summary>A named button pressed or released by a device other than the keyboard (a gamepad, a script).</summary>
    public void QueueButton(string button, bool down) => queued.Enqueue((button, Key.None, down));

    public bool GetKey(Key key) => keysHeld.Contains(key);

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    public bool GetButton(string button) => buttonHolds.TryGetValue(button, out var n) && n > 0;

    public bool GetButtonDown(string button) => buttonsDown.Contains(button);

    public bool GetButtonUp(string button) => buttonsUp.Contains(button);

    public IReadOnlyCollection<Key> KeysHeld => keysHeld;

    /// <summary>Applies the queued changes; runs first in every frame.</summary>
    internal void BeginFrame()
    {
        keysDown.Clear();
        keysUp.Clear();
        buttonsDown.Clear();
        buttonsUp.Clear();
        while (queued.TryDequeue(out var e))
        {
            if (e.Button == null && e.Key == Key.None)
            {
                foreach (var k in keysHeld) keysUp.Add(k);
                keysHeld.Clear();
                foreach (var (b, n) in buttonHolds)
                    if (n > 0) buttonsUp.Add(b);
                buttonHolds.Clear();
                continue;
            }
            if (e.Button != null)
            {
                Hold(e.Button, e.Down);
                continue;
            }
            if (e.Down)
            {
                if (!keysHeld.Add(e.Key)) continue;
                keysDown.Add(e.Key);
            }
            else
            {
                if (!keysHeld.Remove(e.Key)) continue;
                keysUp.Add(e.Key);
            }
            foreach (var (button, keys) in buttonKeys)
                if (keys.Contains(e.Key)) Hold(button, e.Down);
        }
    }

    private void Hold(string button, bool down)
    {
        buttonHolds.TryGetValue(button, out var n);
        if (down)
        {
            if (n == 0) buttonsDown.Add(button);
            buttonHolds[button] = n + 1;
        }
        else if (n > 0)
        {
            if (n == 1) buttonsUp.Add(button);
            buttonHolds[button] = n - 1;
        }
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        queued.Enqueue((null, Key.None, false));
    }
}
