using System.Text;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A hint that speaks the language of the device in the player's hands: the text label on its
/// object shows <see cref="keyboard"/> after a key or a pointer, <see cref="gamepad"/> after a
/// gamepad button. A name in braces is the binding's first key or gamepad button as the player
/// has them ("{left} {right} run" shows "Left Right run", or "DPadLeft DPadRight run"), so a
/// rebinding shows up in the hint. The text is rebuilt only when the device or the bindings change.
/// </summary>
public class DevicePrompt : Behaviour
{
    public string keyboard = "";
    public string gamepad = "";

    private TextLabel? label;
    private InputDevice shownFor = (InputDevice)(-1);
    private InputBindings? shownWith;

    protected override void OnStartup()
    {
        label = GetComponent<TextLabel>();
        if (label == null) Engine.Log.Error($"DevicePrompt on \"{SceneObject.Path}\" has no TextLabel to write to");
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        var device = Input.LastDevice;
        var bindings = Engine.System<UISystem>().Bindings;
        bool pad = device == InputDevice.Gamepad;
        bool padShown = shownFor == InputDevice.Gamepad;
        if (ReferenceEquals(bindings, shownWith) && shownFor != (InputDevice)(-1) && pad == padShown) return;
        shownFor = device;
        shownWith = bindings;
        label.Text = Fill(pad ? gamepad : keyboard, bindings, pad);
    }

    /// <summary>The template with each {name} replaced by that binding's first key or gamepad button; an unknown name stays as written.</summary>
    public static string Fill(string template, InputBindings bindings, bool gamepad)
    {
        var text = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                text.Append(template, i, template.Length - i);
                break;
            }
            text.Append(template, i, open - i);
            var name = template.Substring(open + 1, close - open - 1);
            text.Append(FirstOf(name, bindings, gamepad) ?? template.Substring(open, close - open + 1));
            i = close + 1;
        }
        return text.ToString();
    }

    private static string? FirstOf(string name, InputBindings bindings, bool gamepad)
    {
        foreach (var b in bindings.Buttons)
            if (b.Name == name) return First(gamepad, b.Keys, b.Gamepad);
        return bindings.Find(name) is { } a ? First(gamepad, a.Keys, a.Gamepad) : null;
    }

    private static string? First(bool gamepad, IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> pads) =>
        gamepad ? (pads.Count > 0 ? pads[0].ToString() : null) : (keys.Count > 0 ? keys[0].ToString() : null);
}
