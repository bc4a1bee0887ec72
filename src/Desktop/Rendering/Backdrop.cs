using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop;

/// <summary>One sprite-batch draw of the world, as handed to the batch.</summary>
public readonly record struct DrawCommand(Texture2D Texture, XnaVector2 Position, XnaRectangle Source, XnaColor Color,
    float Rotation, XnaVector2 Origin, XnaVector2 Scale, SpriteEffects Effects)
{
    /// <summary>Picture pixels the draw covers (its frame's area at its scale).</summary>
    public float Area => Source.Width * MathF.Abs(Scale.X) * Source.Height * MathF.Abs(Scale.Y);
}

/// <summary>
/// The back of the world kept as finished pictures: the draws at the start of a frame's list that
/// the last frame drew the same (the sky and the far hills that travel with the camera, a whole
/// still screen) are drawn once into a kept picture, and every later frame that starts with the
/// same draws copies that picture instead of blending them all again. Two are kept, since the
/// backdrop of a moving camera falls on one of two whole-pixel places by turns. A backdrop must
/// cover more than the picture's area before it is worth keeping: copying it costs a full picture.
/// </summary>
public sealed class Backdrop
{
    /// <summary>What to do with a frame's draws: copy kept picture <see cref="Entry"/> (after drawing <see cref="Count"/> draws into it first when <see cref="Build"/>), then draw the rest; no entry, draw them all.</summary>
    public readonly record struct Plan(int Entry, int Count, bool Build);

    private sealed class Kept
    {
        public readonly List<DrawCommand> Draws = new(WorldPainter.ExpectedDraws);
        public int LastUsed;
    }

    private readonly Kept[] kept;
    private readonly List<DrawCommand> previous = new(WorldPainter.ExpectedDraws);
    private readonly float worthArea;
    private int frame;

    /// <param name="pictureArea">The picture's pixels; a backdrop is kept once its draws cover half as much again.</param>
    public Backdrop(float pictureArea, int keep = 2)
    {
        worthArea = pictureArea * 1.5f;
        kept = new Kept[keep];
        for (var i = 0; i < keep; i++) kept[i] = new Kept();
    }

    /// <summary>Forgets the kept pictures (their targets lost their contents, or the clear colour changed).</summary>
    public void Clear()
    {
        foreach (var k in kept) k.Draws.Clear();
        previous.Clear();
    }

    /// <summary>The draws kept in picture <paramref name="entry"/>.</summary>
    public IReadOnlyList<DrawCommand> Draws(int entry) => kept[entry].Draws;

    public Plan Choose(List<DrawCommand> draws)
    {
        frame++;
        var hit = -1;
        for (var i = 0; i < kept.Length; i++)
        {
            var k = kept[i].Draws;
            if (k.Count > 0 && (hit < 0 || k.Count > kept[hit].Draws.Count) && StartsWith(draws, k)) hit = i;
        }
        var same = CommonStart(draws, previous);
        Plan plan;
        // A longer run held still since the last frame (the camera stopped) is worth a picture of its own.
        if (hit >= 0 && same < kept[hit].Draws.Count + 8)
        {
            kept[hit].LastUsed = frame;
            plan = new Plan(hit, kept[hit].Draws.Count, false);
        }
        else if (same > 0 && AreaOf(draws, same) >= worthArea)
        {
            var oldest = 0;
            for (var i = 1; i < kept.Length; i++)
                if (kept[i].LastUsed < kept[oldest].LastUsed) oldest = i;
            var k = kept[oldest];
            k.Draws.Clear();
            for (var i = 0; i < same; i++) k.Draws.Add(draws[i]);
            k.LastUsed = frame;
            plan = new Plan(oldest, same, true);
        }
        else if (hit >= 0)
        {
            kept[hit].LastUsed = frame;
            plan = new Plan(hit, kept[hit].Draws.Count, false);
        }
        else plan = new Plan(-1, 0, false);
        previous.Clear();
        previous.AddRange(draws);
        return plan;
    }

    private static bool StartsWith(List<DrawCommand> draws, List<DrawCommand> start)
    {
        if (start.Count > draws.Count) return false;
        for (var i = 0; i < start.Count; i++)
            if (!draws[i].Equals(start[i])) return false;
        return true;
    }

    private static int CommonStart(List<DrawCommand> a, List<DrawCommand> b)
    {
        var n = Math.Min(a.Count, b.Count);
        var i = 0;
        while (i < n && a[i].Equals(b[i])) i++;
        return i;
    }

    private static float AreaOf(List<DrawCommand> draws, int count)
    {
        float sum = 0;
        for (var i = 0; i < count; i++) sum += draws[i].Area;
        return sum;
    }
}
