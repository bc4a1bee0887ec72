using System.Diagnostics;

namespace Tinderblade.Desktop.Tests;

public class FrameLimiterTests
{
    [Fact]
    public void A_target_frame_rate_holds_each_frame_to_its_period()
    {
        var limiter = new FrameLimiter();
        limiter.Wait(50);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++) limiter.Wait(50);
        // Ten periods of 20 ms; a machine under load can only make it longer.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(190), $"{watch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void A_frame_a_little_late_still_stands_for_one_period_and_a_stall_for_the_time_it_took()
    {
        var limiter = new FrameLimiter();
        Assert.Equal(0, limiter.Wait(4));
        // A quarter-second period: the next deadline is missed by 50 ms, which the schedule takes back.
        Thread.Sleep(300);
        Assert.Equal(0.25, limiter.Wait(4));
        // Late by more than a period: a fresh schedule, and the frame is as long as it really was.
        Thread.Sleep(600);
        Assert.True(limiter.Wait(4) >= 0.6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Without_a_target_it_never_waits(int target)
    {
        var limiter = new FrameLimiter();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++) limiter.Wait(target);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"{watch.Elapsed.TotalMilliseconds} ms");
    }
}
