/*
 * Feeds hand-made lists of draws to a Backdrop and reads the plan that Choose returns. A plan's
 * Entry names the kept picture or is -1 for none, Count is how many leading draws it stands for,
 * and Build says the picture has yet to be made. Choose compares a frame with those it saw before,
 * so the order of calls is part of what is tested. The draws carry a null texture, since only
 * their places and sizes matter here.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop.Tests;

/// <summary>Which draws a kept backdrop picture may stand in for, on a 100 x 100 picture.</summary>
public class BackdropTests
{
    // A full-picture layer at a place, and a 10 x 10 sprite at a place.
    private static DrawCommand Layer(float x) => new(null!, new XnaVector2(x, 0), new XnaRectangle(0, 0, 100, 100), XnaColor.White, 0f, XnaVector2.Zero, XnaVector2.One, SpriteEffects.None);

    /// <summary>
    /// Covers 100 of the picture's 10,000 pixels, so a few of these hardly add to the coverage.
    /// </summary>
    private static DrawCommand Small(float x) => new(null!, new XnaVector2(x, 50), new XnaRectangle(0, 0, 10, 10), XnaColor.White, 0f, XnaVector2.Zero, XnaVector2.One, SpriteEffects.None);

    private static List<DrawCommand> Frame(params DrawCommand[] draws) => draws.ToList();

    [Fact]
    public void A_backdrop_is_kept_once_it_repeats_and_copied_only_while_the_frame_starts_with_it()
    {
        var backdrop = new Backdrop(100 * 100);
        Assert.Equal(new Backdrop.Plan(-1, 0, false), backdrop.Choose(Frame(Layer(0), Layer(1), Small(5))));
        // Only the third draw differs from the frame before (5, then 6), so two leading draws
        // repeat. They cover 20,000 pixels, twice the picture.
        var built = backdrop.Choose(Frame(Layer(0), Layer(1), Small(6)));
        Assert.True(built.Build);
        Assert.Equal(2, built.Count);
        Assert.Equal(new[] { Layer(0), Layer(1) }, backdrop.Draws(built.Entry));
        Assert.Equal(new Backdrop.Plan(built.Entry, 2, false), backdrop.Choose(Frame(Layer(0), Layer(1), Small(7))));

        // The far layer moved: the kept picture shows it where it was, so it is not used.
        Assert.Equal(-1, backdrop.Choose(Frame(Layer(0), Layer(2), Small(7))).Entry);
        // Nor for a frame that has fewer draws than it holds.
        Assert.Equal(-1, backdrop.Choose(Frame(Layer(0))).Entry);
        // The same frame matched a kept picture earlier, so -1 after this shows that the entry is
        // gone.
        backdrop.Clear();
        Assert.Equal(-1, backdrop.Choose(Frame(Layer(0), Layer(1), Small(7))).Entry);
    }

    [Fact]
    public void A_backdrop_falling_on_two_places_by_turns_keeps_both_and_uses_the_right_one()
    {
        var backdrop = new Backdrop(100 * 100);
        // The character moves on in front of it every frame.
        List<DrawCommand> A(int k) => Frame(Layer(0), Layer(10), Small(k));
        List<DrawCommand> B(int k) => Frame(Layer(1), Layer(11), Small(k));
        // Each place is shown twice in a row, so that its two layers repeat and are kept before
        // the turns begin.
        backdrop.Choose(A(1));
        backdrop.Choose(A(2));
        backdrop.Choose(B(3));
        backdrop.Choose(B(4));
        for (var i = 0; i < 6; i++)
        {
            // Neighbouring frames in this loop share no leading draw, so a plan can only come from
            // a picture kept earlier.
            var frame = i % 2 == 0 ? A(10 + i) : B(10 + i);
            var plan = backdrop.Choose(frame);
            Assert.False(plan.Build);
            Assert.Equal(frame.Take(2), backdrop.Draws(plan.Entry));
        }
    }

    [Fact]
    public void Draws_covering_less_than_the_picture_and_a_half_are_drawn_as_they_are()
    {
        var backdrop = new Backdrop(100 * 100);
        // 10,000 + 100 + 100 pixels is 1.02 pictures, below one and a half, so even an exact
        // repeat gets no entry.
        var frame = Frame(Layer(0), Small(1), Small(2));
        backdrop.Choose(frame);
        Assert.Equal(-1, backdrop.Choose(frame).Entry);
    }

    [Fact]
    public void A_screen_that_stops_moving_gets_a_longer_backdrop()
    {
        var backdrop = new Backdrop(100 * 100);
        backdrop.Choose(Frame(Layer(0), Layer(0), Small(1)));
        Assert.Equal(2, backdrop.Choose(Frame(Layer(0), Layer(0), Small(2))).Count);
        var tiles = Enumerable.Range(0, 12).Select(i => Small(i * 10)).ToArray();
        // Two layers, twelve tiles and one last sprite make 15 draws. The two layers alone are
        // already kept, yet the repeat must build a picture of all 15.
        var still = Frame(new[] { Layer(0), Layer(0) }.Concat(tiles).Append(Small(500)).ToArray());
        backdrop.Choose(still);
        var longer = backdrop.Choose(still);
        Assert.True(longer.Build);
        Assert.Equal(still.Count, longer.Count);
    }
}
