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
        Converters = { new Vector3JsonConverter() },
    };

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
        if (!TryGetPath(filename, log, out var path) || !File.Exists(path)) return new T();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return JsonSerializer.Deserialize<T>(stream, JsonOptions)
                ?? throw new JsonException("the file holds null instead of a record");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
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
