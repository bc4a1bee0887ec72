namespace Tinderblade.Platform;

/// <summary>Holds the audio backend and the master volume; sound sources play through it.</summary>
public sealed class AudioSystem : EngineSystem, IDisposable
{
    private float masterVolume = 1f;

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sounds play in real time, paused game or not.</summary>
    internal double Now => Engine.Clock.UnscaledTime;

    internal long Start(AudioSource source, AudioClip clip, float volume)
    {
        var play = new AudioPlay(clip, volume * masterVolume, source.Pitch, source.Loop, source.SceneObject.Path, Engine.Clock.FrameCount);
        return Backend.Play(play);
    }

    public void Dispose()
    {
        if (Backend is IDisposable d) d.Dispose();
    }
}
