using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// The spelling of values that every content file shares, scenes and templates as much as sprite
/// sheets, fonts, animation controllers and input bindings: what counts as empty, as a flag, as a
/// number, and which asset names stay inside the content folder.
/// </summary>
internal static class ContentGrammar
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>An unquoted "", "~" or null: no value at all. A quoted "~" is the text "~".</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>true, yes and on (all lower case, capitalised or upper case) and their opposites.</summary>
    public static bool TryBool(string text, out bool value)
    {
        switch (text)
        {
            case "true" or "True" or "TRUE" or "yes" or "Yes" or "YES" or "on" or "On" or "ON":
                value = true;
                return true;
            case "false" or "False" or "FALSE" or "no" or "No" or "NO" or "off" or "Off" or "OFF":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    /// <summary>A finite decimal number ("3", "-0.25", "1e3"), with a point whatever the machine's culture.</summary>
    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, Inv, out value) && double.IsFinite(value);

    /// <summary>A finite number that fits a float.</summary>
    public static bool TryFloat(string text, out float value)
    {
        var ok = TryNumber(text, out var d) && Math.Abs(d) <= float.MaxValue;
        value = ok ? (float)d : 0f;
        return ok;
    }

    /// <summary>A whole number in decimal, with an optional sign.</summary>
    public static bool TryWhole(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, Inv, out value);

    /// <summary>
    /// The file an asset name stands for inside <paramref name="folder"/>: null for a name that
    /// would leave it (names come from content, and a level file never reaches outside the
    /// game's folder). Names use "/" between folders, never "\\", "..", or a rooted path.
    /// </summary>
    public static string? FileInside(string folder, string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\'))
            return null;
        var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(dir, name + extension));
        return full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>"SHEET/FRAME": the sheet is everything before the last "/", so sheets may sit in folders.</summary>
    public static bool TrySplitSprite(string name, out string sheet, out string frame)
    {
        var slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1)
        {
            sheet = frame = "";
            return false;
        }
        sheet = name[..slash];
        frame = name[(slash + 1)..];
        return true;
    }

    /// <summary>How messages name a content file: from the content folder's own name down ("content/sprites/hero.yaml").</summary>
    public static string Display(string root, string path) =>
        Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(root)), Path.GetRelativePath(root, path)).Replace('\\', '/');
}
