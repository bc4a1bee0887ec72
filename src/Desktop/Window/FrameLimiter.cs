using System.Diagnostics;

namespace Tinderblade.Desktop;

/// <summary>
/// Holds the window to a target frame rate when one is set: each frame waits for its own
/// deadline, one period after the previous deadline, so small oversleeps do not add up. A frame
/// that is late by more than a period starts a fresh schedule instead of rushing to catch up.
/// </summary>
public sealed class FrameLimiter
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextDeadline;

    /// <summary>Waits until the next frame is due; returns at once when <paramref name="framesPerSecond"/> is not above 0.</summary>
    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            nextDeadline = 0;
            return;
        }
        var period = 1.0 / framesPerSecond;
        var now = clock.Elapsed.TotalSeconds;
        if (nextDeadline == 0 || now - nextDeadline > period) nextDeadline = now;
        while (true)
        {
            var left = nextDeadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            // Sleep is coarse; the last two milliseconds are spent yielding.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.002));
            else Thread.Yield();
        }
        nextDeadline += period;
    }
}
