using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The player's own keys and gamepad buttons for some actions and named buttons, laid over
/// those of content/input.yaml (which is never written). An action the overlay names gets the
/// overlay's list in place of the file's; every other keeps the file's.
/// </summary>
public sealed class BindingOverlay
{
    /// <summary>The window's own keys: pause and back, the save key, the overlay, full screen, screenshots.</summary>
    public static readonly Key[] ReservedKeys = { Key.Escape, Key.S, Key.F1, Key.F11, Key.F12 };

    private readonly Dictionary<string, Key[]> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GamepadButton[]> pads = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Key[]> Keys => keys;

    public IReadOnlyDictionary<string, GamepadButton[]> Gamepad => pads;

    public bool IsEmpty => keys.Count == 0 && pads.Count == 0;

    public void SetKeys(string name, IEnumerable<Key> list) => keys[name] = list.ToArray();

    public void SetGamepad(string name, IEnumerable<GamepadButton> list) => pads[name] = list.ToArray();

    /// <summary>Gives a name back its keys and gamepad buttons from the file.</summary>
    public void Remove(string name)
    {
        keys.Remove(name);
        pads.Remove(name);
    }

    public BindingOverlay Clone()
    {
        var c = new BindingOverlay();
        foreach (var (n, k) in keys) c.keys[n] = k;
        foreach (var (n, p) in pads) c.pads[n] = p;
        return c;
    }

    /// <summary>The file's bindings with this overlay on top, as a new set; the file's set is left as it is.</summary>
    public InputBindings Over(InputBindings content)
    {
        var result = new InputBindings();
        foreach (var b in content.Buttons)
            result.BindButton(b.Name, keys.GetValueOrDefault(b.Name) ?? b.Keys.ToArray(), pads.GetValueOrDefault(b.Name) ?? b.Gamepad.ToArray());
        foreach (var a in content.Actions)
            result.Bind(a.Name, keys.GetValueOrDefault(a.Name) ?? a.Keys.ToArray(), pads.GetValueOrDefault(a.Name) ?? a.Gamepad.ToArray());
        return result;
    }
}
