using System.Globalization;

namespace Tinderblade.ArtGen;

/// <summary>
/// Looping music from a step grid: each line of a track is a voice template followed by one
/// token per step (a note such as C4, F#3 or Bb2 starts a note, '-' holds it, '.' is silence).
/// Shorter lines repeat to the length of the longest; notes end inside the loop and the
/// mix is centred, so the file loops without a click. A row starting with
/// '|' carries on the line above, so a long line can be written one bar per row.
/// </summary>
public static class Music
{
    public static List<(string Name, float[] Samples)> Build(string path)
    {
        var file = Path.GetFileName(path);
        var lines = File.ReadAllLines(path);
        var result = new List<(string, float[])>();
        string? name = null, trackAt = null;
        double step = 0.125, peak = 0.6;
        var parts = new List<(Synth.Voice Template, List<string> Steps, string Where)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var where = $"{file}:{i + 1}";
            var text = lines[i];
            int hash = text.IndexOf('#');
            // '#' starts a comment only at the start of a word, so sharps (F#4) stay notes
            while (hash > 0 && !char.IsWhiteSpace(text[hash - 1])) hash = text.IndexOf('#', hash + 1);
            if (hash >= 0) text = text[..hash];
            text = text.Trim();
            if (text.Length == 0) continue;
            var tok = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (tok[0])
            {
                case "music":
                    if (name != null) throw new ArtException(where, $"music '{name}' is not closed with 'end'");
                    name = ArtSheet.Arg(tok, 1, where);
                    if (result.Any(r => r.Item1 == name)) throw new ArtException(where, $"music '{name}' is defined twice");
                    parts.Clear(); step = 0.125; peak = 0.6; trackAt = where;
                    break;
                case "step":
                    step = ArtSheet.Num(tok, 1, where);
                    if (step <= 0) throw new ArtException(where, "step must be above 0 seconds");
                    break;
                case "peak": peak = ArtSheet.Num(tok, 1, where); break;
                case "line":
                    if (name == null) throw new ArtException(where, "'line' outside a music track");
                    int bar = Array.IndexOf(tok, "|");
                    if (bar < 0) bar = tok.Length; // the steps follow on '|' rows
                    var template = Synth.ParseVoice(tok, 1, bar, where, needPitch: false);
                    // in a line, len is the part of each note's steps that sounds (1 = legato)
                    if (!tok.Take(bar).Any(t => t.StartsWith("len=", StringComparison.Ordinal))) template.Len = 0.9;
                    if (template.Len is <= 0 or > 1) throw new ArtException(where, "a line's len is the part of a note that sounds, above 0 and at most 1");
                    var steps = tok.Skip(bar + 1).Where(t => t != "|").ToList();
                    foreach (var s in steps)
                        if (s is not ("-" or ".")) NoteFrequency(s, where);
                    parts.Add((template, steps, where));
                    break;
                case "|":
                    // a row that starts with '|' carries on the line above (one bar per row)
                    if (name == null || parts.Count == 0) throw new ArtException(where, "'|' row without a line above it");
                    foreach (var s in tok)
                        if (s != "|")
                        {
                            if (s is not ("-" or ".")) NoteFrequency(s, where);
                            parts[^1].Steps.Add(s);
                        }
                    break;
                case "end":
                    if (name == null) throw new ArtException(where, "'end' without a music track");
                    if (parts.Count == 0) throw new ArtException(where, $"music '{name}' has no lines");
                    foreach (var p in parts)
                    {
                        if (p.Steps.Count == 0) throw new ArtException(p.Where, "a line has no steps");
                        if (p.Steps[0] == "-") throw new ArtException(p.Where, "a line cannot start by holding a note");
                    }
                    result.Add((name, Mix(parts, step, peak, trackAt!)));
                    name = null;
                    break;
                default: throw new ArtException(where, $"unknown directive '{tok[0]}'");
            }
        }
        if (name != null) throw new ArtException(file, $"music '{name}' is not closed with 'end'");
        return result;
    }

    static readonly int[] Semitone = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>Equal temperament, A4 = 440 Hz.</summary>
    public static double NoteFrequency(string note, string where)
    {
        if (note.Length < 2 || note[0] is < 'A' or > 'G') throw new ArtException(where, $"'{note}' is not a note (C4, F#3, Bb2, '-' or '.')");
        int semi = Semitone[note[0] - 'A'], at = 1;
        if (note[at] == '#') { semi++; at++; }
        else if (note[at] == 'b') { semi--; at++; }
        if (!int.TryParse(note.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
            throw new ArtException(where, $"'{note}' is not a note (C4, F#3, Bb2, '-' or '.')");
        int midi = 12 * (octave + 1) + semi;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    static float[] Mix(List<(Synth.Voice Template, List<string> Steps, string Where)> parts, double step, double peak, string where)
    {
        int longest = parts.Max(p => p.Steps.Count);
        foreach (var p in parts)
            if (longest % p.Steps.Count != 0)
                throw new ArtException(p.Where, $"{p.Steps.Count} steps do not repeat evenly into the track's {longest}");
        int loop = (int)Math.Round(longest * step * Synth.SampleRate);
        if (loop <= 0) throw new ArtException(where, "the track is empty");
        // a little room past the loop's end: whatever rounding leaves there is folded back
        var buf = new double[loop + Synth.SampleRate / 10];
        foreach (var (template, steps, _) in parts)
        {
            for (int rep = 0; rep < longest / steps.Count; rep++)
                for (int i = 0; i < steps.Count; i++)
                {
                    if (steps[i] is "-" or ".") continue;
                    int held = 1;
                    while (i + held < steps.Count && steps[i + held] == "-") held++;
                    var v = template.Copy();
                    double f = NoteFrequency(steps[i], "");
                    if (!double.IsNaN(template.To)) v.To = f * template.To / Math.Max(template.Freq, 1e-9);
                    v.Freq = f;
                    v.At = (rep * steps.Count + i) * step;
                    v.Len = held * step * template.Len;
                    Synth.Render(v, buf);
                }
        }
        var outBuf = new double[loop];
        for (int i = 0; i < buf.Length; i++) outBuf[i % loop] += buf[i];
        // pulse waves carry an offset; taking the mean off keeps the loop centred (and seamless)
        double mean = outBuf.Average();
        for (int i = 0; i < loop; i++) outBuf[i] -= mean;
        double max = outBuf.Max(Math.Abs);
        double g = max > 0 ? peak / max : 0;
        return outBuf.Select(s => (float)(s * g)).ToArray();
    }
}
