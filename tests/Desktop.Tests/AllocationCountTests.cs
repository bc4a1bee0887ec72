namespace Tinderblade.Desktop.Tests;

public class AllocationCountTests
{
    private static object? keep;

    [Fact]
    public void Bytes_are_split_between_the_engine_frames_and_the_window()
    {
        var count = new AllocationCount();
        count.BeginEngineFrame();
        keep = new byte[50_000]; // before the count starts: not counted
        count.EndEngineFrame();
        count.Start(300);
        for (var frame = 300; frame < 308; frame++)
        {
            count.NextTick(frame);
            // A scene loads in the third update: it and the next one are left out.
            if (frame == 302) count.SceneLoaded();
            count.BeginEngineFrame();
            keep = new byte[frame is 302 or 303 ? 100_000 : 10_000];
            count.EndEngineFrame();
            keep = new byte[2_000];
        }
        count.Stop(308);
        keep = new byte[50_000]; // after it stopped
        count.Stop(400);

        Assert.Equal(2, count.LoadFrames);
        Assert.Equal(6, count.Frames);
        Assert.InRange(count.EngineBytes, 60_000, 60_600);
        Assert.InRange(count.WindowBytes, 12_000, 12_600);
        // Every thread counts in the total, and the other tests run alongside this one.
        Assert.True(count.Bytes >= count.EngineBytes + count.WindowBytes);
        Assert.Contains("over 6 frames after 300 of warm-up, 2 frames of scene loads left out", count.Report(300));
    }

    [Fact]
    public void A_window_closed_during_the_warm_up_says_nothing_was_counted()
    {
        var count = new AllocationCount();
        count.Stop(120);
        Assert.Equal(0, count.Frames);
        Assert.StartsWith("Allocations not counted", count.Report(300));
    }
}
