using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tinderblade.Platform;

/// <summary>
/// Writes one JSON line per frame: the frame number, the game clock and, for every watched
/// object, its world position, its rigid body's velocity and the number, boolean and
/// enumeration fields (public and private) of its behaviours:
/// <code>
/// {"frame":12,"time":0.2,"objects":{"Player":{"active":true,"position":[1.5,-2,0],"velocity":[4,0],
///   "behaviours":{"PlayerController":{"movementSpeed":10,"isGrounded":true,"facingDirection":1}}}}}
/// </code>
/// A watched name that is not in the scene writes null; a float that is not finite is written as
/// the text "NaN", "Infinity" or "-Infinity".
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private static readonly ConcurrentDictionary<Type, (string Name, FieldInfo Field)[]> FieldCache = new();
    private readonly TextWriter writer;
    private readonly string[] watched;
    private readonly bool ownsWriter;
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(4096);

    public FrameTrace(TextWriter writer, IEnumerable<string> watch, bool ownsWriter = false)
    {
        this.writer = writer;
        watched = watch.ToArray();
        this.ownsWriter = ownsWriter;
    }

    /// <summary>A trace written to a file (created or replaced), flushed line by line so a crash keeps what came before.</summary>
    public static FrameTrace ToFile(string path, IEnumerable<string> watch)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var w = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        return new FrameTrace(w, watch, ownsWriter: true);
    }

    public IReadOnlyList<string> Watched => watched;

    /// <summary>Writes the line of the frame that has just run; call after <c>engine.Frame</c>.</summary>
    public void Record(Engine engine) => writer.Write(Line(engine) + "\n");

    /// <summary>The JSON line for the engine's last frame.</summary>
    public string Line(Engine engine)
    {
        buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", engine.Clock.FrameCount - 1);
            json.WritePropertyName("time");
            Number(json, engine.Clock.TimeAsDouble);
            json.WriteStartObject("objects");
            foreach (var name in watched)
            {
                json.WritePropertyName(name);
                var o = ScenePath.Find(engine, name);
                if (o == null) json.WriteNullValue();
                else WriteObject(json, o);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteObject(Utf8JsonWriter json, SceneObject o)
    {
        json.WriteStartObject();
        json.WriteBoolean("active", o.ActiveInHierarchy);
        var p = o.Transform.Position;
        json.WriteStartArray("position");
        Number(json, p.X);
        Number(json, p.Y);
        Number(json, p.Z);
        json.WriteEndArray();
        json.WritePropertyName("velocity");
        if (o.GetComponent<IVelocitySource>() is { } body)
        {
            var v = body.Velocity;
            json.WriteStartArray();
            Number(json, v.X);
            Number(json, v.Y);
            json.WriteEndArray();
        }
        else json.WriteNullValue();
        json.WriteStartObject("behaviours");
        var seen = new Dictionary<string, int>();
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var typeName = b.GetType().Name;
            seen[typeName] = seen.GetValueOrDefault(typeName) + 1;
            json.WriteStartObject(seen[typeName] == 1 ? typeName : $"{typeName}#{seen[typeName]}");
            foreach (var (fieldName, field) in Fields(b.GetType())) WriteValue(json, fieldName, field.GetValue(b));
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        json.WritePropertyName(name);
        switch (value)
        {
            case bool v: json.WriteBooleanValue(v); break;
            case float v: Number(json, v); break;
            case double v: Number(json, v); break;
            case int v: json.WriteNumberValue(v); break;
            case long v: json.WriteNumberValue(v); break;
            case short v: json.WriteNumberValue(v); break;
            case byte v: json.WriteNumberValue(v); break;
            case sbyte v: json.WriteNumberValue(v); break;
            case ushort v: json.WriteNumberValue(v); break;
            case uint v: json.WriteNumberValue(v); break;
            case ulong v: json.WriteNumberValue(v); break;
            case decimal v: json.WriteNumberValue(v); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            default: json.WriteNullValue(); break;
        }
    }

    private static void Number(Utf8JsonWriter json, double v)
    {
        if (double.IsFinite(v)) json.WriteNumberValue(v);
        else json.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    private static void Number(Utf8JsonWriter json, float v)
    {
        if (float.IsFinite(v)) json.WriteNumberValue(v);
        else json.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Instance fields of number, boolean and enumeration types, base class first, in declaration order.</summary>
    private static (string, FieldInfo)[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType) chain.Push(x);
        var result = new List<(string, FieldInfo)>();
        var names = new HashSet<string>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                var ft = f.FieldType;
                if (!(ft == typeof(bool) || ft.IsEnum || ft == typeof(decimal) || (ft.IsPrimitive && ft != typeof(char) && ft != typeof(nint) && ft != typeof(nuint)))) continue;
                // An auto-property's hidden field is traced under the property's name.
                var name = f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] : f.Name;
                if (!names.Add(name)) name = x.Name + "." + name; // a base class field hidden by a new one
                result.Add((name, f));
            }
        return result.ToArray();
    });

    public void Dispose()
    {
        if (ownsWriter) writer.Dispose();
        else writer.Flush();
    }
}
