using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop;

/// <summary>Draws the world through the scene's camera: parallax layers, then sprites and tiles in sorting order.</summary>
public sealed class WorldPainter : IDisposable
{
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly List<System.Numerics.Vector2> copies = new();
    private readonly List<DrawCommand> commands = new(ExpectedDraws);
    private readonly Backdrop backdrop;
    private readonly RenderTarget2D?[] keptPictures = new RenderTarget2D?[2];
    // The kept pictures' textures for the plain copy (0: copied by the sprite batch).
    private readonly int[] keptTextures = new int[2];
    private PictureCopy? copy;
    private XnaColor backdropColor;

    internal WorldPainter(SpriteBatch batch, TextureCache textures, int width, int height)
    {
        this.batch = batch;
        this.textures = textures;
        backdrop = new Backdrop(width * height);
    }

    /// <summary>
    /// Copies the kept pictures without the sprite batch's shader (null: the batch copies them).
    /// Kept pictures made before are let go, to be made again in the store the copy reads.
    /// </summary>
    internal PictureCopy? Copy
    {
        get => copy;
        set
        {
            copy = value;
            backdrop.Clear();
            DisposeKept();
        }
    }

    /// <summary>
    /// Draws a frame makes room for from the start (a stress scene makes some 700): a list that
    /// grows in the middle of play allocates there, the first time more comes into view.
    /// </summary>
    public const int ExpectedDraws = 2048;

    /// <summary>Sprites drawn in the last frame, after culling (shown on the debug overlay).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Clears the picture to <paramref name="background"/> and draws the world on it. With the
    /// <paramref name="target"/> the picture is drawn into, the back of the world that stays
    /// the same from frame to frame is copied from a kept picture (see <see cref="Backdrop"/>).
    /// </summary>
    public void Paint(Engine engine, in WorldView view, XnaColor background, RenderTarget2D? target = null)
    {
        commands.Clear();
        if (engine.GetSystem<ParallaxLayers>() is { } parallax) PaintParallax(parallax, view);
        if (engine.GetSystem<RenderSystem>() is { } render)
        {
            // Indexed: a foreach over the read-only list would box its enumerator every frame.
            var queue = render.BuildQueue(view.Visible);
            for (var i = 0; i < queue.Count; i++) PaintSprite(queue[i], view);
        }
        LastDrawCount = commands.Count;
        var device = batch.GraphicsDevice;
        var plan = new Backdrop.Plan(-1, 0, false);
        if (target != null)
        {
            if (background != backdropColor)
            {
                // Another clear colour (the next level's): what the kept pictures hold is drawn
                // again, into the same pictures; made anew, they would be made in play.
                backdrop.Clear();
                backdropColor = background;
            }
            if (KeptSizeDiffers(target))
            {
                backdrop.Clear();
                DisposeKept();
            }
            plan = backdrop.Choose(commands);
        }
        if (plan.Entry < 0)
        {
            device.Clear(background);
            DrawCommands(0, commands.Count, BlendState.AlphaBlend);
            return;
        }
        var kept = keptPictures[plan.Entry];
        if (kept == null)
        {
            kept = keptPictures[plan.Entry] = new RenderTarget2D(device, target!.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            keptTextures[plan.Entry] = copy?.Prepare(device, kept) ?? 0;
        }
        if (plan.Build)
        {
            device.SetRenderTarget(kept);
            device.Clear(background);
            DrawCommands(0, plan.Count, BlendState.AlphaBlend);
            device.SetRenderTarget(target);
        }
        // The kept picture replaces the clear and the draws it holds, pixel for pixel.
        if (copy?.TryDraw(keptTextures[plan.Entry], kept.Width, kept.Height, new XnaRectangle(0, 0, kept.Width, kept.Height), intoWindow: false) != true)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(kept, XnaVector2.Zero, XnaColor.White);
            batch.End();
        }
        DrawCommands(plan.Count, commands.Count, BlendState.AlphaBlend);
    }

    private void DrawCommands(int from, int to, BlendState blend)
    {
        if (from >= to) return;
        batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = from; i < to; i++)
        {
            var c = commands[i];
            batch.Draw(c.Texture, c.Position, c.Source, c.Color, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
        }
        batch.End();
    }

    /// <summary>The kept pictures' contents are gone (the device was reset).</summary>
    public void ForgetBackdrop() => backdrop.Clear();

    private bool KeptSizeDiffers(RenderTarget2D target)
    {
        foreach (var k in keptPictures)
            if (k != null && (k.Width != target.Width || k.Height != target.Height)) return true;
        return false;
    }

    private void DisposeKept()
    {
        for (var i = 0; i < keptPictures.Length; i++)
        {
            keptPictures[i]?.Dispose();
            keptPictures[i] = null;
            keptTextures[i] = 0;
        }
    }

    public void Dispose() => DisposeKept();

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
        commands.Add(new DrawCommand(textures.Get(sprite.TexturePath), new XnaVector2(p.Position.X, p.Position.Y),
            new XnaRectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height), Premultiplied(draw.Color),
            p.Rotation, new XnaVector2(p.Origin.X, p.Origin.Y), new XnaVector2(p.Scale.X, p.Scale.Y), effects));
    }

    /// <summary>A tint as the premultiplied-alpha blend wants it.</summary>
    public static XnaColor Premultiplied(Platform.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
