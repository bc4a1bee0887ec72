namespace Tinderblade.Platform;

/// <summary>
/// The game clock. Time and frame time are scaled by <see cref="TimeScale"/>; inside a physics
/// step they read the physics clock and the step length, so physics-step code sees steady values.
/// Sums are kept in doubles so that hours of play do not lose precision.
/// </summary>
public sealed class GameClock
{
    private double time;
    private double physicsTime;
    private double unscaledTime;
    private float timeScale = 1f;

    /// <summary>
    /// Game-clock readings within this of a due time count as reaching it, so that waits summed
    /// from float frame times (five frames of 0.02 s for a 0.1 s wait) end on the expected frame.
    /// </summary>
    public const double DueTolerance = 1e-6;

    internal GameClock(float physicsStep) => PhysicsStep = physicsStep;

    /// <summary>Scaled seconds since the start (the physics clock during a physics step).</summary>
    public float Time => (float)(InPhysicsStep ? physicsTime : time);

    /// <summary>The same as <see cref="Time"/>, at full precision.</summary>
    public double TimeAsDouble => InPhysicsStep ? physicsTime : time;

    /// <summary>Scaled seconds since the previous frame (the step length during a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDelta;

    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>The fixed length of one physics step, in game-clock seconds.</summary>
    public float PhysicsStep { get; set; }

    /// <summary>0 stops the clock, physics steps and second-waits; frame-waits still resume.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Frames completed since the start.</summary>
    public int FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>True while the engine runs a frame (as opposed to between frames).</summary>
    public bool InFrame { get; internal set; }

    /// <summary>Whether the clock has reached a point in time.</summary>
    public bool HasReached(double dueTime) => TimeAsDouble >= dueTime - DueTolerance;

    internal double PhysicsTime => physicsTime;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        FrameDelta = unscaledDelta * timeScale;
        time += FrameDelta;
    }

    internal void AdvancePhysics() => physicsTime += PhysicsStep;
}
