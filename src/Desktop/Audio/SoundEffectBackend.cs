using Microsoft.Xna.Framework.Audio;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// Plays the game's sounds through MonoGame's sound effects. Each clip becomes one sound
/// effect on first use; each play is an instance that is let go once it has finished.
/// </summary>
public sealed class SoundEffectBackend : IAudioBackend, IDisposable
{
    private readonly DebugLog log;
    private readonly Dictionary<AudioClip, SoundEffect?> effects = new();
    private readonly Dictionary<long, SoundEffectInstance> voices = new();
    private readonly List<long> finished = new();
    private long next;
    private bool reportedLimit;

    private SoundEffectBackend(DebugLog log) => this.log = log;

    /// <summary>
    /// The sound output, or a silent backend when the machine has no audio device (a server, a
    /// virtual display): the game runs the same, and the log says so once.
    /// </summary>
    public static IAudioBackend Create(DebugLog log, bool lookForSoundSystem = true)
    {
        if (lookForSoundSystem && NoSoundSystemHere() is { } why)
        {
            // Asking OpenAL anyway would only fill the console with the sound library's own complaints.
            log.Info($"No audio device ({why}); the game runs silently");
            return new SilentAudioBackend();
        }
        try
        {
            // Opening the device happens on the first sound effect; a tiny silent one finds out now.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new SoundEffectBackend(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Info($"No audio device ({e.GetBaseException().Message.Trim()}); the game runs silently");
            return new SilentAudioBackend();
        }
    }

    /// <summary>On Linux: why there is plainly no sound output (no sound card and no sound server), or null.</summary>
    private static string? NoSoundSystemHere()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound card and no sound server";
    }

    public long Play(AudioPlay play)
    {
        Sweep();
        var effect = EffectFor(play.Clip);
        if (effect == null) return 0;
        try
        {
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(play.Volume, 0f, 1f);
            // MonoGame takes pitch in octaves, one up or down at most.
            instance.Pitch = Math.Clamp(MathF.Log2(play.Pitch > 0 ? play.Pitch : 1f), -1f, 1f);
            instance.IsLooped = play.Loop;
            instance.Play();
            voices[++next] = instance;
            return next;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the game goes on.
            if (!reportedLimit) log.Warning("Too many sounds at once; some are not played");
            reportedLimit = true;
            return 0;
        }
    }

    /// <summary>Voices started and not yet found finished.</summary>
    internal int VoiceCount => voices.Count;

    internal bool IsPlaying(long voice) => voices.TryGetValue(voice, out var v) && v.State == SoundState.Playing;

    public void Stop(long voice)
    {
        if (!voices.Remove(voice, out var instance)) return;
        instance.Stop();
        instance.Dispose();
    }

    public void SetVolume(long voice, float volume)
    {
        if (voices.TryGetValue(voice, out var instance)) instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var effect)) return effect;
        try
        {
            var mono = clip.Channels is 1 or 2 ? clip : DownmixToMono(clip);
            effect = new SoundEffect(mono.ToPcm16(), mono.SampleRate, mono.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        catch (ArgumentException e)
        {
            log.Error($"{clip} cannot be played: {e.Message}");
            effect = null;
        }
        effects[clip] = effect;
        return effect;
    }

    private static AudioClip DownmixToMono(AudioClip clip)
    {
        var frames = clip.FrameCount;
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < clip.Channels; c++) sum += clip.Samples[f * clip.Channels + c];
            samples[f] = sum / clip.Channels;
        }
        return new AudioClip(clip.Name, clip.SampleRate, 1, samples);
    }

    private void Sweep()
    {
        finished.Clear();
        foreach (var (id, instance) in voices)
            if (instance.State == SoundState.Stopped) finished.Add(id);
        foreach (var id in finished)
        {
            voices[id].Dispose();
            voices.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            v.Stop();
            v.Dispose();
        }
        voices.Clear();
        foreach (var e in effects.Values) e?.Dispose();
        effects.Clear();
    }
}
