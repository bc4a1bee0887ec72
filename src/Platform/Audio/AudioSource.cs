namespace Tinderblade.Platform;

/// <summary>
/// A sound attached to an object: a clip, a volume, play. A one-shot sound that is playing when
/// its object goes away plays to its end (a death cry outlives the body); a looping one stops.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private long voice;
    private double startedAt;
    private AudioClip? playing;

    [LevelData("clip")]
    public AudioClip? Clip { get; set; }

    [LevelData("volume")]
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            RefreshVolume();
        }
    }

    /// <summary>Music plays on the music channel, everything else on the effects channel.</summary>
    [LevelData("music")]
    public bool Music { get; set; }

    internal void RefreshVolume()
    {
        if (voice != 0 && IsPlaying && System is { } s) s.Backend.SetVolume(voice, volume * s.ChannelVolume(Music));
    }

    /// <summary>Playback rate; 1 is the clip as recorded.</summary>
    [LevelData("pitch")]
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    [LevelData("loop")]
    public bool Loop { get; set; }

    /// <summary>Starts the clip each time the object becomes active.</summary>
    [LevelData("playOnAwake")]
    public bool PlayOnAwake { get; set; }

    /// <summary>Times <see cref="Play"/> has started the clip.</summary>
    public int PlayCount { get; private set; }

    private AudioSystem? System => SceneObject.Engine?.System<AudioSystem>();

    public bool IsPlaying
    {
        get
        {
            if (voice == 0 || playing == null || System is not { } s) return false;
            return Loop || s.Now - startedAt < playing.Length / pitch;
        }
    }

    /// <summary>Plays the clip from its start, cutting off this source's previous sound.</summary>
    public void Play()
    {
        var system = System;
        if (system == null) return;
        if (Clip == null)
        {
            system.Engine.Log.Warning($"AudioSource on \"{SceneObject.Path}\" has no clip to play");
            return;
        }
        Stop();
        voice = system.Start(this, Clip, volume);
        system.Playing(this, true);
        playing = Clip;
        startedAt = system.Now;
        PlayCount++;
    }

    /// <summary>A loop playing on <paramref name="from"/> goes on from the audio system's current backend.</summary>
    internal void MoveAcross(IAudioBackend from)
    {
        if (voice == 0 || playing == null || System is not { } system) return;
        from.Stop(voice);
        voice = system.Start(this, playing, volume);
    }

    /// <summary>Plays a clip over whatever this source is playing, without tracking it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var system = System;
        if (system == null) return;
        system.Backend.Play(new AudioPlay(clip, volume * Math.Clamp(volumeScale, 0f, 1f) * system.ChannelVolume(Music), pitch, false, SceneObject, system.Engine.Clock.FrameCount));
        PlayCount++;
    }

    public void Stop()
    {
        if (voice != 0 && IsPlaying) System?.Backend.Stop(voice);
        if (voice != 0) SceneObject.Engine?.GetSystem<AudioSystem>()?.Playing(this, false);
        voice = 0;
        playing = null;
    }

    /// <summary>
    /// Back to a template's state, for a pooled effect used again. A sound still ringing out from
    /// the last use is let go, not stopped, as it would be from a destroyed object.
    /// </summary>
    internal void ResetFrom(AudioSource prototype)
    {
        if (voice != 0) SceneObject.Engine?.GetSystem<AudioSystem>()?.Playing(this, false);
        voice = 0;
        playing = null;
        Clip = prototype.Clip;
        Volume = prototype.Volume;
        Music = prototype.Music;
        Pitch = prototype.Pitch;
        Loop = prototype.Loop;
        PlayOnAwake = prototype.PlayOnAwake;
        PlayCount = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        if (Loop || !(SceneObject.IsDestroyed || SceneObject.Root.ReturningToPool)) Stop();
    }
}
