namespace Tinderblade.Desktop;

/// <summary>
/// The managed bytes allocated and the gen0 collections over a span of game frames, what
/// --allocations logs when the window closes: in all, and split into the engine's frames, the
/// window's own work on the main thread (devices, drawing) and every other thread (audio).
/// </summary>
public sealed class AllocationCount
{
    private long bytesAtStart;
    private long threadBytesAtStart;
    private long engineFrameStart;
    private int collectionsAtStart;
    private int firstFrame = -1;
    private int lastFrame = -1;

    public long Bytes { get; private set; }

    /// <summary>Allocated inside the engine's frames (what the headless benchmarks count).</summary>
    public long EngineBytes { get; private set; }

    /// <summary>Allocated on the main thread outside the engine's frames.</summary>
    public long WindowBytes { get; private set; }

    /// <summary>Allocated by the other threads of the process.</summary>
    public long OtherThreadBytes => Bytes - EngineBytes - WindowBytes;

    public int Gen0Collections { get; private set; }

    public bool Counting => firstFrame >= 0 && lastFrame < 0;

    /// <summary>Frames counted; 0 until both ends of the span are set.</summary>
    public int Frames => lastFrame > firstFrame && firstFrame >= 0 ? lastFrame - firstFrame : 0;

    /// <summary>Counting starts after game frame <paramref name="frame"/>; call on the main thread.</summary>
    public void Start(int frame)
    {
        firstFrame = frame;
        lastFrame = -1;
        EngineBytes = 0;
        collectionsAtStart = GC.CollectionCount(0);
        bytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
        threadBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>An engine frame starts on the main thread.</summary>
    public void BeginEngineFrame()
    {
        if (Counting) engineFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The engine frame begun last is over.</summary>
    public void EndEngineFrame()
    {
        if (Counting) EngineBytes += GC.GetAllocatedBytesForCurrentThread() - engineFrameStart;
    }

    /// <summary>Counting ends after game frame <paramref name="frame"/>; call on the main thread. Later calls change nothing.</summary>
    public void Stop(int frame)
    {
        if (!Counting) return;
        Bytes = GC.GetTotalAllocatedBytes(precise: true) - bytesAtStart;
        WindowBytes = GC.GetAllocatedBytesForCurrentThread() - threadBytesAtStart - EngineBytes;
        Gen0Collections = GC.CollectionCount(0) - collectionsAtStart;
        lastFrame = frame;
    }

    public string Report(int warmupFrames)
    {
        if (Frames == 0) return $"Allocations not counted: the window closed before {warmupFrames} frames of warm-up were over";
        double PerFrame(long bytes) => bytes / (double)Frames;
        return FormattableString.Invariant(
            $"Window allocated {PerFrame(Bytes):0.0} bytes per game frame over {Frames} frames after {warmupFrames} of warm-up ({Bytes} bytes; engine frames {PerFrame(EngineBytes):0.0}, window {PerFrame(WindowBytes):0.0}, other threads {PerFrame(OtherThreadBytes):0.0}), gen0 collections {Gen0Collections}");
    }
}
