using System.Formats.Nrbf;
using static Tinderblade.Game.DataRecordFormat;

namespace Tinderblade.Game;

/// <summary>
/// Reads a <see cref="Data"/> record from an MS-NRBF object graph with the record decoder,
/// which builds no objects of the types a file names. Any library name is accepted (earlier
/// builds wrote other display names); anything but a "Data" class with the four members of
/// the expected types is rejected.
/// </summary>
public static class DataRecordReader
{
    // A Data graph is about 150 bytes; a file far larger is not one and is not worth decoding.
    internal const int MaxRecordBytes = 64 * 1024;

    /// <summary>Decodes the whole stream as one record.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid Data record; the message says why.</exception>
    public static Data Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = ReadAll(stream);
        if (bytes.Length == 0) throw new InvalidDataException("the file is empty");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new InvalidDataException("the file does not start with an MS-NRBF serialization header");

        using var payload = new MemoryStream(bytes, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(payload, leaveOpen: true);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"the record is truncated (the file ends after {bytes.Length} bytes, before the message end)");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The bytes come from outside; whatever the decoder trips over, the file is damaged.
            throw new InvalidDataException($"the record is damaged: {ex.Message}", ex);
        }

        if (payload.Position != bytes.Length)
            throw new InvalidDataException($"{bytes.Length - payload.Position} unexpected bytes follow the message end");
        if (root is not ClassRecord record)
            throw new InvalidDataException($"the root object is a {root.RecordType} record, not a class");
        if (record.TypeName.FullName != ClassName)
            throw new InvalidDataException($"the root object is of class \"{record.TypeName.FullName}\", expected \"{ClassName}\"");

        var names = record.MemberNames.ToArray();
        if (names.Length != MemberNames.Length || !MemberNames.All(names.Contains))
            throw new InvalidDataException($"class \"{ClassName}\" has the members ({string.Join(", ", names)}), expected ({string.Join(", ", MemberNames)})");

        return new Data
        {
            level = Member<int>(record, "level"),
            exp = Member<float>(record, "exp"),
            health = Member<int>(record, "health"),
            speed = Member<int>(record, "speed"),
        };
    }

    private static T Member<T>(ClassRecord record, string name) where T : struct
    {
        object? value;
        try
        {
            // A member declared as an object may point at a record that is not in the file;
            // the decoder only finds out when the value is asked for.
            value = record.GetRawValue(name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"member \"{name}\" cannot be read ({ex.Message}), expected {typeof(T).Name}", ex);
        }
        if (value is T typed) return typed;
        var found = value switch
        {
            null => "null",
            SerializationRecord nested => $"a {nested.RecordType} record",
            _ => value.GetType().Name,
        };
        throw new InvalidDataException($"member \"{name}\" holds {found}, expected {typeof(T).Name}");
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + read > MaxRecordBytes)
                throw new InvalidDataException($"the file is larger than {MaxRecordBytes} bytes, too large for a {ClassName} record");
            copy.Write(chunk, 0, read);
        }
        return copy.ToArray();
    }
}
