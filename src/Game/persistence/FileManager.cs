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

    public static void Save<T>(string filename, T content)
    {
        var log = SaveFileHost.Log;
        if (!TryGetPath(filename, log, out var path)) return;
        if (content is null)
        {
            log.Warning($"FileManager: no record to save; \"{filename}\" was not written");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(content, JsonOptions));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            log.Error($"FileManager: could not save \"{path}\": {ex.Message}; the previous file is unchanged");
        }
    }

    public static T Load<T>(string filename) where T : new()
    {
        var log = SaveFileHost.Log;
        if (!TryGetPath(filename, log, out var path)) return new T();
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Missing) return new T();
        try
        {
            // Asked before opening: a named pipe would block the start-up until something writes to it.
            if (kind != FileKind.Kind.Regular) throw new IOException($"the path is {FileKind.Describe(kind)}");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxRecordBytes)
                throw new InvalidDataException($"the file is {stream.Length} bytes, larger than the {MaxRecordBytes} a record can be");
            return JsonSerializer.Deserialize<T>(stream, JsonOptions)
                ?? throw new JsonException("the file holds null instead of a record");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidDataException)
        {
            // The damaged file stays as it is until the next save replaces it.
            log.Error($"FileManager: could not load \"{path}\": {ex.Message}; using a default {typeof(T).Name}");
            return new T();
        }
    }

    // The file name comes from code, but a name that leaves the directory is refused all the same.
    private static bool TryGetPath(string filename, DebugLog log, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(filename) || filename is "." or ".." || Path.GetFileName(filename) != filename
            || filename.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            log.Error($"FileManager: \"{filename}\" is not a plain file name in the persistent-data directory");
            return false;
        }
        path = Path.Join(SaveFileHost.DataDirectory, filename);
        return true;
    }
}
