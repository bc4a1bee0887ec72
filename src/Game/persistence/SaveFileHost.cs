using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Where the save files live and where their problems are logged: the running engine's
/// persistent-data directory and debug log. Without an engine (a tool using the records on
/// their own) the platform's data folder for the game and the console stand in.
/// </summary>
internal static class SaveFileHost
{
    private static readonly Lazy<DebugLog> ConsoleLog = new(() =>
    {
        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        return log;
    });

    public static string DataDirectory => Engine.CurrentOrNull?.DataDirectory ?? EngineOptions.DefaultDataDirectory();

    public static DebugLog Log => Engine.CurrentOrNull?.Log ?? ConsoleLog.Value;
}
