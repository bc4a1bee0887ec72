using System.Globalization;

namespace Tinderblade.Platform;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Message,
        LogLevel.Error => "error: " + Message,
        _ => Message,
    };
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The game's debug log. Lines go to every attached sink: the console and the log file in a
/// real run, a capture list in tests.
/// </summary>
public sealed class DebugLog
{
    // Replaced whole when a sink comes or goes, so a line written (often, from game code) reads
    // the current set without a lock or a copy.
    private volatile ILogSink[] sinks = Array.Empty<ILogSink>();
    private readonly object gate = new();

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        foreach (var sink in sinks) sink.Write(entry);
    }

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int at = Array.IndexOf(sinks, sink);
            if (at >= 0) sinks = [.. sinks.AsSpan(0, at), .. sinks.AsSpan(at + 1)];
        }
    }

    /// <summary>Attaches a capture sink and returns it; handy in tests.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }
}

public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) => Lines(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (entries) entries.Clear(); }

    public void Write(LogEntry entry) { lock (entries) entries.Add(entry); }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        // The commonest line, information, is written as it stands: no new string for it.
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(entry.Message);
        else Console.Error.WriteLine(entry.ToString());
    }
}

/// <summary>Appends every line to a text file, flushing per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        // "HH:mm:ss.fff message", put together in the writer's own buffer rather than a new string.
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int length, "HH:mm:ss.fff", CultureInfo.CurrentCulture);
        lock (gate)
        {
            writer.Write(stamp[..length]);
            writer.Write(' ');
            if (entry.Level == LogLevel.Warning) writer.Write("warning: ");
            else if (entry.Level == LogLevel.Error) writer.Write("error: ");
            writer.WriteLine(entry.Message);
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
