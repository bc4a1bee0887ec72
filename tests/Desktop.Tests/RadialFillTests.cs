/*
 * Checks the polygon that `RadialFill.Fan` builds for a partly filled rectangle, mostly through
 * its area and the side it lies on.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

public class RadialFillTests
{
    [Theory]
    [InlineData(1f, true, 1f)]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.25f, true, 0.25f)] // on a square a quarter turn is a quarter of the area
    [InlineData(0.125f, false, 0.125f)]
    public void The_pie_covers_its_share_of_a_square(float amount, bool clockwise, float share)
    {
        var rect = new Rect(10, 20, 40, 40);
        var fan = RadialFill.Fan(rect, amount, clockwise);
        // The square's area is 40 x 40 = 1600, so an eighth of a turn must cover 200: a triangle
        // with two sides of 20.
        Assert.Equal(share * 1600f, RadialFill.Area(fan), 1);
    }

    [Fact]
    public void Half_a_turn_clockwise_is_the_right_half_and_counter_clockwise_the_left()
    {
        var rect = new Rect(0, 0, 60, 20);
        // The rectangle's middle is x = 30, and the small tolerance absorbs rounding on the
        // dividing line. The fan's first point is left out of the check.
        Assert.All(RadialFill.Fan(rect, 0.5f, true).Skip(1), p => Assert.True(p.X >= 30 - 1e-3f));
        Assert.All(RadialFill.Fan(rect, 0.5f, false).Skip(1), p => Assert.True(p.X <= 30 + 1e-3f));
        Assert.Equal(600f, RadialFill.Area(RadialFill.Fan(rect, 0.5f, true)), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_for_an_empty_fill(float amount) =>
        Assert.Empty(RadialFill.Fan(new Rect(0, 0, 10, 10), amount, true));

    [Fact]
    public void A_fan_drawn_into_a_kept_list_is_the_fill_asked_for_now()
    {
        var rect = new Rect(0, 0, 40, 20);
        var kept = new List<Vector2>();
        // The full fan goes in first so that points left over from it would spoil the smaller fan
        // compared next. An empty fill must clear the list too.
        RadialFill.Fan(rect, 1f, true, kept);
        RadialFill.Fan(rect, 0.25f, false, kept);
        Assert.Equal(RadialFill.Fan(rect, 0.25f, false), kept);
        RadialFill.Fan(rect, 0f, true, kept);
        Assert.Empty(kept);
    }
}
