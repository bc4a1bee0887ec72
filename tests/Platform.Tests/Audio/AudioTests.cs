/*
 * Tests sound from wave bytes up to the output backend. Wav builds small files in memory, which
 * feed the parser tests and the content loading test. The playback tests add AudioSource
 * components to a test engine and look at what its AudioSystem passed to the backend:
 * SilentAudioBackend records plays and stops, while VolumeBackend holds the current volume of each
 * live voice. Clips use a rate of 10 samples a second, so their lengths are easy to set against
 * the frame steps.
 */
using System.Buffers.Binary;
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Builds a RIFF file with a 16-byte fmt chunk and a data chunk. Without the odd chunk the
    /// layout is fixed: 12 bytes of RIFF header, 8 of fmt header and 16 of fmt body, so the data
    /// chunk starts at byte 36. The damaged-file test cuts at offsets that rely on this.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool oddChunkFirst = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size field says 3 but 4 bytes follow, as RIFF pads chunks to an even length. A
        // reader that skips just 3 bytes would miss the fmt chunk.
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, and is filled in here because the total is
        // not known until everything is written.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Expected samples are the stored value over half the range. 16 bits: 0x4000 is 16384 / 32768
    /// = 0.5. 8 bits is unsigned around 128: 255 gives (255 - 128) / 128 = 127 / 128. 24 bits, low
    /// byte first: 0x400000 / 0x800000 = 0.5. 32-bit floats (format 3) are taken as they are.
    /// </summary>
    public static TheoryData<byte[], int, float[]> Formats()
    {
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
        return new()
        {
            { Wav(1, 1, 22050, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, oddChunkFirst: true), 1, new[] { 0.5f, -1f } },
            { Wav(1, 1, 8000, 8, new byte[] { 128, 255, 0 }), 1, new[] { 0f, 127 / 128f, -1f } },
            { Wav(1, 2, 44100, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 2, new[] { 0.5f, -0.5f } },
            { Wav(3, 2, 48000, 32, f32), 2, new[] { 0.25f, -1f } },
        };
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_files_are_read_to_samples(byte[] wav, int channels, float[] expected)
    {
        var clip = AudioClip.ParseWav("hit", "sounds/hit.wav", wav);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(expected, clip.Samples);
        // Samples are interleaved, so the count is divided by the channels first: two stereo
        // samples are one frame, or 1 / 44100 s.
        Assert.Equal(expected.Length / channels / (float)clip.SampleRate, clip.Length);
    }

    [Theory]
    [InlineData("not a wave", "no RIFF/WAVE header")]
    [InlineData("fmt-only", "has no data chunk")]
    [InlineData("adpcm", "sample format 2")]
    [InlineData("truncated-fmt", "runs past the end")]
    public void Damaged_wave_files_say_what_is_wrong(string kind, string fault)
    {
        // The cut at 36 drops the whole data chunk. The cut at 20 keeps the fmt header, which
        // promises 16 bytes, but none of its body.
        byte[] bytes = kind switch
        {
            "not a wave" => "hello, this is text"u8.ToArray(),
            "fmt-only" => Wav(1, 1, 8000, 8, Array.Empty<byte>())[..36],
            "adpcm" => Wav(2, 1, 8000, 4, new byte[4]),
            _ => Wav(1, 1, 8000, 16, new byte[4])[..20],
        };
        var e = Assert.Single(Assert.Throws<ContentException>(() => AudioClip.ParseWav("x", "sounds/x.wav", bytes)).Errors);
        Assert.Contains(fault, e.Problem);
        Assert.Equal("sounds/x.wav", e.File);
    }

    [Fact]
    public void Play_reaches_the_backend_with_the_source_volume_and_a_one_shot_outlives_its_object()
    {
        using var engine = TestEngines.Create();
        var clip = new AudioClip("hurt", 10, 1, new float[5]); // half a second
        var audio = engine.System<AudioSystem>();
        audio.MasterVolume = 0.5f;
        var backend = (SilentAudioBackend)audio.Backend;
        var player = engine.CreateObject("Player");
        var source = player.AddComponent<AudioSource>(s => { s.Clip = clip; s.Volume = 0.8f; });
        Assert.Empty(backend.Plays); // no playOnAwake

        engine.Frame(0.1f);
        source.Play();
        Assert.True(source.IsPlaying);
        var play = Assert.Single(backend.Plays);
        // The backend gets source volume times master volume, 0.8 * 0.5 = 0.4, and the number of
        // the one frame run so far.
        Assert.Equal(("hurt", 0.4f, "Player", 1), (play.Clip.Name, play.Volume, play.SourcePath, play.Frame));

        player.Destroy();
        engine.Frame(0.1f);
        Assert.Empty(backend.Stopped); // the death sound is not cut off

        var loop = engine.CreateObject("Torch").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.PlayOnAwake = true; });
        // The count rises with no frame in between, so PlayOnAwake starts the sound while the
        // component is being added.
        Assert.Equal(2, backend.Plays.Count);
        // A loop has no end of its own, so switching its object off must stop the voice, unlike
        // the one-shot above.
        loop.SceneObject.SetActive(false);
        Assert.Single(backend.Stopped);
        // With the earlier step this makes 0.7 s since Play, past the clip's 0.5 s.
        for (int i = 0; i < 6; i++) engine.Frame(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_silent_backend_keeps_the_latest_plays_and_stops_and_no_more()
    {
        var backend = new SilentAudioBackend();
        var clip = new AudioClip("tick", 10, 1, new float[1]);
        // More than three times the limit, so old entries have to be dropped repeatedly.
        var total = SilentAudioBackend.Kept * 3 + 7;
        for (int i = 1; i <= total; i++)
        {
            var voice = backend.Play(new AudioPlay(clip, 1f, 1f, false, "Clock", i));
            backend.Stop(voice);
        }
        Assert.InRange(backend.Plays.Count, SilentAudioBackend.Kept / 2, SilentAudioBackend.Kept);
        Assert.Equal(total, backend.Plays[^1].Frame);
        // The frames kept must run without a gap up to the last one: with a total of 100 and 10
        // kept, they would be 91 to 100.
        Assert.Equal(Enumerable.Range(total - backend.Plays.Count + 1, backend.Plays.Count), backend.Plays.Select(p => p.Frame));
        Assert.InRange(backend.Stopped.Count, 1, SilentAudioBackend.Kept);
        // Voices are numbered from 1 in play order, so the last voice equals the total and voice 1
        // is long gone.
        Assert.Contains((long)total, backend.Stopped);
        Assert.DoesNotContain(1L, backend.Stopped);
    }

    [Fact]
    public void A_source_without_a_clip_warns_and_plays_nothing()
    {
        using var engine = TestEngines.Create();
        var log = engine.Log.Capture();
        var source = engine.CreateObject("Enemy").AddComponent<AudioSource>();
        source.Play();
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("\"Enemy\" has no clip"));
        Assert.Empty(((SilentAudioBackend)engine.System<AudioSystem>().Backend).Plays);
    }

    [Fact]
    public void Clips_load_from_the_content_sounds_folder()
    {
        using var content = new ContentFixture();
        content.WriteBytes("sounds/coin.wav", Wav(1, 1, 22050, 16, new byte[200]));
        using var engine = TestEngines.Create();
        PresentationContent.Register(engine, content.Root);
        // 200 bytes of 16-bit mono are 100 frames. The asset name is the file name without folder
        // or extension.
        Assert.Equal(100, engine.Assets.Get<AudioClip>("coin").FrameCount);
        Assert.Null(engine.Assets.TryGet(typeof(AudioClip), "missing"));
    }

    /// <summary>
    /// Holds the volume of each voice until it is stopped. SetVolume adds a missing key, so a
    /// volume sent to a stopped voice would bring its entry back and fail the closing check for a
    /// single voice.
    /// </summary>
    private sealed class VolumeBackend : IAudioBackend
    {
        public readonly Dictionary<long, float> Volumes = new();
        private long next;

        public long Play(AudioPlay play)
        {
            Volumes[++next] = play.Volume;
            return next;
        }

        public void Stop(long voice) => Volumes.Remove(voice);

        public void SetVolume(long voice, float volume) => Volumes[voice] = volume;
    }

    [Fact]
    public void Master_music_and_effects_volumes_reach_sounds_already_playing_each_on_its_own_channel()
    {
        using var engine = Runtime.TestEngines.Create();
        var backend = new VolumeBackend();
        var audio = engine.System<AudioSystem>();
        audio.Backend = backend;
        var clip = new AudioClip("loop", 10, 1, new float[10]);
        var music = engine.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = true; a.Music = true; a.Volume = 0.5f; });
        var hum = engine.CreateObject("Hum").AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = true; });
        music.Play();
        hum.Play();
        audio.MusicVolume = 0.4f;
        // Music is played first and so listed first: 0.5 * 0.4 = 0.2. The hum is not music and
        // stays at 1.
        Assert.Equal(new[] { 0.2f, 1f }, backend.Volumes.Values);
        audio.EffectsVolume = 0.5f;
        audio.MasterVolume = 0.5f;
        // Music is 0.5 * 0.4 * 0.5 = 0.1, untouched by the effects volume; the hum is 1 * 0.5 *
        // 0.5 = 0.25.
        Assert.Equal(new[] { 0.1f, 0.25f }, backend.Volumes.Values);
        hum.Stop();
        audio.MasterVolume = 1f;
        Assert.Equal(0.2f, Assert.Single(backend.Volumes.Values));
    }

    [Fact]
    public void A_loop_playing_when_the_real_output_arrives_moves_across_and_a_short_sound_stays_behind()
    {
        using var engine = Runtime.TestEngines.Create();
        var audio = engine.System<AudioSystem>();
        var opening = (SilentAudioBackend)audio.Backend;
        var loop = new AudioClip("title", 10, 1, new float[10]);
        var blip = new AudioClip("blip", 10, 1, new float[5]);
        var music = engine.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = loop; a.Loop = true; a.Music = true; a.Volume = 0.5f; });
        var click = engine.CreateObject("Click").AddComponent<AudioSource>(a => a.Clip = blip);
        var stopped = engine.CreateObject("Stopped").AddComponent<AudioSource>(a => { a.Clip = loop; a.Loop = true; });
        music.Play();
        click.Play();
        stopped.Play();
        stopped.Stop();

        var real = new SilentAudioBackend();
        // Assigning the backend is what moves the sounds: a loop still playing is started again on
        // the new output, while the one-shot and the stopped loop are left out.
        audio.Backend = real;

        var moved = Assert.Single(real.Plays);
        Assert.Equal(("title", true, 0.5f), (moved.Clip.Name, moved.Loop, moved.Volume));
        Assert.Contains(opening.Stopped, v => v == 1); // the title loop's first voice
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.Single(real.Stopped); // its new voice is the one stopped
        audio.Backend = real; // the same output again moves nothing
        Assert.Single(real.Plays);
    }
}
