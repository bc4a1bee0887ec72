namespace Tinderblade.Platform;

/// <summary>
/// Keyboard keys and gamepad buttons for the on-screen button actions and for named input
/// buttons, read from content/input.yaml (see InputBindings.Load.cs):
/// <code>
/// buttons:                      # named input buttons, read with Input.GetButton("Jump")
///   Jump: {keys: [Space], gamepad: [A]}
/// actions:                      # an on-screen button with that action is pressed by these
///   left: {keys: [Left, A], gamepad: [DPadLeft, LeftStickLeft]}
/// </code>
/// </summary>
public sealed partial class InputBindings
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
        engine.System<UISystem>().Bindings = this;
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
}
