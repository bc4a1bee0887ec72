/*
 * Turns a line-based text file into named sample arrays, one for each sound block. Build walks the
 * lines while holding the open sound's name, peak, tail and voices, and the closing 'end' hands
 * them to Mix. Mix sizes a buffer, lets Render add each voice into it, then scales the sum to the
 * requested peak. Malformed input stops the whole build with an ArtException that names the place.
 */
using System.Globalization;

namespace Tinderblade.ArtGen;

/// <summary>
/// Sound effects from parameters. A sound is a few voices, each an oscillator with a pitch
/// sweep, an envelope and optional vibrato, arpeggio and low-pass; the mix is normalised so
/// every effect sits at a similar loudness.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Converts seconds to sample positions throughout, so the samples must also be played or
    /// encoded at this rate to keep their pitch and length.
    /// </summary>
    public const int SampleRate = 22050;

    internal sealed class Voice
    {
        public string Wave = "square";
        /// <summary>
        /// At, Len, Attack and Release are in seconds, Freq and To in hertz. NaN in To means the
        /// pitch does not sweep.
        /// </summary>
        public double Freq = 440, To = double.NaN, At, Len = 0.1, Vol = 1, Attack = 0.002, Release = 0.02, Decay, Duty = 0.5;
        /// <summary>
        /// Vib is a rate in hertz and VibDepth a swing in semitones; zero in Vib or LowPass
        /// switches that effect off.
        /// </summary>
        public double Vib, VibDepth, LowPass, ArpStep = 0.05;
        public bool Exp = true;
        public double[] Arp = [];
        public uint Seed = 1;
        /// <summary>
        /// A shallow copy: both voices share the same Arp array until one is assigned another.
        /// </summary>
        public Voice Copy() => (Voice)MemberwiseClone();
    }

    public static List<(string Name, float[] Samples)> Build(string path)
    {
        var file = Path.GetFileName(path);
        var lines = File.ReadAllLines(path);
        var result = new List<(string, float[])>();
        string? name = null;
        double peak = 0.7, tail = 0;
        var voices = new List<Voice>();
        for (int i = 0; i < lines.Length; i++)
        {
            var where = $"{file}:{i + 1}";
            var text = lines[i].Trim();
            // A '#' starts a comment only at the beginning of a line; after voice parameters it is
            // parsed as a parameter and rejected.
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var tok = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (tok[0])
            {
                case "sound":
                    if (name != null) throw new ArtException(where, $"sound '{name}' is not closed with 'end'");
                    name = ArtSheet.Arg(tok, 1, where);
                    if (result.Any(r => r.Item1 == name)) throw new ArtException(where, $"sound '{name}' is defined twice");
                    // Resets what the previous sound left behind, so peak and tail count only when
                    // they follow their 'sound' line.
                    voices.Clear(); peak = 0.7; tail = 0;
                    break;
                case "peak": peak = ArtSheet.Num(tok, 1, where); break;
                case "tail": tail = ArtSheet.Num(tok, 1, where); break;
                case "voice":
                    if (name == null) throw new ArtException(where, "'voice' outside a sound");
                    voices.Add(ParseVoice(tok, where));
                    break;
                case "end":
                    if (name == null) throw new ArtException(where, "'end' without a sound");
                    if (voices.Count == 0) throw new ArtException(where, $"sound '{name}' has no voices");
                    // Mix returns a new array, which lets the voices list be cleared and reused
                    // for the next sound.
                    result.Add((name, Mix(voices, peak, tail)));
                    name = null;
                    break;
                default: throw new ArtException(where, $"unknown directive '{tok[0]}'");
            }
        }
        if (name != null) throw new ArtException(file, $"sound '{name}' is not closed with 'end'");
        return result;
    }

    static Voice ParseVoice(string[] tok, string where) => ParseVoice(tok, 1, tok.Length, where, needPitch: true);

    /// <summary>
    /// Reads tokens from 'from' up to but not including 'to'; a repeated key keeps its last value.
    /// With needPitch false, the final check on length and pitch is skipped.
    /// </summary>
    internal static Voice ParseVoice(string[] tok, int from, int to, string where, bool needPitch)
    {
        var v = new Voice();
        for (int i = from; i < to; i++)
        {
            int eq = tok[i].IndexOf('=');
            // Rejects both a missing '=' and an empty key. An empty value passes here and fails
            // later where a number is needed.
            if (eq <= 0) throw new ArtException(where, $"'{tok[i]}' should be key=value");
            string k = tok[i][..eq], val = tok[i][(eq + 1)..];
            // The invariant culture keeps 0.5 readable on machines whose locale uses a decimal
            // comma.
            double Num() => double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                ? d : throw new ArtException(where, $"{k}={val}: not a number");
            switch (k)
            {
                case "wave":
                    if (val is not ("square" or "triangle" or "sine" or "saw" or "noise")) throw new ArtException(where, $"unknown wave '{val}'");
                    v.Wave = val; break;
                case "f": v.Freq = Num(); break;
                case "to": v.To = Num(); break;
                case "sweep": v.Exp = val != "lin"; break;
                case "at": v.At = Num(); break;
                case "len": v.Len = Num(); break;
                case "vol": v.Vol = Num(); break;
                case "attack": v.Attack = Num(); break;
                case "release": v.Release = Num(); break;
                case "decay": v.Decay = Num(); break;
                case "duty": v.Duty = Num(); break;
                case "vib": v.Vib = Num(); break;
                case "vibdepth": v.VibDepth = Num(); break;
                case "lp": v.LowPass = Num(); break;
                case "arpstep": v.ArpStep = Num(); break;
                case "seed": v.Seed = (uint)Num(); break;
                case "arp":
                    v.Arp = val.Split(',').Select(s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                        ? d : throw new ArtException(where, $"arp step '{s}' is not a number")).ToArray();
                    break;
                default: throw new ArtException(where, $"unknown voice parameter '{k}'");
            }
        }
        if (needPitch && (v.Len <= 0 || v.Freq <= 0)) throw new ArtException(where, "a voice needs len > 0 and f > 0");
        return v;
    }

    static float[] Mix(List<Voice> voices, double peak, double tail)
    {
        // The latest voice end sets the length, and tail adds silence after it. Voices ending at
        // 0.1 and 0.25 s with a tail of 0.1 give 0.35 s, or 7718 samples. Max needs at least one
        // voice, which Build checks first.
        double total = voices.Max(v => v.At + v.Len) + tail;
        var buf = new double[(int)Math.Ceiling(total * SampleRate)];
        foreach (var v in voices) Render(v, buf);
        double max = buf.Length == 0 ? 0 : buf.Max(Math.Abs);
        // Brings the loudest sample to peak: a maximum of 1.6 with peak 0.7 gives a gain of
        // 0.4375. Vol therefore only balances voices against each other. A silent mix gets gain 0,
        // avoiding a division by zero.
        double g = max > 0 ? peak / max : 0;
        return buf.Select(s => (float)(s * g)).ToArray();
    }

    /// <summary>
    /// Adds to what buf already holds, so voices overlap; anything past the end of the buffer is
    /// cut off.
    /// </summary>
    internal static void Render(Voice v, double[] buf)
    {
        int start = (int)(v.At * SampleRate), n = (int)(v.Len * SampleRate);
        double to = double.IsNaN(v.To) ? v.Freq : v.To;
        double phase = 0, lp = 0, noise = 0, noisePhase = 0;
        var rng = new Lcg(v.Seed);
        // Smoothing factor of a one-pole low-pass: a 1000 Hz cutoff gives about 0.25. A factor of
        // 1 makes lp equal the input, which bypasses the filter.
        double alpha = v.LowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * v.LowPass / SampleRate) : 1;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = i / (double)SampleRate, u = i / (double)n;
            // The exponential sweep covers equal musical intervals in equal times: halfway from
            // 440 to 880 it is at about 622 Hz, where the linear one is at 660.
            double f = v.Exp ? v.Freq * Math.Pow(to / v.Freq, u) : v.Freq + (to - v.Freq) * u;
            // Steps are semitone offsets and the last one holds rather than looping. With 0,4,7
            // and a step of 0.05 s, t = 0.12 picks index 2, and so does every later t.
            if (v.Arp.Length > 0) f *= Math.Pow(2, v.Arp[Math.Min(v.Arp.Length - 1, (int)(t / v.ArpStep))] / 12);
            if (v.Vib > 0) f *= Math.Pow(2, v.VibDepth * Math.Sin(2 * Math.PI * v.Vib * t) / 12);
            // Phase is accumulated in cycles rather than computed from t, so the wave stays
            // continuous while the pitch moves.
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            double s;
            switch (v.Wave)
            {
                case "square": s = phase < v.Duty ? 1 : -1; break;
                case "triangle": s = 4 * Math.Abs(phase - 0.5) - 1; break;
                case "sine": s = Math.Sin(2 * Math.PI * phase); break;
                case "saw": s = 2 * phase - 1; break;
                default:
                    // Sample-and-hold noise: the pitch sets how often a new value is drawn, so noise can sweep too.
                    noisePhase += f / SampleRate;
                    // The first sample always draws, otherwise noise would open with a stretch of
                    // silence.
                    if (noisePhase >= 1 || i == 0) { noisePhase -= Math.Floor(noisePhase); noise = rng.NextDouble() * 2 - 1; }
                    s = noise;
                    break;
            }
            double env = 1;
            // With Attack at 0 this branch is never taken, so there is no division by zero.
            if (t < v.Attack) env = t / v.Attack;
            double left = v.Len - t;
            // Multiplies rather than replaces, so a voice too short for both ramps still fades in
            // and out.
            if (left < v.Release) env *= Math.Max(0, left / v.Release);
            if (v.Decay > 0) env *= Math.Exp(-v.Decay * t);
            // The filter runs before the envelope, so its lag does not blur the fades.
            lp += alpha * (s - lp);
            buf[start + i] += lp * env * v.Vol;
        }
    }
}
