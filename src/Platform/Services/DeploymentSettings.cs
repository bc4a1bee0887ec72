using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// The values of one build that are not level data: service identifiers and web addresses,
/// from content/deployment.yaml, read once when the game starts. Every key the game knows is
/// listed in <see cref="Keys"/> with the form its value must have; a missing, unknown or
/// malformed value is a load error naming the file and the key, so a bad build never starts.
/// <code>
/// placementAds:
///   gameId: "1234567"
/// social:
///   facebook: https://www.example.com/tinderblade
/// </code>
/// Nested mappings make dotted keys ("placementAds.gameId").
/// </summary>
public sealed partial class DeploymentSettings
{
    public const string FileName = "deployment.yaml";

    /// <summary>The game identifier at the placement ad service: decimal digits.</summary>
    public const string PlacementGameId = "placementAds.gameId";

    public const string FacebookPage = "social.facebook";

    public const string InstagramPage = "social.instagram";

    /// <summary>A key of the file and the form of its value.</summary>
    public sealed record Key(string Name, string Form, Func<string, bool> IsValid);

    /// <summary>Every key of the file. A new service adds its keys here.</summary>
    public static readonly IReadOnlyList<Key> Keys = new List<Key>
    {
        new(PlacementGameId, "a string of decimal digits", IsDigits),
        new(FacebookPage, "an http or https web address", IsWebAddress),
        new(InstagramPage, "an http or https web address", IsWebAddress),
        new(AdApplicationId, "an ad network application identifier (ca-app-pub-, 16 digits, ~, 10 digits)", IsAdApplicationId),
        new(AdRewardedVideoUnitId, "an ad network unit identifier (ca-app-pub-, 16 digits, /, 10 digits)", IsAdUnitId),
        new(AdTestDeviceId, "32 lower-case hexadecimal digits", IsAdTestDeviceId),
    };

    private readonly Dictionary<string, string> values;

    private DeploymentSettings(string file, Dictionary<string, string> values)
    {
        File = file;
        this.values = values;
    }

    /// <summary>How messages name the file ("content/deployment.yaml").</summary>
    public string File { get; }

    /// <summary>The value of a known key.</summary>
    public string this[string key] =>
        values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"{File}: there is no deployment setting \"{key}\"");

    public bool TryGet(string key, out string value) => values.TryGetValue(key, out value!);

    /// <summary>Reads and checks the file; throws a <see cref="ContentException"/> listing every fault.</summary>
    public static DeploymentSettings Load(string path, string display)
    {
        if (!System.IO.File.Exists(path))
            throw new ContentException(new ContentError(display, 0, null, null, "the deployment settings file is missing"));
        return Parse(display, ContentDocument.Load(path, display));
    }

    /// <summary>Parses the file's text with the content reader every YAML file goes through, with its limits.</summary>
    public static DeploymentSettings Parse(string display, string text) => Parse(display, ContentDocument.Parse(text, display));

    private static DeploymentSettings Parse(string display, YamlMappingNode root)
    {
        var errors = new List<ContentError>();
        var found = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        Flatten(root, "", found, errors, display);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Keys)
        {
            if (!found.Remove(key.Name, out var entry))
            {
                errors.Add(new ContentError(display, 0, null, key.Name, $"is missing (it should be {key.Form})"));
                continue;
            }
            if (!key.IsValid(entry.Value))
                errors.Add(new ContentError(display, entry.Line, null, key.Name, $"\"{entry.Value}\" is not {key.Form}"));
            else values[key.Name] = entry.Value;
        }
        foreach (var (name, (_, line)) in found)
            errors.Add(new ContentError(display, line, null, name, $"is not a deployment setting (known: {string.Join(", ", Keys.Select(k => k.Name))})"));
        if (errors.Count > 0) throw new ContentException(errors.OrderBy(e => e.Line).ToList());
        return new DeploymentSettings(display, values);
    }

    private static void Flatten(YamlMappingNode map, string prefix, Dictionary<string, (string, int)> into, List<ContentError> errors, string display)
    {
        foreach (var (k, v) in map.Children)
        {
            var line = ContentDocument.Line(k);
            var name = prefix + ((k as YamlScalarNode)?.Value ?? "");
            switch (v)
            {
                case YamlMappingNode nested:
                    Flatten(nested, name + ".", into, errors, display);
                    break;
                case YamlScalarNode { Value: { } s } when !into.ContainsKey(name):
                    into[name] = (s, line);
                    break;
                case YamlScalarNode:
                    errors.Add(new ContentError(display, line, null, name, "is given twice"));
                    break;
                default:
                    errors.Add(new ContentError(display, line, null, name, "should be a single value or a mapping of settings"));
                    break;
            }
        }
    }

    public static bool IsDigits(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    /// <summary>An absolute http or https address with a host and nothing a shell or a browser could misread.</summary>
    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0
        && !Blank().IsMatch(s);

    [GeneratedRegex(@"[\s\p{C}]")]
    private static partial Regex Blank();
}
