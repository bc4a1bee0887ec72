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

    /// <summary>The text of a content file; one that cannot be read is a fault of the content, named <paramref name="display"/>.</summary>
    public static string ReadText(string path, string display)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, 0, null, null, "cannot be read: " + e.Message));
        }
    }

    public static YamlMappingNode Parse(string text, string display)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            var problem = e.InnerException is { } inner && e.Message.Contains("see inner", StringComparison.OrdinalIgnoreCase) ? inner.Message : e.Message;
            throw new ContentException(new ContentError(display, (int)e.Start.Line, null, null, "not valid YAML: " + problem));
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

    public static YamlNode? Child(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;
}
