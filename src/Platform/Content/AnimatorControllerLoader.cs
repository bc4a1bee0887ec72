/*
 * Turns the YAML text of an animation controller into an AnimatorController, checking names and
 * values as it reads them. Load fetches the text and hands it to Parse, which reads parameters,
 * then states, then the default state, then transitions; the last two are checked against names
 * gathered earlier, so that order matters. One private reader handles each kind of entry and
 * returns a finished object, and sprites come from the caller's lookup, where null means there is
 * no such sprite. No state is kept between calls. The first fault found throws, so a caller gets a
 * whole controller or none.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// Reads an animation controller:
/// <code>
/// sheet: hero                       # frames without a "/" are frames of this sheet
/// parameters:
///   isWalking: bool
///   yVelocity: float
///   attack1: trigger
///   canAttack: {type: bool, default: true}
/// default: idle                     # the first state when left out
/// states:
///   idle: {strip: idle, frameRate: 8}                    # idle_0, idle_1, ... of the sheet
///   swing:
///     frames: [attack_0, attack_1, attack_2, other/frame]
///     frameRate: 12
///     loop: false                   # holds the last frame; loops by default
///     events:
///       - {frame: 1, operation: CheckAttackHitBox}
///       - {time: 0.25, operation: ReduceMana, float: 6}
///   notice: {length: 1.5, show: [Notice], hide: [Other]}  # no frames: only time, events and shown objects
/// transitions:
///   - {from: idle, to: swing, when: [attack1, "yVelocity > 0.1", "!isWalking"]}
///   - {from: swing, to: idle, exitTime: 1}
///   - {from: any, to: notice, when: [GameSaved], toSelf: true}
/// </code>
/// </summary>
public static partial class AnimatorControllerLoader
{
    /// <summary>Reads animations/NAME.yaml; messages name it <paramref name="display"/> (the path when left out).</summary>
    public static AnimatorController Load(string path, Func<string, Sprite?> sprites, string? display = null)
    {
        display ??= path;
        // The controller's name is the file name without folder or extension: animations/hero.yaml
        // gives "hero". The display text serves in messages and is also stored in the controller
        // as its file.
        return Parse(Path.GetFileNameWithoutExtension(path), display, ContentDocument.ReadText(path, display), sprites);
    }

    /// <summary>Builds a controller from its YAML; a fault throws a <see cref="ContentException"/> naming the file, line and field.</summary>
    public static AnimatorController Parse(string name, string file, string text, Func<string, Sprite?> sprites)
    {
        var (y, root) = ContentYaml.Parse(file, text);
        y.OnlyKeys(root, "an animation controller", "sheet", "parameters", "default", "states", "transitions");
        var sheet = y.OptionalScalar(root, "sheet");

        var parameters = new List<AnimatorController.Parameter>();
        if (ContentYaml.Child(root, "parameters") is { } pNode)
            foreach (var (pname, value, _) in y.Entries(pNode, "parameter"))
                parameters.Add(ReadParameter(y, pname, value));
        // Conditions look their parameter up here, because its type decides which comparisons are
        // allowed.
        var byName = parameters.ToDictionary(p => p.Name);

        var states = new List<AnimatorController.State>();
        foreach (var (sname, value, keyNode) in y.Entries(y.Required(root, "states"), "state"))
        {
            // ReadTransition turns from: any into a null source, so a state of that name could
            // never be told apart from the wildcard.
            if (sname == "any") throw y.Error(keyNode, "\"any\" stands for every state in transitions; a state cannot have that name");
            states.Add(ReadState(y, sname, value, sheet, sprites));
        }
        if (states.Count == 0) throw y.Error(root, "a controller needs at least one state");
        var stateNames = states.Select(s => s.Name).ToHashSet();

        // File order matters here: without a "default" key, moving another state to the top
        // changes where the controller starts.
        var defaultState = states[0].Name;
        if (ContentYaml.Child(root, "default") is { } dNode)
        {
            defaultState = y.Scalar(dNode, "\"default\"");
            if (!stateNames.Contains(defaultState)) throw y.Error(dNode, $"the default state \"{defaultState}\" is not one of the states");
        }

        var transitions = new List<AnimatorController.Transition>();
        if (ContentYaml.Child(root, "transitions") is { } tNode)
            foreach (var item in y.Sequence(tNode, "\"transitions\""))
                transitions.Add(ReadTransition(y, item, stateNames, byName));

        return new AnimatorController(name, file, parameters, states, transitions, defaultState);
    }

    /// <summary>
    /// Accepts the short form (isWalking: bool) and the mapping form with "type" and an optional
    /// "default". Defaults of every type are held as one float, so a bool becomes 1 or 0, and a
    /// parameter without a default starts from 0.
    /// </summary>
    private static AnimatorController.Parameter ReadParameter(ContentYaml y, string name, YamlNode value)
    {
        YamlNode typeNode = value;
        float fallback = 0f;
        if (value is YamlMappingNode m)
        {
            y.OnlyKeys(m, $"parameter \"{name}\"", "type", "default");
            typeNode = y.Required(m, "type");
        }
        var typeText = y.Scalar(typeNode, $"type of parameter \"{name}\"");
        var type = typeText switch
        {
            "bool" => AnimatorParameterType.Bool,
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "trigger" => AnimatorParameterType.Trigger,
            _ => throw y.Error(typeNode, $"parameter \"{name}\" has the unknown type \"{typeText}\" (bool, float, int or trigger)"),
        };
        // The default is read only after the type is known, since the type picks the parser: true
        // is valid for a bool but not for a float. A trigger with a default is refused.
        if (value is YamlMappingNode mm && ContentYaml.Child(mm, "default") is { } d)
        {
            fallback = type switch
            {
                AnimatorParameterType.Bool => y.Bool(d, $"default of \"{name}\"") ? 1f : 0f,
                AnimatorParameterType.Int => y.Int(d, $"default of \"{name}\""),
                AnimatorParameterType.Float => y.Float(d, $"default of \"{name}\""),
                _ => throw y.Error(d, $"trigger \"{name}\" cannot have a default"),
            };
        }
        return new AnimatorController.Parameter(name, type, fallback);
    }

    /// <summary>
    /// Builds one state with its clip. Frames come from an explicit list or a numbered strip, or
    /// there are none and the state only keeps time. Frame rate and length are settled before the
    /// events, because ReadEvent converts frame numbers with the one and checks against the other.
    /// </summary>
    private static AnimatorController.State ReadState(ContentYaml y, string name, YamlNode value, string? sheet, Func<string, Sprite?> sprites)
    {
        // A state written with nothing after its name is read as an empty mapping: no frames,
        // length 0, and the defaults for the rest.
        var m = ContentGrammar.IsNull(value) ? new YamlMappingNode() : y.Mapping(value, $"state \"{name}\"");
        y.OnlyKeys(m, $"state \"{name}\"", "sheet", "frames", "strip", "frameRate", "loop", "length", "speed", "events", "show", "hide");
        // A sheet given on the state wins over the controller's; it is null when neither names
        // one, which is an error only once a frame or strip without a "/" needs it.
        var stateSheet = y.OptionalScalar(m, "sheet") ?? sheet;
        var frames = new List<Sprite>();

        if (ContentYaml.Child(m, "frames") is { } fNode)
            foreach (var f in y.Sequence(fNode, $"frames of \"{name}\""))
            {
                var frame = y.Scalar(f, $"a frame of \"{name}\"");
                var full = FullName(frame, stateSheet) ?? throw y.Error(f, $"frame \"{frame}\" of state \"{name}\" needs a sheet: write \"sheet/frame\" or give \"sheet:\"");
                frames.Add(sprites(full) ?? throw y.Error(f, $"state \"{name}\": no sprite \"{full}\""));
            }
        if (ContentYaml.Child(m, "strip") is { } sNode)
        {
            if (frames.Count > 0) throw y.Error(sNode, $"state \"{name}\" gives both frames and a strip");
            var strip = y.Scalar(sNode, $"strip of \"{name}\"");
            var prefix = FullName(strip, stateSheet) ?? throw y.Error(sNode, $"strip \"{strip}\" of state \"{name}\" needs a sheet");
            // The strip's size is found by probing: hero/idle_0, hero/idle_1 and so on until the
            // lookup returns null. Numbering must start at 0 and have no gaps; if idle_3 is
            // missing, idle_4 is not reached.
            for (var i = 0; sprites($"{prefix}_{i}") is { } s; i++) frames.Add(s);
            if (frames.Count == 0) throw y.Error(sNode, $"state \"{name}\": no sprite \"{prefix}_0\" for the strip");
        }

        var frameRate = y.OptionalFloat(m, "frameRate", 12f);
        // Written as a negated comparison so that NaN is refused along with zero and negatives;
        // the rate is a divisor below and in ReadEvent.
        if (!(frameRate > 0)) throw y.Error(m, $"state \"{name}\" needs a frameRate above 0");
        var loop = y.OptionalBool(m, "loop", true);
        // Three frames at 12 per second last 0.25 s. An explicit "length" replaces this figure
        // without changing the frame rate, and is the way a state without frames gets any
        // duration.
        var length = frames.Count / frameRate;
        if (ContentYaml.Child(m, "length") is { } lNode)
        {
            length = y.Float(lNode, $"length of \"{name}\"");
            if (length < 0) throw y.Error(lNode, $"state \"{name}\" has a negative length");
        }
        var speed = y.OptionalFloat(m, "speed", 1f);

        var events = new List<AnimatorController.AnimationEvent>();
        if (ContentYaml.Child(m, "events") is { } eNode)
            foreach (var e in y.Sequence(eNode, $"events of \"{name}\""))
                events.Add(ReadEvent(y, e, name, frameRate, length));
        // The file may list events in any order; the clip receives them by rising time, with
        // frame-based and time-based ones already in the same unit.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));

        return new AnimatorController.State(name, new AnimatorController.Clip(frames, frameRate, loop, length, events), speed,
            Paths(y, m, "show", name), Paths(y, m, "hide", name));
    }

    /// <summary>
    /// Object paths under "show" or "hide"; a missing key gives an empty list, not null.
    /// </summary>
    private static List<string> Paths(ContentYaml y, YamlMappingNode m, string key, string state) =>
        ContentYaml.Child(m, key) is { } n ? y.Sequence(n, $"{key} of \"{state}\"").Select(p => y.Scalar(p, $"an object path in {key}")).ToList() : new List<string>();

    /// <summary>
    /// With sheet "hero", "attack_0" becomes "hero/attack_0", while "other/frame" is kept as it is.
    /// Null means a bare name with no sheet to complete it, which the callers report as an error at
    /// their own node.
    /// </summary>
    private static string? FullName(string frame, string? sheet) =>
        frame.Contains('/') ? frame : sheet == null ? null : sheet + "/" + frame;

    /// <summary>
    /// Reads one event and stores its moment in seconds, however it was written: frame 1 at 12
    /// frames per second becomes about 0.083 s.
    /// </summary>
    private static AnimatorController.AnimationEvent ReadEvent(ContentYaml y, YamlNode node, string state, float frameRate, float length)
    {
        var m = y.Mapping(node, $"an event of \"{state}\"");
        y.OnlyKeys(m, $"an event of \"{state}\"", "time", "frame", "operation", "float", "int", "string");
        var timeNode = ContentYaml.Child(m, "time");
        var frameNode = ContentYaml.Child(m, "frame");
        // The two null tests are equal when both keys are present or both are missing, so exactly
        // one must be given.
        if ((timeNode == null) == (frameNode == null)) throw y.Error(node, $"an event of \"{state}\" needs either \"time\" (seconds) or \"frame\"");
        float time = timeNode != null ? y.Float(timeNode, "event time") : y.Int(frameNode!, "event frame") / frameRate;
        // The small margin absorbs float rounding at the clip's end. The end itself is allowed, so
        // frame 3 of a three-frame clip at 12 per second (0.25 s) passes. A state of length 0 has
        // room only for events at its start.
        if (time < 0 || time > length + 1e-4f) throw y.Error(node, $"an event of \"{state}\" at {time.ToString(CultureInfo.InvariantCulture)} s lies outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)} s)");
        var operationNode = y.Required(m, "operation");
        var operation = y.Scalar(operationNode, "event operation");
        if (!IdentifierPattern().IsMatch(operation)) throw y.Error(operationNode, $"\"{operation}\" is not an operation name");
        object? argument = null;
        // The key chosen fixes the argument's runtime type: "float: 6" boxes a float and "int: 6"
        // an int. Without any of the three the argument stays null.
        int given = 0;
        if (ContentYaml.Child(m, "float") is { } f) { argument = y.Float(f, "float argument"); given++; }
        if (ContentYaml.Child(m, "int") is { } i) { argument = y.Int(i, "int argument"); given++; }
        if (ContentYaml.Child(m, "string") is { } s) { argument = y.Scalar(s, "string argument"); given++; }
        if (given > 1) throw y.Error(node, $"an event of \"{state}\" takes one argument at most");
        return new AnimatorController.AnimationEvent(time, operation, argument, (int)node.Start.Line);
    }

    /// <summary>
    /// Needs the complete set of state names, so a transition may point to a state declared
    /// anywhere in the file. The node's line number is kept in the result.
    /// </summary>
    private static AnimatorController.Transition ReadTransition(ContentYaml y, YamlNode node, HashSet<string> states,
        Dictionary<string, AnimatorController.Parameter> parameters)
    {
        var m = y.Mapping(node, "a transition");
        y.OnlyKeys(m, "a transition", "from", "to", "when", "exitTime", "toSelf");
        var fromNode = y.Required(m, "from");
        var from = y.Scalar(fromNode, "\"from\"");
        if (from != "any" && !states.Contains(from)) throw y.Error(fromNode, $"transition from \"{from}\": no such state");
        var toNode = y.Required(m, "to");
        var to = y.Scalar(toNode, "\"to\"");
        if (!states.Contains(to)) throw y.Error(toNode, $"transition to \"{to}\": no such state");

        var conditions = new List<AnimatorController.Condition>();
        if (ContentYaml.Child(m, "when") is { } wNode)
        {
            // A single condition may be written without brackets, as in when: attack1; it is
            // wrapped so both forms take the same path.
            var items = wNode is YamlSequenceNode ? y.Sequence(wNode, "\"when\"") : new[] { wNode };
            foreach (var c in items) conditions.Add(ReadCondition(y, c, parameters));
        }
        float? exitTime = null;
        if (ContentYaml.Child(m, "exitTime") is { } eNode)
        {
            exitTime = y.Float(eNode, "\"exitTime\"");
            // Measured in clip lengths, not seconds: 1 is the end of the clip, and values above 1
            // are accepted.
            if (exitTime < 0) throw y.Error(eNode, "exitTime is a fraction of the clip, 0 or more");
        }
        // An empty "when" list counts as no conditions. An exitTime of 0 does count as an exit
        // time, because only null means it was left out.
        if (conditions.Count == 0 && exitTime == null)
            throw y.Error(node, $"transition {from} -> {to} has neither conditions nor an exit time, so it would fire at once");
        return new AnimatorController.Transition(from == "any" ? null : from, to, conditions, exitTime, y.OptionalBool(m, "toSelf", false), (int)node.Start.Line);
    }

    /// <summary>
    /// Splits the text with ConditionPattern, then matches its form against the parameter's type.
    /// "!isWalking" on a bool gives False, and "yVelocity &gt; 0.1" on a float gives Greater with
    /// threshold 0.1.
    /// </summary>
    private static AnimatorController.Condition ReadCondition(ContentYaml y, YamlNode node, Dictionary<string, AnimatorController.Parameter> parameters)
    {
        var text = y.Scalar(node, "a condition");
        var match = ConditionPattern().Match(text);
        if (!match.Success) throw y.Error(node, $"\"{text}\" is not a condition (write \"name\", \"!name\", \"name > 0.1\", \"name < 0\", \"name == 2\" or \"name != 2\")");
        var pname = match.Groups["name"].Value;
        if (!parameters.TryGetValue(pname, out var p)) throw y.Error(node, $"condition \"{text}\": no parameter \"{pname}\"");
        bool negated = match.Groups["not"].Success;
        var op = match.Groups["op"].Success ? match.Groups["op"].Value : null;
        float threshold = 0f;
        // The pattern takes any run of non-space characters as the value, so a bad number is
        // caught here with a message that quotes it.
        if (op != null && !ContentGrammar.TryFloat(match.Groups["value"].Value, out threshold))
            throw y.Error(node, $"condition \"{text}\": \"{match.Groups["value"].Value}\" is not a number");
        // Bools take a bare or negated name, triggers a bare name only, floats > and <, ints also
        // == and !=. Whatever fits no case, such as "!speed > 1" or a bare float name, reaches the
        // default and throws.
        switch (p.Type)
        {
            case AnimatorParameterType.Bool when op == null:
                return new(pname, negated ? ConditionMode.False : ConditionMode.True, 0f);
            case AnimatorParameterType.Trigger when op == null && !negated:
                return new(pname, ConditionMode.True, 0f);
            case AnimatorParameterType.Float when !negated && op is ">" or "<":
                return new(pname, op == ">" ? ConditionMode.Greater : ConditionMode.Less, threshold);
            case AnimatorParameterType.Int when !negated && op != null:
                // The threshold was parsed as a float, so "2.0" passes for an int parameter and
                // "2.5" does not.
                if (threshold != MathF.Round(threshold)) throw y.Error(node, $"condition \"{text}\": \"{pname}\" is a whole number");
                return new(pname, op switch { ">" => ConditionMode.Greater, "<" => ConditionMode.Less, "==" => ConditionMode.Equals, _ => ConditionMode.NotEquals }, threshold);
            default:
                throw y.Error(node, $"condition \"{text}\" does not fit the {p.Type.ToString().ToLowerInvariant()} parameter \"{pname}\"");
        }
    }

    /// <summary>
    /// Spaces around the parts are optional, so "yVelocity&gt;0.1" matches too. Operator and value
    /// come together or not at all, which is why a null op in ReadCondition means a bare or negated
    /// name.
    /// </summary>
    [GeneratedRegex(@"^\s*(?<not>!)?\s*(?<name>[A-Za-z_][A-Za-z0-9_]*)\s*(?:(?<op>>|<|==|!=)\s*(?<value>\S+))?\s*$")]
    private static partial Regex ConditionPattern();

    /// <summary>
    /// ASCII letters, digits and underscores, not starting with a digit; dotted names and names
    /// with spaces are refused.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();
}
