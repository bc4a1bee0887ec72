namespace Tinderblade.Platform;

/// <summary>One sound to start: what, how loud (0 to 1, master volume applied), at what pitch, looping or not, and from where.</summary>
public readonly record struct AudioPlay(AudioClip Clip, float Volume, float Pitch, bool Loop, int Frame)
{
    // The playing object, or a path given as text: the path is made only when someone reads it,
    // not for every sound an object plays for the first time.
    private readonly object? source;

    public AudioPlay(AudioClip clip, float volume, float pitch, bool loop, string sourcePath, int frame)
        : this(clip, volume, pitch, loop, frame) => source = sourcePath;

    internal AudioPlay(AudioClip clip, float volume, float pitch, bool loop, SceneObject source, int frame)
        : this(clip, volume, pitch, loop, frame) => this.source = source;

    /// <summary>The path of the object that played it (where that object is now, for a played object).</summary>
    public string SourcePath => source as string ?? (source as SceneObject)?.Path ?? "";
}

/// <summary>Where sounds go: the desktop's audio output, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle.</summary>
    long Play(AudioPlay play);

    void Stop(long voice);

    /// <summary>Changes a playing voice's volume (the source's volume was changed).</summary>
    void SetVolume(long voice, float volume);
}

/// <summary>
/// Plays nothing and remembers what it was asked to play: for tests and runs without an audio
/// device. It keeps the latest <see cref="Kept"/> plays and stops, so a long run without sound
/// neither grows nor allocates once its lists are full.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int Kept = 512;

    private readonly List<AudioPlay> plays = new(Kept);
    private readonly HashSet<long> stopped = new(Kept);
    private long next;

    public IReadOnlyList<AudioPlay> Plays => plays;

    public IReadOnlyCollection<long> Stopped => stopped;

    public long Play(AudioPlay play)
    {
        if (plays.Count == Kept) plays.RemoveRange(0, Kept / 2);
        plays.Add(play);
        return ++next;
    }

    public void Stop(long voice)
    {
        // Voices are numbered in order: when the set is full, the stops of the older voices go.
        if (stopped.Count == Kept)
        {
            var cut = next - Kept / 2;
            foreach (var v in stopped)
                if (v <= cut) pendingRemoval.Add(v);
            if (pendingRemoval.Count == 0) stopped.Clear();
            foreach (var v in pendingRemoval) stopped.Remove(v);
            pendingRemoval.Clear();
        }
        stopped.Add(voice);
    }

    private readonly List<long> pendingRemoval = new(Kept);

    public void SetVolume(long voice, float volume) { }

    public void Clear()
    {
        plays.Clear();
        stopped.Clear();
    }
}
