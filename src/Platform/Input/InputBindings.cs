namespace Tinderblade.Platform;

/// <summary>
/// Keyboard keys and gamepad buttons for the on-screen button actions and for named input
/// buttons, read from content/input.yaml:
/// <code>
/// buttons:                      # named input buttons, read with Input.GetButton("Jump")
///   Jump: {keys: [Space], gamepad: [A]}
/// actions:                      # an on-screen button with that action is pressed by these
///   left: {keys: [Left, A], gamepad: [DPadLeft, LeftStickLeft]}
/// </code>
/// </summary>
public sealed class InputBindings
{
    public sealed record Action(string Name, IReadOnlyList<Key> Keys, IReadOnlyList<GamepadButton> Gamepad);

    public sealed record NamedButton(string Name, IReadOnlyList<Key> Keys, IReadOnlyList<GamepadButton> Gamepad);

    private readonly List<Action> actions = new();
    private readonly List<NamedButton> buttons = new();

    /// <summary>The actions of the game's on-screen controls.</summary>
    public static readonly string[] StandardActions = { "left", "right", "jump", "dash", "roll", "attack", "shield", "pause" };

    public IReadOnlyList<Action> Actions => actions;

    public IReadOnlyList<NamedButton> Buttons => buttons;

    public int IndexOf(string action) => actions.FindIndex(a => a.Name == action);

    public Action? Find(string action) => actions.Find(a => a.Name == action);

    public InputBindings Bind(string action, IEnumerable<Key>? keys = null, IEnumerable<GamepadButton>? gamepad = null)
    {
        var i = IndexOf(action);
        var a = new Action(action, (keys ?? Array.Empty<Key>()).ToArray(), (gamepad ?? Array.Empty<GamepadButton>()).ToArray());
        if (i >= 0) actions[i] = a;
        else actions.Add(a);
        return this;
    }

    public InputBindings BindButton(string button, IEnumerable<Key>? keys = null, IEnumerable<GamepadButton>? gamepad = null)
    {
        buttons.RemoveAll(b => b.Name == button);
        buttons.Add(new NamedButton(button, (keys ?? Array.Empty<Key>()).ToArray(), (gamepad ?? Array.Empty<GamepadButton>()).ToArray()));
        return this;
    }

    /// <summary>
    /// Makes these the engine's bindings: the named buttons' keys and gamepad buttons replace
    /// those of the input state, and the actions are what the UI presses on-screen buttons by.
    /// </summary>
    public void ApplyTo(Engine engine)
    {
        ApplyNamedButtons(engine.Input);
        engine.GetOrAddSystem<UISystem>().Bindings = this;
    }

    /// <summary>Replaces the input state's named-button bindings with these.</summary>
    public void ApplyNamedButtons(InputState input)
    {
        input.ClearButtonBindings();
        foreach (var b in buttons)
        {
            foreach (var k in b.Keys) input.BindButton(b.Name, k);
            foreach (var p in b.Gamepad) input.BindButton(b.Name, p);
        }
    }

    public static InputBindings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new ContentFormatException(path, 0, "cannot be read: " + e.Message);
        }
        return Parse(path, text);
    }

    public static InputBindings Parse(string file, string text)
    {
        var (y, root) = ContentYaml.Parse(file, text);
        y.OnlyKeys(root, "the input bindings", "buttons", "actions");
        var result = new InputBindings();
        if (ContentYaml.Child(root, "buttons") is { } buttonsNode)
            foreach (var (name, value, _) in y.Entries(buttonsNode, "button"))
            {
                var (keys, pads) = ReadSources(y, value, $"button \"{name}\"");
                result.BindButton(name, keys, pads);
            }
        if (ContentYaml.Child(root, "actions") is { } actionsNode)
            foreach (var (name, value, _) in y.Entries(actionsNode, "action"))
            {
                var (keys, pads) = ReadSources(y, value, $"action \"{name}\"");
                result.Bind(name, keys, pads);
            }
        return result;
    }

    private static (List<Key>, List<GamepadButton>) ReadSources(ContentYaml y, YamlDotNet.RepresentationModel.YamlNode node, string what)
    {
        var m = y.Mapping(node, what);
        y.OnlyKeys(m, what, "keys", "gamepad");
        var keys = new List<Key>();
        var pads = new List<GamepadButton>();
        if (ContentYaml.Child(m, "keys") is { } k)
            foreach (var item in y.Sequence(k, $"keys of {what}"))
            {
                var s = y.Scalar(item, $"a key of {what}");
                if (!Enum.TryParse<Key>(s, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw y.Error(item, $"{what}: \"{s}\" is not a key (keys are named like A, D1, Space, Left, LeftShift, F1)");
                keys.Add(key);
            }
        if (ContentYaml.Child(m, "gamepad") is { } g)
            foreach (var item in y.Sequence(g, $"gamepad buttons of {what}"))
            {
                var s = y.Scalar(item, $"a gamepad button of {what}");
                if (!Enum.TryParse<GamepadButton>(s, out var pad) || pad == GamepadButton.None || !Enum.IsDefined(pad))
                    throw y.Error(item, $"{what}: \"{s}\" is not a gamepad button (such as A, B, X, Y, Start, DPadLeft, LeftStickLeft)");
                pads.Add(pad);
            }
        return (keys, pads);
    }
}
