/*
 * Turns a GameSettings into the JSON of settings.json and back. Load starts from an object holding
 * the defaults and lets Read and its helpers overwrite the values that pass their checks, so each
 * early return still hands back usable settings. Complaints are gathered as plain strings through
 * the whole read, Rebinding.Validate included, and logged together at the end. Save goes the other
 * way through Serialize and AtomicFile. The property names are spelled out both in Read and in
 * Serialize, so a new setting needs the same name in both.
 */
using System.Text;
using System.Text.Json;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// settings.json in the data folder. No file means the defaults. A file that is damaged or
/// partly wrong keeps every value that is good, takes the default for the rest and logs one
/// line per bad value; it is left as it is until the player changes a setting, and then
/// written whole, atomically, like the save files.
/// </summary>
/// <example>
/// {"masterVolume": 100, "musicVolume": 80, "effectsVolume": 100, "fullScreen": false,
///  "touchButtons": "auto", "screenShake": true, "gameSpeed": 100,
///  "window": {"width": 1280, "height": 720, "display": 0},
///  "bindings": {"left": {"keys": ["Q", "Left"], "gamepad": ["DPadLeft"]}}}
/// </example>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is not a settings file.</summary>
    public const int MaxBytes = 64 * 1024;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Reads the settings; never throws for a bad file, only logs what it could not use.</summary>
    public static GameSettings Load(string path, InputBindings content, DebugLog log)
    {
        // The property initialisers of GameSettings are the defaults. This one object is returned
        // on each path, filled in as far as reading got.
        var settings = new GameSettings();
        byte[] bytes;
        try
        {
            // A missing file is the normal first run, so it returns without a warning.
            if (!File.Exists(path)) return settings;
            // The length is tested before reading, so an oversized file is not pulled into memory.
            // 65536 bytes still pass, 65537 do not.
            if (new FileInfo(path).Length > MaxBytes)
            {
                log.Warning($"{FileName}: larger than {MaxBytes / 1024} KB, not read; using the default settings");
                return settings;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: cannot be read ({e.Message}); using the default settings");
            return settings;
        }
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so a file edited by hand still loads.
            // Serialize writes neither, so they are gone after the next save.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            log.Warning($"{FileName}: not readable JSON ({e.Message}); using the default settings");
            return settings;
        }
        // The elements read below point into the document's memory, so Read and its helpers must
        // finish, copying out numbers, strings and enum values, before it is disposed.
        using (doc)
        {
            // Text such as [1] or 42 is valid JSON and gets past Parse, but EnumerateObject in
            // Read would throw on it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName}: should hold one JSON object; using the default settings");
                return settings;
            }
            var problems = new List<string>();
            Read(doc.RootElement, settings, problems);
            // Validation comes after the whole read because a key shared by two names shows only
            // once both entries are in the overlay. It edits settings.Bindings itself, removing
            // the faulty entries.
            problems.AddRange(Rebinding.Validate(settings.Bindings, content));
            foreach (var p in problems) log.Warning($"{FileName}: {p}");
        }
        return settings;
    }

    private static void Read(JsonElement root, GameSettings s, List<string> problems)
    {
        // Properties come in file order, repeats included, and names match by exact case. With
        // "gameSpeed" given as 80 and then as 75, the 80 stays and the problem line says "using
        // 80".
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "masterVolume": Volume(p, v, x => s.MasterVolume = x, s.MasterVolume, problems); break;
                case "musicVolume": Volume(p, v, x => s.MusicVolume = x, s.MusicVolume, problems); break;
                case "effectsVolume": Volume(p, v, x => s.EffectsVolume = x, s.EffectsVolume, problems); break;
                case "fullScreen": Flag(p, v, x => s.FullScreen = x, s.FullScreen, problems); break;
                case "screenShake": Flag(p, v, x => s.ScreenShake = x, s.ScreenShake, problems); break;
                case "gameSpeed":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. 90.5 fails as an integer, and 75 fails because it is not in
                    // GameSpeeds.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var speed) && GameSettings.IsGameSpeed(speed)) s.GameSpeed = speed;
                    else problems.Add($"\"gameSpeed\" {v.GetRawText()} is not one of {string.Join(", ", GameSettings.GameSpeeds)}; using {s.GameSpeed}");
                    break;
                case "touchButtons":
                    if (v.ValueKind == JsonValueKind.String && TouchModeFromText(v.GetString()!) is { } mode) s.TouchButtons = mode;
                    else problems.Add($"\"touchButtons\" {v.GetRawText()} is not \"auto\", \"always\" or \"never\"; using \"{TouchModeText(s.TouchButtons)}\"");
                    break;
                case "window": ReadWindow(v, s, problems); break;
                case "bindings": ReadBindings(v, s.Bindings, problems); break;
                default: problems.Add($"unknown setting \"{p.Name}\" ignored"); break;
            }
        }
    }

    /// <summary>
    /// Hands a good volume to the setter and otherwise leaves the setting alone, naming the value
    /// that stays in force. Nothing is rounded: 85 leaves a remainder of 5 and is refused.
    /// </summary>
    private static void Volume(JsonProperty p, JsonElement v, Action<int> set, int current, List<string> problems)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x) && GameSettings.IsVolume(x)) set(x);
        else problems.Add($"\"{p.Name}\" {v.GetRawText()} is not 0 to 100 in steps of 10; using {current}");
    }

    private static void Flag(JsonProperty p, JsonElement v, Action<bool> set, bool current, List<string> problems)
    {
        // JSON has one kind for true and another for false. The string "true" is neither, so it is
        // reported.
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) set(v.GetBoolean());
        else problems.Add($"\"{p.Name}\" {v.GetRawText()} is not true or false; using {(current ? "true" : "false")}");
    }

    private static void ReadWindow(JsonElement v, GameSettings s, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"window\" {v.GetRawText()} is not an object; using the default window");
            return;
        }
        // The sides are held here until the loop ends, since one of them alone must not reach the
        // settings. The display is independent and is stored as soon as it is read.
        int width = 0, height = 0;
        foreach (var p in v.EnumerateObject())
        {
            var ok = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n);
            // The && above skips TryGetInt32 for a value that is not a number, leaving n unset, so
            // n is given a value here on both paths.
            n = ok ? p.Value.GetInt32() : 0;
            switch (p.Name)
            {
                // The guarded cases must stand before the plain ones. A width of 200 is under 320,
                // fails its guard and drops to the "width" or "height" case, which reports it.
                case "width" when ok && n >= MinWindow.Width && n <= MaxWindowSide: width = n; break;
                case "height" when ok && n >= MinWindow.Height && n <= MaxWindowSide: height = n; break;
                case "display" when ok && n >= 0 && n < 16: s.Display = n; break;
                case "width" or "height":
                    problems.Add($"\"window.{p.Name}\" {p.Value.GetRawText()} is not a window size; using the default window size");
                    break;
                case "display":
                    problems.Add($"\"window.display\" {p.Value.GetRawText()} is not a display number; using display {s.Display}");
                    break;
                default: problems.Add($"unknown setting \"window.{p.Name}\" ignored"); break;
            }
        }
        // A size is both sides or none.
        if (width > 0 && height > 0)
        {
            // With a width of 1280 and a height of 100, the height is refused and stays 0, so
            // neither side is stored and both keep the 0 that means the default size.
            s.WindowWidth = width;
            s.WindowHeight = height;
        }
    }

    /// <summary>
    /// The smallest window ReadWindow accepts, each side judged on its own.
    /// </summary>
    public static readonly (int Width, int Height) MinWindow = (320, 180);

    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Checks the shape and the key names. Whether the action exists, a key is reserved or two
    /// names share one is left to Rebinding.Validate. The two lists of an entry are independent, so
    /// a bad "gamepad" list does not cost a good "keys" list.
    /// </summary>
    private static void ReadBindings(JsonElement v, BindingOverlay overlay, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"bindings\" {v.GetRawText()} is not an object; using the game's bindings");
            return;
        }
        foreach (var entry in v.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"bindings: \"{entry.Name}\" should be {{\"keys\": [...], \"gamepad\": [...]}}; using the game's");
                continue;
            }
            foreach (var list in entry.Value.EnumerateObject())
            {
                if (list.Name == "keys")
                {
                    // Null means the list was refused and already reported. An empty array gives
                    // an empty list, which is stored.
                    if (Names<Key>(list.Value, entry.Name, "key", problems) is { } keys) overlay.SetKeys(entry.Name, keys);
                }
                else if (list.Name == "gamepad")
                {
                    if (Names<GamepadButton>(list.Value, entry.Name, "gamepad button", problems) is { } pads) overlay.SetGamepad(entry.Name, pads);
                }
                else problems.Add($"bindings: \"{entry.Name}\" has no \"{list.Name}\" (only \"keys\" and \"gamepad\")");
            }
        }
    }

    /// <summary>A list of key or button names; null (and one line) when any is not one the input layer knows.</summary>
    private static List<T>? Names<T>(JsonElement v, string action, string kind, List<string> problems) where T : struct, Enum
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"bindings: the {kind}s of \"{action}\" are not a list; using the game's");
            return null;
        }
        // One unknown name refuses the whole list. A list's order is its slot order, so dropping
        // just "Foo" from ["Q", "Foo", "Left"] would move Left from slot 2 to slot 1.
        var result = new List<T>();
        foreach (var item in v.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : item.GetRawText();
            if (item.ValueKind != JsonValueKind.String || !TryName<T>(name, out var value))
            {
                problems.Add($"bindings: \"{name}\" is not a {kind} the game knows (for \"{action}\"); using the game's");
                return null;
            }
            // A repeated name keeps its first place. Left in, it would make Validate see the key
            // twice and report the action as clashing with itself.
            if (!result.Contains(value)) result.Add(value);
        }
        return result;
    }

    /// <summary>Only the exact names of the input layer ("LeftShift", "DPadLeft"), never numbers.</summary>
    public static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        // Enum.TryParse also takes numbers, so text like "5" or "-1" is stopped here by its first
        // character. The checks after parsing refuse undefined values and the enum's zero member.
        // The out value means something just when the result is true.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !value.Equals(default(T));
    }

    public static TouchButtonsMode? TouchModeFromText(string text) => text switch
    {
        "auto" => TouchButtonsMode.Auto,
        "always" => TouchButtonsMode.Always,
        "never" => TouchButtonsMode.Never,
        _ => null,
    };

    /// <summary>
    /// The inverse of TouchModeFromText. A mode without a line here is written as "auto" and read
    /// back as Auto, so a new mode needs a line in both.
    /// </summary>
    public static string TouchModeText(TouchButtonsMode mode) => mode switch
    {
        TouchButtonsMode.Always => "always",
        TouchButtonsMode.Never => "never",
        _ => "auto",
    };

    /// <summary>Writes the settings whole; a failure is logged and the settings stay in force for this run.</summary>
    public static bool Save(string path, GameSettings s, DebugLog log)
    {
        try
        {
            // Serialize finishes before the file is touched, so an error while building the bytes
            // leaves the old file as it was.
            AtomicFile.WriteAllBytes(path, Serialize(s));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FileName} could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public static byte[] Serialize(GameSettings s)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream. The final newline and
        // ToArray must therefore come after this block.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", s.MasterVolume);
            w.WriteNumber("musicVolume", s.MusicVolume);
            w.WriteNumber("effectsVolume", s.EffectsVolume);
            w.WriteBoolean("fullScreen", s.FullScreen);
            w.WriteString("touchButtons", TouchModeText(s.TouchButtons));
            w.WriteBoolean("screenShake", s.ScreenShake);
            w.WriteNumber("gameSpeed", s.GameSpeed);
            w.WriteStartObject("window");
            // A size of 0 is left out because ReadWindow would refuse it and log a problem at the
            // next start.
            if (s.WindowWidth > 0 && s.WindowHeight > 0)
            {
                w.WriteNumber("width", s.WindowWidth);
                w.WriteNumber("height", s.WindowHeight);
            }
            w.WriteNumber("display", s.Display);
            w.WriteEndObject();
            w.WriteStartObject("bindings");
            // Union yields a name once even when it has both lists, and the ordinal sort gives the
            // same settings the same bytes whatever order the dictionaries hold.
            foreach (var name in s.Bindings.Keys.Keys.Union(s.Bindings.Gamepad.Keys).Order(StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                // A name changed on the keyboard alone gets no "gamepad" array, and reading it
                // back leaves that half of the overlay unset.
                if (s.Bindings.Keys.TryGetValue(name, out var keys))
                {
                    w.WriteStartArray("keys");
                    // ToString gives the enum member's name, the spelling TryName reads back.
                    foreach (var k in keys) w.WriteStringValue(k.ToString());
                    w.WriteEndArray();
                }
                if (s.Bindings.Gamepad.TryGetValue(name, out var pads))
                {
                    w.WriteStartArray("gamepad");
                    foreach (var p in pads) w.WriteStringValue(p.ToString());
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
