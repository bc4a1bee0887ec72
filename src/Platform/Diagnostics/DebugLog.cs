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
/// A sink that can take a line as characters the log lends for the call: a line built from a
/// text and a number reaches it without a new string being made for it.
/// </summary>
public interface ISpanLogSink : ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> message);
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

    /// <summary>
    /// An information line of a text with a number after it, as <c>text + number.ToString(InvariantCulture)</c>
    /// would read ("Enemy health" and 7.5 make "Enemy health7.5"). The line is put together in a
    /// buffer on the stack; only a sink that needs a string gets one made.
    /// </summary>
    public void Info(string text, float number)
    {
        var current = sinks;
        if (current.Length == 0) return;
        const int NumberRoom = 32;
        if (text.Length > 256)
        {
            Write(LogLevel.Information, text + number.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Span<char> buffer = stackalloc char[text.Length + NumberRoom];
        text.CopyTo(buffer);
        number.TryFormat(buffer[text.Length..], out var written, default, CultureInfo.InvariantCulture);
        var line = buffer[..(text.Length + written)];
        string? made = null;
        foreach (var sink in current)
        {
            if (sink is ISpanLogSink spans) spans.Write(LogLevel.Information, line);
            else sink.Write(new LogEntry(LogLevel.Information, made ??= new string(line)));
        }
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
    public LogCapture Capture() => Capture(LogLevel.Information);

    /// <summary>Attaches a capture sink that keeps only lines of <paramref name="least"/> or worse.</summary>
    public LogCapture Capture(LogLevel least)
    {
        var capture = new LogCapture(least);
        AddSink(capture);
        return capture;
    }
}

public sealed class LogCapture : ISpanLogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly LogLevel least;

    public LogCapture(LogLevel least = LogLevel.Information) => this.least = least;

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) => Lines(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (entries) entries.Clear(); }

    public void Write(LogEntry entry)
    {
        if (entry.Level < least) return;
        lock (entries) entries.Add(entry);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < least) return;
        Write(new LogEntry(level, new string(message)));
    }
}

public sealed class ConsoleLogSink : ISpanLogSink
{
    public void Write(LogEntry entry)
    {
        // The commonest line, information, is written as it stands: no new string for it.
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(entry.Message);
        else Console.Error.WriteLine(entry.ToString());
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level == LogLevel.Information) Console.Out.WriteLine(message);
        else Write(new LogEntry(level, new string(message)));
    }
}

/// <summary>Appends every line to a text file, flushing per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ISpanLogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry) => Write(entry.Level, entry.Message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        // "HH:mm:ss.fff message", put together in the writer's own buffer rather than a new string.
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int length, "HH:mm:ss.fff", CultureInfo.CurrentCulture);
        lock (gate)
        {
            writer.Write(stamp[..length]);
            writer.Write(' ');
            if (level == LogLevel.Warning) writer.Write("warning: ");
            else if (level == LogLevel.Error) writer.Write("error: ");
            writer.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
