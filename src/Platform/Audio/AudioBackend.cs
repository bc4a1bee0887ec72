namespace Tinderblade.Platform;

/// <summary>One sound to start: what, how loud (0 to 1, master volume applied), at what pitch, looping or not, and from where.</summary>
public readonly record struct AudioPlay(AudioClip Clip, float Volume, float Pitch, bool Loop, string SourcePath, int Frame);

/// <summary>Where sounds go: the desktop's audio output, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle.</summary>
    long Play(AudioPlay play);

    void Stop(long voice);

    /// <summary>Changes a playing voice's volume (the source's volume was changed).</summary>
    void SetVolume(long voice, float volume);
}

/// <summary>Plays nothing and remembers what it was asked to play: for tests and runs without an audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioPlay> plays = new();
    private readonly HashSet<long> stopped = new();
    private long next;

    public IReadOnlyList<AudioPlay> Plays => plays;

    public IReadOnlyCollection<long> Stopped => stopped;

    public long Play(AudioPlay play)
    {
        plays.Add(play);
        return ++next;
    }

    public void Stop(long voice) => stopped.Add(voice);

    public void SetVolume(long voice, float volume) { }

    public void Clear()
    {
        plays.Clear();
        stopped.Clear();
    }
}
