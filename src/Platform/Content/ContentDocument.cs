using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// Reads one YAML file of the content into its top-level mapping, reporting faults by file and
/// line. Every YAML file of the game, level data or presentation, is parsed here.
/// </summary>
internal static class ContentDocument
{
    public static YamlMappingNode Load(string path, string display) => Parse(ReadText(path, display), display);

    /// <summary>The largest content file read: the biggest level is a few tens of kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// How deep mappings and lists may nest: a scene's deepest object tree uses a dozen levels,
    /// and each level of "children" costs two.
    /// </summary>
    public const int MaxDepth = 128;

    /// <summary>The text of a content file; one that cannot be read is a fault of the content, named <paramref name="display"/>.</summary>
    public static string ReadText(string path, string display)
    {
        try
        {
            var kind = FileKind.Of(path);
            if (kind is not (FileKind.Kind.Regular or FileKind.Kind.Missing))
                throw new ContentException(new ContentError(display, 0, null, null, $"is {FileKind.Describe(kind)}, not a content file"));
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
                throw new ContentException(new ContentError(display, 0, null, null, $"is {file.Length} bytes; a content file may hold at most {MaxFileBytes} bytes"));
            using var reader = new StreamReader(file);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, 0, null, null, "cannot be read: " + e.Message));
        }
    }

    public static YamlMappingNode Parse(string text, string display)
    {
        if (text.Length > MaxFileBytes)
            throw new ContentException(new ContentError(display, 0, null, null, $"is {text.Length} characters; a content file may hold at most {MaxFileBytes}"));
        var stream = new YamlStream();
        var open = new Stack<int>();
        try
        {
            CheckShape(text, display, open);
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            var problem = e.InnerException is { } inner && e.Message.Contains("see inner", StringComparison.OrdinalIgnoreCase) ? inner.Message : e.Message;
            var line = (int)e.Start.Line;
            // A brace or bracket left open is only noticed at the end of the file; name where it opened.
            if (open.Count > 0 && line >= LastLine(text))
                problem += $" (the mapping or list opened on line {open.Peek()} is not closed)";
            throw new ContentException(new ContentError(display, line, null, null, "not valid YAML: " + problem));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML reader has a few faults it reports without a position.
            throw new ContentException(new ContentError(display, 0, null, null, "not valid YAML: " + e.Message));
        }
        if (stream.Documents.Count == 0) return new YamlMappingNode();
        if (stream.Documents.Count > 1)
            throw new ContentException(new ContentError(display, (int)stream.Documents[1].RootNode.Start.Line, null, null, "holds more than one YAML document"));
        return stream.Documents[0].RootNode as YamlMappingNode
            ?? throw new ContentException(new ContentError(display, (int)stream.Documents[0].RootNode.Start.Line, null, null, "should be a mapping of keys at the top level"));
    }

    /// <summary>
    /// Walks the file's events before it is built: an alias is refused (a few of them nest into
    /// billions of nodes), and so is nesting deeper than <see cref="MaxDepth"/>. Collections still
    /// open are left in <paramref name="open"/> by their first line, for the parser's error.
    /// </summary>
    private static void CheckShape(string text, string display, Stack<int> open)
    {
        var parser = new Parser(new StringReader(text));
        while (parser.MoveNext())
        {
            switch (parser.Current)
            {
                case YamlDotNet.Core.Events.AnchorAlias alias:
                    throw new ContentException(new ContentError(display, (int)alias.Start.Line, null, null,
                        $"uses the alias *{alias.Value}; content files write every value out instead of repeating one by alias"));
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    open.Push((int)parser.Current.Start.Line);
                    if (open.Count > MaxDepth)
                        throw new ContentException(new ContentError(display, (int)parser.Current.Start.Line, null, null,
                            $"nests mappings and lists more than {MaxDepth} deep"));
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    open.Pop();
                    break;
            }
        }
    }

    private static int LastLine(string text)
    {
        var lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        return text.EndsWith('\n') ? lines - 1 : lines;
    }

    public static YamlNode? Child(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;
}
