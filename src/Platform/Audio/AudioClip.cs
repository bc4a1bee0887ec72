/*
 * Holds decoded sound in memory as floats and converts it from WAVE bytes and to 16-bit PCM. Load
 * reads the file and hands its bytes to ParseWav, which walks the chunks, checks the format and
 * only then decodes the samples into a new clip. Unreadable files and malformed data both surface
 * as ContentException, while the constructor rejects a non-positive rate or channel count with
 * ArgumentOutOfRangeException. Frame count and length are worked out from the sample array on each
 * read.
 */
using System.Buffers.Binary;

namespace Tinderblade.Platform;

/// <summary>A sound as PCM samples, interleaved by channel, from -1 to 1. Read from content/sounds/NAME.wav.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // The array is kept, not copied, so later changes to it by the caller change the clip.
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples: frame 0 channel 0, frame 0 channel 1, frame 1 channel 0...</summary>
    public float[] Samples { get; }

    /// <summary>
    /// One frame is one sample per channel; the division drops an incomplete last frame, and the
    /// constructor keeps the divisor above zero.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>
    /// In seconds; the cast avoids integer division, so 22050 frames at 44100 Hz give 0.5.
    /// </summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The samples as 16-bit little-endian PCM, the form most audio outputs take.</summary>
    public byte[] ToPcm16()
    {
        // Float files are decoded without a range check, so each sample is clamped before scaling;
        // otherwise 1.5 would not fit a short. Full scale maps to 32767 and -32767.
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f));
        return bytes;
    }

    /// <summary>Reads a sound file; messages name it <paramref name="display"/> (the path when left out).</summary>
    public static AudioClip Load(string path, string? display = null)
    {
        display ??= path;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, 0, null, null, "cannot be read: " + e.Message));
        }
        return ParseWav(Path.GetFileNameWithoutExtension(path), display, data);
    }

    /// <summary>Reads a RIFF/WAVE file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float, any channel count.</summary>
    public static AudioClip ParseWav(string name, string file, ReadOnlySpan<byte> data)
    {
        ContentException Bad(string problem) => new(new ContentError(file, 0, null, null, problem));
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw Bad("is not a WAVE file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // Stops when fewer than 8 bytes remain, too few for a chunk's id and size.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // Compared as unsigned, so a size above int.MaxValue is caught here and the casts to
            // int below stay in range.
            if (size > (uint)(data.Length - body))
            {
                // A writer that never patched the data size leaves it too large; the rest of the file is the data.
                if (id.SequenceEqual("data"u8)) size = (uint)(data.Length - body);
                else throw Bad($"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end of the file");
            }
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw Bad("format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // A chunk too short to hold the sub-format keeps 0xFFFE, which the format check
                // below rejects.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]); // extensible: the sub-format
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only remembered here, as the format chunk may come later; with several data
                // chunks the last one wins.
                samples = chunk;
                haveData = true;
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        if (!haveFormat) throw Bad("has no format chunk");
        if (!haveData) throw Bad("has no data chunk");
        if (channels <= 0 || rate <= 0) throw Bad($"has {channels} channels at {rate} Hz");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw Bad($"uses sample format {format} with {bits} bits; only PCM of 8, 16, 24 or 32 bits and 32-bit float are read");
        int width = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = samples.Length / width / channels * channels;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = samples.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. The 24-bit case shifts up
            // and back down to copy the sign bit: FF FF FF becomes -1 before the division, not
            // 16777215.
            result[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, rate, channels, result);
    }

    public override string ToString() => $"sound \"{Name}\"";
}
