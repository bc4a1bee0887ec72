using System.Diagnostics;

namespace Tinderblade.Desktop;

/// <summary>
/// Holds the window to the game's target frame rate (60 when nothing sets one): each frame waits for its own
/// deadline, one period after the previous deadline, so small oversleeps do not add up. A frame
/// that is late by more than a period starts a fresh schedule instead of rushing to catch up.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>The rate the window keeps when no behaviour sets one: the game's own step rate.</summary>
    public const int DefaultFrameRate = 60;

    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>The rate to hold for an engine's target frame rate (-1 or 0: not set).</summary>
    public static int RateFor(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
    private double nextDeadline;
    private double lastReturn = -1;

    /// <summary>
    /// Waits until the next frame is due and gives the time the frame stands for: one period
    /// while the schedule holds, even when the frame before ran a little late and this one's wait
    /// was shorter, so that every picture shows one period of game time; the real time since the
    /// previous call after a stall that started a fresh schedule (0 for the very first call).
    /// Without a rate (<paramref name="framesPerSecond"/> not above 0) it returns at once with the real time.
    /// </summary>
    public double Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            nextDeadline = 0;
            return SinceLastReturn();
        }
        var period = 1.0 / framesPerSecond;
        var now = clock.Elapsed.TotalSeconds;
        var fresh = nextDeadline == 0 || now - nextDeadline > period;
        if (fresh) nextDeadline = now;
        while (true)
        {
            var left = nextDeadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            // Sleep, never spin: an oversleep of a fraction of a millisecond is taken back by the
            // next deadline, which stays one period after this one.
            Thread.Sleep(Math.Max(1, (int)(left * 1000)));
        }
        nextDeadline += period;
        var since = SinceLastReturn();
        return fresh ? since : period;
    }

    private double SinceLastReturn()
    {
        var now = clock.Elapsed.TotalSeconds;
        var since = lastReturn < 0 ? 0 : now - lastReturn;
        lastReturn = now;
        return since;
    }
}
