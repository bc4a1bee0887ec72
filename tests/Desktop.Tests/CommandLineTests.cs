/*
 * Checks what CommandLine.Parse makes of an argument list: options that combine, defaults, and
 * mistakes that must raise an ArgumentException naming the trouble. It also checks ForRehearsal,
 * which derives a second set of options from a parsed one.
 */
namespace Tinderblade.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Window_options_parse_together()
    {
        var c = CommandLine.Parse(new[] { "--scene", "sandbox", "--screenshot", "/tmp/a.png", "--frames", "30", "--data-dir", "d", "--debug-overlay" });
        Assert.Equal(("sandbox", "/tmp/a.png", 30, "d"), (c.Scene, c.ScreenshotPath, c.Frames, c.DataDirectory));
        Assert.True(c.DebugOverlay);
        Assert.False(c.Headless);
        Assert.False(c.AdNetworkFailsLoads || c.AdNetworkFailsShows);
        Assert.False(c.CountAllocations || c.Unpaced);
        // --allocation-types brings counting with it, without --allocations, and two rehearsals
        // are the default when none are given.
        var measuring = CommandLine.Parse(new[] { "--allocation-types", "--unpaced" });
        Assert.True(measuring.CountAllocations && measuring.SampleAllocationTypes && measuring.Unpaced);
        Assert.Equal(2, measuring.Rehearsals);
        // Zero is a valid count that must not fall back to the default of two. --allocations is
        // there because --rehearsals is refused without it.
        Assert.Equal(0, CommandLine.Parse(new[] { "--allocations", "--rehearsals", "0" }).Rehearsals);
    }

    [Fact]
    public void A_rehearsal_plays_the_same_scene_and_script_and_writes_nothing_of_the_players()
    {
        // Sets the options that choose what is played together with those that name places to
        // write, so the copy can be checked for keeping the first and dropping the second.
        var c = CommandLine.Parse(new[] { "--scene", "combat", "--input", "run.txt", "--frames", "90", "--data-dir", "mine", "--trace", "t.jsonl", "--watch", "Player", "--screenshot", "a.png", "--allocations" });
        var r = c.ForRehearsal();
        Assert.Equal(("combat", "run.txt", 90), (r.Scene, r.InputScript, r.Frames));
        // The casts give the nulls a type, without which the tuple could not be inferred.
        Assert.Equal(((string?)null, (string?)null, (string?)null), (r.TracePath, r.ScreenshotPath, r.DataDirectory));
        // The options it was made from keep their trace path, as the real run still needs it.
        Assert.Equal("t.jsonl", c.TracePath);
    }

    [Fact]
    public void The_ad_network_can_be_told_to_fail_loads_and_shows()
    {
        // Repeating the option adds up: the second value does not replace the first.
        var c = CommandLine.Parse(new[] { "--ad-network-fails", "load", "--ad-network-fails", "show" });
        Assert.True(c.AdNetworkFailsLoads);
        Assert.True(c.AdNetworkFailsShows);
        Assert.False(CommandLine.Parse(new[] { "--ad-network-fails", "show" }).AdNetworkFailsLoads);
    }

    /// <summary>
    /// The arguments are split at single spaces, so no value in a row may contain one. The fragment
    /// is only a part of the message, which leaves the wording around it free to change.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "positive")]
    [InlineData("--frames ten", "positive")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--screenshot a.png --headless", "needs the window")]
    [InlineData("--watch x", "--trace")]
    [InlineData("--fullscreen", "unknown option")]
    [InlineData("--ad-network-fails loads", "load or show")]
    [InlineData("--allocations --headless", "measures the window")]
    [InlineData("--headless --unpaced", "measures the window")]
    [InlineData("--rehearsals 2", "goes with --allocations")]
    [InlineData("--allocations --rehearsals once", "whole number")]
    public void Mistakes_are_named(string args, string fragment)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(fragment, e.Message);
    }
}
