/*
 * Tests the last stage of sound generation: writing samples as a WAV file, and scaling synthesised
 * sounds to their peak. The first test reads the header fields at their fixed offsets and then the
 * samples behind them. The second builds two sounds from a source file and checks their level,
 * length and leading silence.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tinderblade.ArtGen.Tests;

public class WavTests
{
    [Fact]
    public void Header_describes_16_bit_mono_pcm_and_samples_are_clamped()
    {
        var wav = Wav.Encode([0f, 0.5f, -1f, 1.5f, -2f], 22050);
        var s = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field itself: 54 - 8 = 46 here.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));  // byte rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var samples = new short[5];
        for (int i = 0; i < 5; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        // Full scale is 32767 on both sides: 0.5 gives 16383.5, stored as 16384, and -2 is clamped
        // to -1, stored as -32767.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767 }, samples);
    }

    [Fact]
    public void Synth_normalises_each_sound_to_its_peak()
    {
        var dir = Directory.CreateTempSubdirectory();
        var path = Path.Combine(dir.FullName, "sounds.txt");
        File.WriteAllText(path, "sound a\npeak 0.5\nvoice wave=square f=440 len=0.1 vol=3\nend\nsound b\nvoice wave=noise f=8000 len=0.05 at=0.1\nend\n");
        var sounds = Synth.Build(path);
        Assert.Equal(["a", "b"], sounds.Select(x => x.Name));
        // The voice's vol=3 does not show in the result, because the finished sound is scaled to
        // its peak of 0.5.
        Assert.Equal(0.5, sounds[0].Samples.Max(Math.Abs), 3);
        // Sound b sets no peak, so it gets the default of 0.7.
        Assert.Equal(0.7, sounds[1].Samples.Max(Math.Abs), 3);
        // the second voice starts late: silence first, then its 0.05 s
        Assert.Equal((int)Math.Ceiling(0.15 * Synth.SampleRate), sounds[1].Samples.Length);
        // The voice starts at 0.1 s, and 2000 samples end before that at any rate above 20000 Hz.
        Assert.All(sounds[1].Samples.Take(2000), v => Assert.Equal(0f, v));
        dir.Delete(true);
    }
}
