namespace Tinderblade.Game;

/// <summary>
/// Where the save files live and where their problems are logged: the running engine's
/// persistent-data directory and debug log.
/// </summary>
internal static class SaveFileHost
{
    [ThreadStatic] private static string? dataDirectory;
    [ThreadStatic] private static Tinderblade.Platform.DebugLog? log;

    public static string DataDirectory =>
        dataDirectory ?? throw new InvalidOperationException("no persistent-data directory is set");

    public static Tinderblade.Platform.DebugLog Log => log ??= new Tinderblade.Platform.DebugLog();

    internal static void Use(string directory, Tinderblade.Platform.DebugLog debugLog)
    {
        dataDirectory = directory;
        log = debugLog;
    }
}
