/*
 * Turns the shapes an engine reports into stretched, rotated draws of one white texture. Paint
 * refills a reused list on each call, maps world points to picture pixels through the view, and
 * passes lines and circle segments alike to Line. Paint begins and ends the batch itself, so the
 * batch must not already be begun when it is called.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop;

/// <summary>
/// The debug overlay (F1): the shapes that behaviours and systems draw (colliders, rays, debug
/// lines and wire circles) as one-pixel lines over the world, and a line of frame figures.
/// </summary>
public sealed class DebugPainter
{
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly DebugShapeList shapes = new();

    public DebugPainter(SpriteBatch batch, TextureCache textures)
    {
        this.batch = batch;
        this.textures = textures;
    }

    public int LastShapeCount { get; private set; }

    public void Paint(Engine engine, in WorldView view)
    {
        shapes.Clear();
        engine.DrawDebug(shapes);
        // Counts shapes, not draws: a circle adds one here however many segments it takes.
        LastShapeCount = shapes.Shapes.Count;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var list = shapes.Shapes;
        for (var n = 0; n < list.Count; n++)
        {
            var s = list[n];
            // AlphaBlend expects colour already multiplied by alpha.
            var color = WorldPainter.Premultiplied(s.Color);
            if (!s.IsCircle)
            {
                Line(view.ToPicture(s.A), view.ToPicture(s.B), color);
                continue;
            }
            var centre = view.ToPicture(s.A);
            var radius = s.Radius * view.PixelsPerUnit;
            // Enough segments that a big circle still looks round, few for a small one.
            var segments = Math.Clamp((int)(radius * 0.8f), 12, 64);
            // A radius of 40 pixels gives 32 segments; 10 gives 8, raised to 12; 100 gives 80, cut
            // to 64.
            var previous = centre + new Vector2(radius, 0);
            // Runs through segments itself, so the last line returns to the starting angle and
            // closes the ring.
            for (var i = 1; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var next = centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
                Line(previous, next, color);
                previous = next;
            }
        }
        batch.End();
    }

    private void Line(Vector2 a, Vector2 b, XnaColor color)
    {
        var d = b - a;
        var length = d.Length();
        // A line this short would be scaled to almost nothing, so an unstretched dot marks it
        // instead.
        if (length < 0.01f)
        {
            batch.Draw(textures.White, new XnaVector2(a.X, a.Y), null, color, 0f, XnaVector2.Zero, XnaVector2.One, SpriteEffects.None, 0f);
            return;
        }
        // The origin's half pixel centres the thickness on the line; from (0,0) to (0,10) the
        // texture stretches to 10 and turns a quarter circle about a.
        batch.Draw(textures.White, new XnaVector2(a.X, a.Y), null, color, MathF.Atan2(d.Y, d.X), new XnaVector2(0f, 0.5f),
            new XnaVector2(length, 1f), SpriteEffects.None, 0f);
    }
}
