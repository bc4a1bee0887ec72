using System.Globalization;

namespace Tinderblade.Platform;

/// <summary>
/// Timed inputs for replaying a run, one per line: <c>FRAME ACTION down|up</c>, where FRAME
/// counts from 0 (the first frame of the run) and ACTION is an on-screen action of the input
/// bindings (left, right, jump, dash, roll, attack, shield, pause), <c>key:NAME</c> for a
/// keyboard key, or <c>button:NAME</c> for a named input button such as <c>button:Jump</c>.
/// Everything after <c>#</c> is a comment.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Action, Key, Button }

    public readonly record struct Entry(int Frame, Kind Kind, string Name, Key Key, bool Down, int Line);

    private InputScript(string file, List<Entry> entries)
    {
        File = file;
        Entries = entries;
    }

    public string File { get; }

    /// <summary>The inputs in the order they apply: by frame, then as written.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>A script of a few hours of tapping fits many times over; a larger file is a mistake.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public static InputScript Load(string path, IEnumerable<string>? actions = null)
    {
        string text;
        try
        {
            var kind = FileKind.Of(path);
            if (kind is not (FileKind.Kind.Regular or FileKind.Kind.Missing))
                throw new ContentException(new ContentError(path, 0, null, null, $"is {FileKind.Describe(kind)}, not a script file"));
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxBytes)
                throw new ContentException(new ContentError(path, 0, null, null, $"is {file.Length} bytes; an input script may hold at most {MaxBytes} bytes"));
            using var reader = new StreamReader(file);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(path, 0, null, null, "cannot be read: " + e.Message));
        }
        return Parse(path, text, actions);
    }

    /// <summary>Parses a script; <paramref name="actions"/> are the action names allowed (the game's on-screen actions by default).</summary>
    public static InputScript Parse(string file, string text, IEnumerable<string>? actions = null)
    {
        var known = new HashSet<string>(actions ?? InputBindings.StandardActions, StringComparer.Ordinal);
        var entries = new List<Entry>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            ContentException Bad(string problem) => new(new ContentError(file, lineNo, null, null, problem));
            if (parts.Length != 3) throw Bad($"expected \"FRAME ACTION down|up\", found \"{line.Trim()}\"");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw Bad($"\"{parts[0]}\" is not a frame number (0 or more)");
            bool down = parts[2] switch
            {
                "down" => true,
                "up" => false,
                _ => throw Bad($"\"{parts[2]}\" should be down or up"),
            };
            var action = parts[1];
            if (action.StartsWith("key:", StringComparison.Ordinal))
            {
                var name = action[4..];
                if (!Enum.TryParse<Key>(name, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw Bad($"\"{name}\" is not a key (keys are named like S, D1, Space, Left, LeftShift, F1)");
                entries.Add(new Entry(frame, Kind.Key, name, key, down, lineNo));
            }
            else if (action.StartsWith("button:", StringComparison.Ordinal))
            {
                var name = action[7..];
                if (name.Length == 0) throw Bad("\"button:\" needs a button name, such as button:Jump");
                entries.Add(new Entry(frame, Kind.Button, name, Key.None, down, lineNo));
            }
            else if (known.Contains(action)) entries.Add(new Entry(frame, Kind.Action, action, Key.None, down, lineNo));
            else throw Bad($"\"{action}\" is not an action ({string.Join(", ", known)}), key:NAME or button:NAME");
        }
        // Stable: inputs of one frame keep the order they were written in.
        return new InputScript(file, entries.Select((e, i) => (e, i)).OrderBy(x => x.e.Frame).ThenBy(x => x.i).Select(x => x.e).ToList());
    }
}

/// <summary>
/// Feeds an input script into an engine. Call <see cref="Apply"/> just before every
/// <c>engine.Frame</c>: it queues the inputs of the frame about to run, so they take effect at
/// its start exactly as a device's would.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript script;
    private int next;

    public InputScriptPlayer(InputScript script) => this.script = script;

    public bool IsFinished => next >= script.Entries.Count;

    /// <summary>The frame of the last input, or -1 for an empty script.</summary>
    public int LastFrame => script.Entries.Count == 0 ? -1 : script.Entries[^1].Frame;

    public void Apply(Engine engine)
    {
        int frame = engine.Clock.FrameCount;
        while (next < script.Entries.Count && script.Entries[next].Frame <= frame)
        {
            var e = script.Entries[next++];
            switch (e.Kind)
            {
                case InputScript.Kind.Key:
                    engine.Input.QueueKey(e.Key, e.Down);
                    break;
                case InputScript.Kind.Button:
                    engine.Input.QueueButton(e.Name, e.Down);
                    break;
                default:
                    engine.System<UISystem>().QueueAction(e.Name, e.Down);
                    break;
            }
        }
    }
}
