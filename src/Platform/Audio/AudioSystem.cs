namespace Tinderblade.Platform;

/// <summary>
/// Holds the audio backend and the volumes (master, and the music and effects channels under
/// it); sound sources play through it. A volume changed while sounds play is heard at once.
/// </summary>
public sealed class AudioSystem : EngineSystem, IDisposable
{
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    // Room for a busy moment's sounds from the start; it holds only what is playing.
    private readonly List<AudioSource> playing = new(64);

    private IAudioBackend backend = new SilentAudioBackend();

    /// <summary>
    /// Where sounds go. The window puts the real output in place after the opening scene is built,
    /// so a loop already started then (the title music) moves across to it and is heard; a short
    /// sound already under way is left to finish where it began.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            var old = backend;
            backend = value;
            if (ReferenceEquals(old, value)) return;
            for (int i = playing.Count - 1; i >= 0; i--)
            {
                if (!playing[i].IsPlaying) playing.RemoveAt(i);
                else if (playing[i].Loop) playing[i].MoveAcross(old);
            }
        }
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clamp(value);
            Refresh();
        }
    }

    /// <summary>The volume of sources marked as music, under the master volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp(value);
            Refresh();
        }
    }

    /// <summary>The volume of every other source (the sound effects), under the master volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Clamp(value);
            Refresh();
        }
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>What a source's own volume is multiplied by: the master volume and its channel's.</summary>
    public float ChannelVolume(bool music) => masterVolume * (music ? musicVolume : effectsVolume);

    internal void Playing(AudioSource source, bool isPlaying)
    {
        playing.Remove(source);
        if (!isPlaying) return;
        // Sounds that ended on their own are dropped here, so the list stays as short as what plays.
        for (int i = playing.Count - 1; i >= 0; i--)
            if (!playing[i].IsPlaying) playing.RemoveAt(i);
        playing.Add(source);
    }

    private void Refresh()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].IsPlaying) playing[i].RefreshVolume();
            else playing.RemoveAt(i);
        }
    }

    /// <summary>Sounds play in real time, paused game or not.</summary>
    internal double Now => Engine.Clock.UnscaledTime;

    internal long Start(AudioSource source, AudioClip clip, float volume)
    {
        var play = new AudioPlay(clip, volume * ChannelVolume(source.Music), source.Pitch, source.Loop, source.SceneObject, Engine.Clock.FrameCount);
        return Backend.Play(play);
    }

    public void Dispose()
    {
        if (Backend is IDisposable d) d.Dispose();
    }
}
