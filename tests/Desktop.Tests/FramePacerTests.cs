namespace Tinderblade.Desktop.Tests;

public class FramePacerTests
{
    private const double Step = 1.0 / 60.0;

    private static int[] Run(FramePacer pacer, IEnumerable<double> frames) => frames.Select(pacer.Advance).ToArray();

    [Fact]
    public void Vsync_jitter_around_the_step_gives_exactly_one_step_per_frame()
    {
        // A 60 Hz display seen through a noisy timer: 16.2 to 17.1 ms, never a double step or a skipped one.
        var jitter = new[] { 0.0162, 0.0171, 0.0165, 0.0169, 0.0163, 0.0170, 0.0167, 0.0164 };
        var pacer = new FramePacer(Step);
        var steps = Run(pacer, Enumerable.Range(0, 600).Select(i => jitter[i % jitter.Length]));
        Assert.All(steps, s => Assert.Equal(1, s));
    }

    [Theory]
    [InlineData(120.0, 600, 300)] // two display frames per step
    [InlineData(144.0, 1440, 600)]
    [InlineData(30.0, 300, 600)] // two steps in each display frame
    public void Other_refresh_rates_keep_game_time_in_step_with_real_time(double hz, int frames, int expectedSteps)
    {
        var pacer = new FramePacer(Step);
        var steps = Run(pacer, Enumerable.Repeat(1.0 / hz, frames));
        Assert.InRange(steps.Sum(), expectedSteps - 1, expectedSteps);
        Assert.All(steps, s => Assert.InRange(s, 0, 2));
    }

    [Fact]
    public void A_long_stall_runs_at_most_the_cap_and_drops_the_backlog()
    {
        var pacer = new FramePacer(Step, maxStepsPerUpdate: 4);
        Assert.Equal(4, pacer.Advance(2.0));
        Assert.Equal(1, pacer.DroppedBacklogs);
        // Nothing of the two seconds is left over to rush through afterwards.
        Assert.Equal(1, pacer.Advance(Step));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Nonsense_elapsed_times_run_no_step(double elapsed)
    {
        var pacer = new FramePacer(Step);
        Assert.Equal(0, pacer.Advance(elapsed));
        Assert.Equal(1, pacer.Advance(Step));
    }
}
