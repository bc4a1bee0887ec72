/*
 * Turns the text of input.yaml into an InputBindings: Load reads the file, Parse walks its two
 * sections, and ReadSources turns an entry into a list of keys and a list of gamepad buttons,
 * bound under the entry's name. Typed reading is left to ContentYaml, whose errors carry the file,
 * line and field. The first fault throws, so a caller gets a complete set of bindings or none.
 */
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>Reading input.yaml; the format is described on <see cref="InputBindings"/>.</summary>
public sealed partial class InputBindings
{
    /// <summary>Reads input.yaml; messages name it <paramref name="display"/> (the path when left out).</summary>
    public static InputBindings Load(string path, string? display = null)
    {
        display ??= path;
        return Parse(display, ContentDocument.ReadText(path, display));
    }

    public static InputBindings Parse(string file, string text)
    {
        var (y, root) = ContentYaml.Parse(file, text);
        y.OnlyKeys(root, "the input bindings", "buttons", "actions");
        var result = new InputBindings();
        // A section that is left out or empty binds nothing, since Entries yields nothing for a
        // null node; a name given twice within the section throws.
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

    private static (List<Key>, List<GamepadButton>) ReadSources(ContentYaml y, YamlNode node, string what)
    {
        var m = y.Mapping(node, what);
        y.OnlyKeys(m, what, "keys", "gamepad");
        var keys = new List<Key>();
        var pads = new List<GamepadButton>();
        if (ContentYaml.Child(m, "keys") is { } k)
            foreach (var item in y.Sequence(k, $"keys of {what}"))
            {
                var s = y.Scalar(item, $"a key of {what}");
                // TryParse is case-sensitive, so "space" fails where "Space" passes. It also
                // accepts numbers, so IsDefined has to refuse one that belongs to no key, and None
                // is a defined name that needs its own test.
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
