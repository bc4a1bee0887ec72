/*
 * Tests the music source language from text to samples. Most tests pass a small source through
 * Build, which writes it to a temporary file and returns the named tracks; the note table asks for
 * frequencies directly. The checks on sound measure length, peak and level in chosen stretches of
 * samples instead of comparing whole waveforms, so they hold for any sample rate that leaves those
 * stretches long enough.
 */
namespace Tinderblade.ArtGen.Tests;

public class MusicTests
{
    static List<(string Name, float[] Samples)> Build(string text)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The file name matters, because the error tests expect messages that contain
            // "music.txt".
            var path = Path.Combine(dir.FullName, "music.txt");
            File.WriteAllText(path, text);
            return Music.Build(path);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    [InlineData("C9", 8372.018)]
    public void Notes_are_equal_tempered_from_a440(string note, double hz) =>
        Assert.Equal(hz, Music.NoteFrequency(note, "x"), 2);

    [Fact]
    public void Track_is_its_longest_line_with_shorter_lines_repeated_and_rows_carrying_on()
    {
        var tracks = Build("""
            music a   # comment
              step 0.1
              peak 0.5
              line wave=triangle     # sharps are notes, not comments
                | C4 - . F#4 | G4 . . .
              line wave=noise vol=0.2 | C9 .
            end
            """);
        var (name, samples) = Assert.Single(tracks);
        Assert.Equal("a", name);
        // Bars do not count as steps: the triangle line has 4 + 4 = 8, and 8 * 0.1 s gives 0.8 s.
        Assert.Equal((int)Math.Round(0.8 * Synth.SampleRate), samples.Length);
        Assert.Equal(0.5, samples.Max(Math.Abs), 3);
        // the noise line (2 steps) repeats: its hit on step 6 sounds where the triangle rests
        var last = samples.AsSpan((int)(0.6 * Synth.SampleRate), (int)(0.05 * Synth.SampleRate)).ToArray();
        Assert.Contains(last, v => Math.Abs(v) > 0.01);
        // The mean must be near zero, so the track carries no constant offset.
        Assert.InRange(samples.Average(), -1e-4, 1e-4);
    }

    [Fact]
    public void Held_steps_lengthen_a_note_and_rests_are_silent()
    {
        var samples = Assert.Single(Build("music t\nstep 0.1\nline wave=sine len=1 release=0.01 | A4 - . .\nend\n")).Samples;
        int step = (int)(0.1 * Synth.SampleRate);
        // This window lies from 1.5 to 1.75 steps in, inside the held step, so it is loud only if
        // "-" extends the note.
        Assert.Contains(samples.AsSpan(step + step / 2, step / 4).ToArray(), v => Math.Abs(v) > 0.3);
        Assert.All(samples.AsSpan(2 * step + 50).ToArray(), v => Assert.InRange(Math.Abs(v), 0, 0.6));
        // silence after the note: the only thing left is the small shift that centres the loop
        var rest = samples.AsSpan(2 * step + 50).ToArray();
        // Comparing the spread, not the level, lets a constant offset pass while any leftover tone
        // fails.
        Assert.True(rest.Max() - rest.Min() < 1e-3, $"rest spans {rest.Min()}..{rest.Max()}");
    }

    [Theory]
    [InlineData("music a\nline | C4 H2\nend\n", "music.txt:2", "'H2' is not a note")]
    [InlineData("music a\nline | C4 . .\nline | C4 . . . .\nend\n", "music.txt:2", "do not repeat evenly")]
    [InlineData("music a\nline | - C4\nend\n", "music.txt:2", "cannot start by holding")]
    [InlineData("music a\nline wave=square\nend\n", "music.txt:2", "has no steps")]
    [InlineData("music a\nline len=2 | C4\nend\n", "music.txt:2", "len")]
    [InlineData("| C4\n", "music.txt:1", "without a line above")]
    [InlineData("music a\nline | C4\n", "music.txt", "not closed")]
    public void Errors_name_the_file_line_and_fault(string text, string where, string message)
    {
        var e = Assert.Throws<ArtException>(() => Build(text));
        Assert.Contains(where, e.Message);
        Assert.Contains(message, e.Message);
    }
}
