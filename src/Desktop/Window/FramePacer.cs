namespace Tinderblade.Desktop;

/// <summary>
/// Turns the real time between window updates into a whole number of fixed game steps.
/// A display refreshing near the step rate hands us frames of 16.4 ms, then 16.9 ms: counted
/// as they are, the leftover time would now and then add up to a second step in one frame and
/// none in the next, which is the stutter a player sees. Frames within a small tolerance of a
/// whole number of steps therefore count as exactly that many. A long stall (a dragged window,
/// a breakpoint) runs a few steps at most and drops the rest, so the game slows down for a
/// moment instead of fast-forwarding.
/// </summary>
public sealed class FramePacer
{
    private double accumulator;

    public FramePacer(double stepSeconds = 1.0 / 60.0, int maxStepsPerUpdate = 4, double snapToleranceSeconds = 0.002)
    {
        if (!(stepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stepSeconds), stepSeconds, "the step is above 0");
        if (maxStepsPerUpdate < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerUpdate), maxStepsPerUpdate, "at least one step per update");
        StepSeconds = stepSeconds;
        MaxStepsPerUpdate = maxStepsPerUpdate;
        SnapToleranceSeconds = Math.Clamp(snapToleranceSeconds, 0, stepSeconds / 4);
    }

    public double StepSeconds { get; }

    public int MaxStepsPerUpdate { get; }

    public double SnapToleranceSeconds { get; }

    private double speed = 1.0;

    /// <summary>
    /// The game speed assist: game time per real second (1 is full speed, 0.6 the slowest).
    /// Slower means fewer steps per real second, each step as long as ever, so everything the
    /// game counts, in seconds or in frames, slows alike and every jump keeps its height.
    /// </summary>
    public double Speed
    {
        get => speed;
        set
        {
            if (!(value > 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "the game speed is above 0 and at most 1");
            speed = value;
        }
    }

    /// <summary>How many times the backlog was dropped because it passed the cap.</summary>
    public int DroppedBacklogs { get; private set; }

    /// <summary>The steps to run for an update that came <paramref name="elapsedSeconds"/> after the previous one.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!(elapsedSeconds > 0) || double.IsInfinity(elapsedSeconds)) return 0;
        for (var n = 1; n <= MaxStepsPerUpdate; n++)
        {
            if (Math.Abs(elapsedSeconds - n * StepSeconds) <= SnapToleranceSeconds)
            {
                elapsedSeconds = n * StepSeconds;
                break;
            }
        }
        accumulator += elapsedSeconds * speed;
        // The epsilon keeps sixty snapped frames from losing a step to rounding.
        var steps = (int)Math.Floor(accumulator / StepSeconds + 1e-9);
        if (steps > MaxStepsPerUpdate)
        {
            DroppedBacklogs++;
            accumulator = 0;
            return MaxStepsPerUpdate;
        }
        accumulator = Math.Max(0, accumulator - steps * StepSeconds);
        return steps;
    }

    /// <summary>Forgets the time not yet stepped (after loading, or coming back from the background).</summary>
    public void Reset() => accumulator = 0;
}
