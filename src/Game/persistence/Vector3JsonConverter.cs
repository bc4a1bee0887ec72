/*
 * Reads and writes a vector as a JSON object for System.Text.Json. Read checks the shape itself
 * and throws JsonException on a wrong token, a repeated member or a value that is not a finite
 * float, so a bad vector is refused rather than half loaded.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tinderblade.Game;

/// <summary>
/// Writes a 3D vector as {"x":..,"y":..,"z":..}, the member names the save files use, and
/// reads it back (missing members stay 0, unknown members are skipped, a member given twice is an error).
/// </summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"a 3D vector must be a JSON object, found {reader.TokenType}");
        var vector = Vector3.Zero;
        var seen = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            // Each known member owns one bit: after x and y, seen is 3, and a second x gives 3 & 1
            // = 1 and throws. Unknown names get 0, so repeats of them pass.
            var bit = name switch { "x" => 1, "y" => 2, "z" => 4, _ => 0 };
            if ((seen & bit) != 0) throw new JsonException($"member \"{name}\" of a 3D vector is given twice");
            seen |= bit;
            switch (name)
            {
                case "x": vector.X = ReadSingle(ref reader, name); break;
                case "y": vector.Y = ReadSingle(ref reader, name); break;
                case "z": vector.Z = ReadSingle(ref reader, name); break;
                // Steps over a whole nested object or array, so the EndObject that ends the loop
                // is the vector's own.
                default: reader.Skip(); break;
            }
        }
        return vector;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    private static float ReadSingle(ref Utf8JsonReader reader, string name)
    {
        // A number too large for a float can parse as infinity, hence the finite test.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value) || !float.IsFinite(value))
            throw new JsonException($"member \"{name}\" of a 3D vector must be a finite 32-bit float");
        return value;
    }
}
