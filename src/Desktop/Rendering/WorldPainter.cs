using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop;

/// <summary>Draws the world through the scene's camera: parallax layers, then sprites and tiles in sorting order.</summary>
public sealed class WorldPainter
{
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly List<System.Numerics.Vector2> copies = new();

    public WorldPainter(SpriteBatch batch, TextureCache textures)
    {
        this.batch = batch;
        this.textures = textures;
    }

    /// <summary>Sprites drawn in the last frame, after culling (shown on the debug overlay).</summary>
    public int LastDrawCount { get; private set; }

    public void Paint(Engine engine, in WorldView view)
    {
        LastDrawCount = 0;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (engine.GetSystem<ParallaxLayers>() is { } parallax) PaintParallax(parallax, view);
        if (engine.GetSystem<RenderSystem>() is { } render)
        {
            // Indexed: a foreach over the read-only list would box its enumerator every frame.
            var queue = render.BuildQueue(view.Visible);
            for (var i = 0; i < queue.Count; i++) PaintSprite(queue[i], view);
        }
        batch.End();
    }

    private void PaintParallax(ParallaxLayers parallax, in WorldView view)
    {
        var layers = parallax.InDrawOrder();
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var sprite = layer.Sprite!;
            var scale = layer.Transform.LossyScale;
            var world = Matrix4x4.CreateScale(MathF.Abs(scale.X), MathF.Abs(scale.Y), 1f);
            layer.CopiesCovering(view.Visible, view.Center, copies);
            foreach (var at in copies)
            {
                var placed = Matrix4x4.Multiply(world, Matrix4x4.CreateTranslation(at.X, at.Y, 0f));
                var draw = new SpriteDraw(sprite, placed, sprite.Pivot, layer.Color, false, false, 0, layer.Order, layer);
                PaintSprite(draw, view);
            }
        }
    }

    private void PaintSprite(in SpriteDraw draw, in WorldView view)
    {
        var sprite = draw.Sprite;
        var p = SpritePlacement.From(draw, view);
        // Cheap culling: a circle around the pivot big enough for any rotation of the frame.
        var reach = MathF.Max(sprite.Rect.Width, sprite.Rect.Height) * MathF.Max(p.Scale.X, p.Scale.Y);
        if (p.Position.X + reach < 0 || p.Position.X - reach > view.Width || p.Position.Y + reach < 0 || p.Position.Y - reach > view.Height) return;
        var effects = (p.FlipHorizontally ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
                      | (p.FlipVertically ? SpriteEffects.FlipVertically : SpriteEffects.None);
        batch.Draw(textures.Get(sprite.TexturePath), new XnaVector2(p.Position.X, p.Position.Y),
            new XnaRectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height), Premultiplied(draw.Color),
            p.Rotation, new XnaVector2(p.Origin.X, p.Origin.Y), new XnaVector2(p.Scale.X, p.Scale.Y), effects, 0f);
        LastDrawCount++;
    }

    /// <summary>A tint as the premultiplied-alpha blend wants it.</summary>
    public static XnaColor Premultiplied(Platform.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
