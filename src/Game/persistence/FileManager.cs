using System.Buffers;
using System.Text.Json;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Saves plain records as compact JSON files in the persistent-data directory and reads them
/// back. Public fields are written in declaration order; static fields are not written.
/// </summary>
public static class FileManager
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // A null where the record's type says "never null" is a damaged file, not a value.
        RespectNullableAnnotations = true,
        // Two values for one field means the file was edited or spliced: damaged, not "last wins".
        AllowDuplicateProperties = false,
        Converters = { new Vector3JsonConverter() },
        // The records made at compile time first; any other type through reflection.
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(RecordJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// A record is a few hundred bytes; a file far larger is not one and is not read into memory.
    /// </summary>
    internal const int MaxRecordBytes = 64 * 1024;

    /// <summary>Writes the record; false (and logged) when the file could not be written.</summary>
    public static bool Save<T>(string filename, T content)
    {
        var log = SaveFileHost.Log;
        if (!TryGetPath(filename, log, out var path)) return false;
        if (content is null)
        {
            log.Warning($"FileManager: no record to save; \"{filename}\" was not written");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(content));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            log.Error($"FileManager: could not save \"{path}\": {ex.Message}; the previous file is unchanged");
            return false;
        }
    }

    // A record is written into one kept buffer through one kept writer: a save made during play
    // (a checkpoint) makes no new array for its text.
    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    private static ReadOnlySpan<byte> Serialize<T>(T content)
    {
        var into = buffer ??= new ArrayBufferWriter<byte>(512);
        into.ResetWrittenCount();
        var json = writer ??= new Utf8JsonWriter(into, new JsonWriterOptions { Indented = JsonOptions.WriteIndented, Encoder = JsonOptions.Encoder });
        json.Reset(into);
        try
        {
            JsonSerializer.Serialize(json, content, JsonOptions);
            json.Flush();
        }
        catch
        {
            // A half-written record leaves the writer mid-object: the next save starts a new one.
            writer = null;
            throw;
        }
        return into.WrittenSpan;
    }

    public static T Load<T>(string filename) where T : new()
    {
        TryLoad<T>(filename, out var record);
        return record;
    }

    /// <summary>
    /// The record in the file, or a default one when there is no file; false (and logged, with
    /// the default) when the file is there but could not be read as a record.
    /// </summary>
    internal static bool TryLoad<T>(string filename, out T record) where T : new()
    {
        var log = SaveFileHost.Log;
        record = new T();
        if (!TryGetPath(filename, log, out var path)) return false;
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Missing) return true;
        try
        {
            // Asked before opening: a named pipe would block the start-up until something writes to it.
            if (kind != FileKind.Kind.Regular) throw new IOException($"the path is {FileKind.Describe(kind)}");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxRecordBytes)
                throw new InvalidDataException($"the file is {stream.Length} bytes, larger than the {MaxRecordBytes} a record can be");
            record = JsonSerializer.Deserialize<T>(stream, JsonOptions)
                ?? throw new JsonException("the file holds null instead of a record");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidDataException)
        {
            // The damaged file stays as it is until the next save replaces it.
            log.Error($"FileManager: could not load \"{path}\": {ex.Message}; using a default {typeof(T).Name}");
            record = new T();
            return false;
        }
    }

    // The file name comes from code, but a name that leaves the directory is refused all the same.
    private static bool TryGetPath(string filename, DebugLog log, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(filename) || filename is "." or ".." || Path.GetFileName(filename) != filename
            || filename.AsSpan().IndexOfAny(InvalidNameChars) >= 0)
        {
            log.Error($"FileManager: \"{filename}\" is not a plain file name in the persistent-data directory");
            return false;
        }
        var directory = SaveFileHost.DataDirectory;
        if (!Joined.TryGetValue((directory, filename), out var joined))
        {
            // Engines of tests come and go with their folders: the table is emptied rather than left to grow.
            if (Joined.Count > 256) Joined.Clear();
            Joined[(directory, filename)] = joined = Path.Join(directory, filename);
        }
        path = joined;
        return true;
    }

    // Asked once: the runtime hands out a new copy of the list on every call.
    private static readonly System.Buffers.SearchValues<char> InvalidNameChars = System.Buffers.SearchValues.Create(Path.GetInvalidFileNameChars());

    // The full path of each record, made at its first save or load rather than at every one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Directory, string File), string> Joined = new();
}
