namespace Tinderblade.Desktop;

/// <summary>
/// The managed bytes allocated and the gen0 collections over a span of game frames, what
/// --allocations logs when the window closes: in all, and split into the engine's frames, the
/// window's own work on the main thread (devices, drawing) and every other thread (audio).
/// A window update in which a scene loads, and the one after it (its behaviours start, its
/// textures come in), is a load, not play: its main-thread bytes are left out, as the headless
/// benchmarks leave out scene loads.
/// </summary>
public sealed class AllocationCount
{
    private long bytesAtStart;
    private int collectionsAtStart;
    private int firstFrame = -1;
    private int lastFrame = -1;
    private long tickStart;
    private long tickEngineBytes;
    private long engineFrameStart;
    private int tickFirstFrame;
    private bool loadedThisTick;
    private bool loadedLastTick;

    public long Bytes { get; private set; }

    /// <summary>Allocated inside the engine's frames (what the headless benchmarks count).</summary>
    public long EngineBytes { get; private set; }

    /// <summary>Allocated on the main thread outside the engine's frames.</summary>
    public long WindowBytes { get; private set; }

    /// <summary>Allocated by the other threads of the process.</summary>
    public long OtherThreadBytes => Bytes - EngineBytes - WindowBytes;

    /// <summary>Game frames of scene loads, left out.</summary>
    public int LoadFrames { get; private set; }

    public int Gen0Collections { get; private set; }

    public bool Counting => firstFrame >= 0 && lastFrame < 0;

    /// <summary>Frames counted, loads left out; 0 until both ends of the span are set.</summary>
    public int Frames => lastFrame > firstFrame && firstFrame >= 0 ? lastFrame - firstFrame - LoadFrames : 0;

    /// <summary>Counting starts after game frame <paramref name="frame"/>, at the start of a window update; call on the main thread.</summary>
    public void Start(int frame)
    {
        firstFrame = frame;
        lastFrame = -1;
        EngineBytes = WindowBytes = 0;
        LoadFrames = 0;
        loadedThisTick = loadedLastTick = false;
        collectionsAtStart = GC.CollectionCount(0);
        bytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
        BeginTick(frame);
    }

    /// <summary>A window update starts, after game frame <paramref name="frame"/>: the one before it is over.</summary>
    public void NextTick(int frame)
    {
        if (!Counting) return;
        EndTick(frame);
        BeginTick(frame);
    }

    /// <summary>A scene became active, or one is being built.</summary>
    public void SceneLoaded() => loadedThisTick = true;

    /// <summary>An engine frame starts on the main thread.</summary>
    public void BeginEngineFrame()
    {
        if (Counting) engineFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The engine frame begun last is over.</summary>
    public void EndEngineFrame()
    {
        if (Counting) tickEngineBytes += GC.GetAllocatedBytesForCurrentThread() - engineFrameStart;
    }

    /// <summary>Counting ends after game frame <paramref name="frame"/>; call on the main thread. Later calls change nothing.</summary>
    public void Stop(int frame)
    {
        if (!Counting) return;
        EndTick(frame);
        Bytes = GC.GetTotalAllocatedBytes(precise: true) - bytesAtStart - excludedBytes;
        Gen0Collections = GC.CollectionCount(0) - collectionsAtStart;
        lastFrame = frame;
    }

    private long excludedBytes;

    private void BeginTick(int frame)
    {
        tickFirstFrame = frame;
        tickEngineBytes = 0;
        tickStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private void EndTick(int frame)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - tickStart;
        if (loadedThisTick || loadedLastTick)
        {
            excludedBytes += bytes;
            LoadFrames += frame - tickFirstFrame;
        }
        else
        {
            EngineBytes += tickEngineBytes;
            WindowBytes += bytes - tickEngineBytes;
        }
        loadedLastTick = loadedThisTick;
        loadedThisTick = false;
    }

    public string Report(int warmupFrames)
    {
        if (Frames == 0) return $"Allocations not counted: the window closed before {warmupFrames} frames of warm-up were over";
        double PerFrame(long bytes) => bytes / (double)Frames;
        var loads = LoadFrames > 0 ? FormattableString.Invariant($", {LoadFrames} frames of scene loads left out") : "";
        return FormattableString.Invariant(
            $"Window allocated {PerFrame(Bytes):0.0} bytes per game frame over {Frames} frames after {warmupFrames} of warm-up{loads} ({Bytes} bytes; engine frames {PerFrame(EngineBytes):0.0}, window {PerFrame(WindowBytes):0.0}, other threads {PerFrame(OtherThreadBytes):0.0}), gen0 collections {Gen0Collections}; bytes in all: engine frames {EngineBytes}, window {WindowBytes}, other threads {OtherThreadBytes}");
    }
}
