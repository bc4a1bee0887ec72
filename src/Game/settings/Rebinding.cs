using Tinderblade.Platform;

namespace Tinderblade.Game;

public enum RebindOutcome { Bound, Swapped, Refused, Unchanged }

/// <summary>What became of one rebinding, with the line the controls page shows.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, string Message)
{
    public bool Changed => Outcome is RebindOutcome.Bound or RebindOutcome.Swapped;
}

/// <summary>
/// The controls page's model: each bindable name of content/input.yaml (the named buttons and
/// the actions with keys of their own) with its keys and gamepad buttons as the player has them.
/// A key taken by another name is swapped with the key it replaces, or refused when there is
/// nothing to give back; it is never bound twice. The window's own keys cannot be taken, and a
/// slot holding one cannot be given away.
/// </summary>
public sealed class Rebinding
{
    private readonly InputBindings content;
    private readonly GameSettings settings;

    public Rebinding(InputBindings content, GameSettings settings)
    {
        this.content = content;
        this.settings = settings;
        var names = new List<string>();
        foreach (var b in content.Buttons) names.Add(b.Name);
        foreach (var a in content.Actions)
            if (a.Keys.Count + a.Gamepad.Count > 0 && !names.Contains(a.Name)) names.Add(a.Name);
        Names = names;
    }

    /// <summary>The rows of the controls page, in the file's order (named buttons first).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The bindings in force: the file's with the player's on top.</summary>
    public InputBindings Current => settings.Bindings.Over(content);

    public IReadOnlyList<Key> KeysOf(string name) =>
        (IReadOnlyList<Key>?)Current.Buttons.FirstOrDefault(b => b.Name == name)?.Keys ?? Current.Find(name)?.Keys ?? Array.Empty<Key>();

    public IReadOnlyList<GamepadButton> GamepadOf(string name) =>
        (IReadOnlyList<GamepadButton>?)Current.Buttons.FirstOrDefault(b => b.Name == name)?.Gamepad ?? Current.Find(name)?.Gamepad ?? Array.Empty<GamepadButton>();

    public static bool IsReserved(Key key) => Array.IndexOf(BindingOverlay.ReservedKeys, key) >= 0;

    /// <summary>Gives <paramref name="name"/> the key in slot <paramref name="slot"/> (a slot past the end adds one).</summary>
    public RebindResult AssignKey(string name, int slot, Key key)
    {
        if (!Names.Contains(name)) return new(RebindOutcome.Refused, $"\"{name}\" is not an action of content/input.yaml");
        if (key == Key.None) return new(RebindOutcome.Refused, "no key");
        if (IsReserved(key)) return new(RebindOutcome.Refused, $"{key} is the window's own key and cannot be bound");
        var mine = KeysOf(name).ToList();
        var old = slot < mine.Count ? mine[slot] : Key.None;
        if (old == key) return new(RebindOutcome.Unchanged, $"{key} already does {name}");
        if (old != Key.None && IsReserved(old)) return new(RebindOutcome.Refused, $"{old} stays with {name}: it is the window's own key");
        var holder = Names.FirstOrDefault(n => n != name && KeysOf(n).Contains(key));
        if (holder != null && old == Key.None)
            return new(RebindOutcome.Refused, $"{key} is already {holder}'s; pick a slot holding a key to swap with");
        if (mine.IndexOf(key) is var own and >= 0)
        {
            // A key moving between this name's own slots trades places with the one it lands on.
            if (old == Key.None) mine.RemoveAt(own);
            else mine[own] = old;
        }
        Put(mine, slot, key);
        settings.Bindings.SetKeys(name, mine);
        if (holder == null) return new(RebindOutcome.Bound, $"{key} now does {name}");
        var theirs = KeysOf(holder).ToList();
        theirs[theirs.IndexOf(key)] = old;
        settings.Bindings.SetKeys(holder, theirs);
        return new(RebindOutcome.Swapped, $"{key} now does {name}; {holder} takes {old}");
    }

    public RebindResult AssignGamepad(string name, int slot, GamepadButton pad)
    {
        if (!Names.Contains(name)) return new(RebindOutcome.Refused, $"\"{name}\" is not an action of content/input.yaml");
        if (pad == GamepadButton.None) return new(RebindOutcome.Refused, "no gamepad button");
        var mine = GamepadOf(name).ToList();
        var old = slot < mine.Count ? mine[slot] : GamepadButton.None;
        if (old == pad) return new(RebindOutcome.Unchanged, $"{pad} already does {name}");
        var holder = Names.FirstOrDefault(n => n != name && GamepadOf(n).Contains(pad));
        if (holder != null && old == GamepadButton.None)
            return new(RebindOutcome.Refused, $"{pad} is already {holder}'s; pick a slot holding a button to swap with");
        if (mine.IndexOf(pad) is var own and >= 0)
        {
            if (old == GamepadButton.None) mine.RemoveAt(own);
            else mine[own] = old;
        }
        Put(mine, slot, pad);
        settings.Bindings.SetGamepad(name, mine);
        if (holder == null) return new(RebindOutcome.Bound, $"{pad} now does {name}");
        var theirs = GamepadOf(holder).ToList();
        theirs[theirs.IndexOf(pad)] = old;
        settings.Bindings.SetGamepad(holder, theirs);
        return new(RebindOutcome.Swapped, $"{pad} now does {name}; {holder} takes {old}");
    }

    private static void Put<T>(List<T> list, int slot, T item)
    {
        if (slot < list.Count) list[slot] = item;
        else list.Add(item);
    }

    /// <summary>
    /// Checks an overlay read from the settings file against the content's names and the
    /// reserved keys; every fault is one line naming it, and the faulty entry is dropped.
    /// </summary>
    public static List<string> Validate(BindingOverlay overlay, InputBindings content)
    {
        var problems = new List<string>();
        var plain = new Rebinding(content, new GameSettings());
        var names = plain.Names;
        foreach (var (name, list) in overlay.Keys.ToArray())
        {
            if (!names.Contains(name))
            {
                problems.Add($"bindings: \"{name}\" is not an action of content/input.yaml");
                overlay.Remove(name);
                continue;
            }
            if (list.FirstOrDefault(IsReserved) is var k && k != Key.None && !plain.KeysOf(name).Contains(k))
            {
                problems.Add($"bindings: {k} is the window's own key and cannot be bound to \"{name}\"");
                overlay.Remove(name);
            }
        }
        foreach (var name in overlay.Gamepad.Keys.ToArray())
            if (!names.Contains(name))
            {
                problems.Add($"bindings: \"{name}\" is not an action of content/input.yaml");
                overlay.Remove(name);
            }
        // Two names sharing a key is what the page never allows; a file that does falls back to the file's keys.
        var merged = new Rebinding(content, new GameSettings { Bindings = overlay });
        var seenKeys = new Dictionary<Key, string>();
        var seenPads = new Dictionary<GamepadButton, string>();
        foreach (var name in names)
        {
            foreach (var key in merged.KeysOf(name))
                if (!seenKeys.TryAdd(key, name))
                {
                    problems.Add($"bindings: {key} is bound to both \"{seenKeys[key]}\" and \"{name}\"; using the game's keys for both");
                    overlay.Remove(name);
                    overlay.Remove(seenKeys[key]);
                }
            foreach (var pad in merged.GamepadOf(name))
                if (!seenPads.TryAdd(pad, name))
                {
                    problems.Add($"bindings: {pad} is bound to both \"{seenPads[pad]}\" and \"{name}\"; using the game's buttons for both");
                    overlay.Remove(name);
                    overlay.Remove(seenPads[pad]);
                }
        }
        return problems;
    }
}
