/*
 * Checks that DebugLog hands a line to its sinks as the text followed straight by the number in
 * invariant form, and that a capture can leave out lines below a level. Each test builds its own
 * log and attaches captures or sinks before it logs, then compares what they collected. The file
 * sink writes into a temp folder that lives as long as the test instance and goes with its
 * Dispose.
 */
using System.Globalization;

namespace Tinderblade.Platform.Tests.Diagnostics;

public sealed class DebugLogTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>A sink that takes lines as lent characters and keeps what it was lent.</summary>
    private sealed class SpanSink : ISpanLogSink
    {
        public readonly List<string> Lent = new();
        public readonly List<string> Whole = new();

        public void Write(LogEntry entry) => Whole.Add(entry.Message);

        /// <summary>
        /// A span can't be kept after the call, so the interpolation copies its characters into a
        /// string.
        /// </summary>
        public void Write(LogLevel level, ReadOnlySpan<char> message) => Lent.Add($"{level} {message}");
    }

    [Theory]
    [InlineData(7.5f)]
    [InlineData(-0f)]
    [InlineData(90f)]
    [InlineData(1f / 3f)]
    [InlineData(1e-7f)]
    [InlineData(-3.4028235e38f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_line_of_a_text_and_a_number_reads_as_the_text_and_the_invariant_number_in_every_sink(float number)
    {
        // No space is put between the two: 7.5 gives "Enemy health7.5".
        var expected = "Enemy health" + number.ToString(CultureInfo.InvariantCulture);
        var log = new DebugLog();
        var capture = log.Capture();
        var spans = new SpanSink();
        log.AddSink(spans);
        var path = dir.File("log.txt");
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.Info("Enemy health", number);
            // Taken off before the using block disposes it; the file is read only once the sink
            // has closed it.
            log.RemoveSink(file);
        }

        Assert.Equal(new LogEntry(LogLevel.Information, expected), Assert.Single(capture.Entries));
        Assert.Equal("Information " + expected, Assert.Single(spans.Lent));
        // A text with a number must come through the span overload alone, not a second time as an
        // entry.
        Assert.Empty(spans.Whole);
        Assert.EndsWith(" " + expected, Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_long_text_with_a_number_is_written_whole()
    {
        var log = new DebugLog();
        var capture = log.Capture();
        var text = new string('x', 1000);
        log.Info(text, 12f);
        Assert.Equal(text + "12", Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void A_capture_from_a_level_up_keeps_only_those_lines_however_they_come()
    {
        var log = new DebugLog();
        var all = log.Capture();
        var worse = log.Capture(LogLevel.Warning);
        log.Info("plain");
        log.Info("counted", 3f);
        log.Warning("careful");
        log.Error("broken");

        Assert.Equal(["plain", "counted3", "careful", "broken"], all.Entries.Select(e => e.Message));
        Assert.Equal([new LogEntry(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "broken")], worse.Entries);
    }
}
