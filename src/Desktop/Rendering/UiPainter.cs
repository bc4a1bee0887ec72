using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tinderblade.Desktop;

/// <summary>
/// Draws the UI canvases over the world: images (stretched, nine-sliced, filled) and text labels
/// in the pixel font. A held button shows its press, so a thumb feels it: an image whose sheet
/// has a frame of the same name plus "_pressed" draws that frame instead; any other graphic of
/// the button is tinted by the button's pressed tint and drawn one pixel lower.
/// </summary>
public sealed class UiPainter
{
    /// <summary>Picture pixels per pixel of UI art at the reference resolution: the same chunky pixels as the world's.</summary>
    public const int ArtPixelScale = 1;

    public const string PressedSuffix = "_pressed";

    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly TrianglePainter triangles;

    public UiPainter(SpriteBatch batch, TextureCache textures, TrianglePainter triangles)
    {
        this.batch = batch;
        this.textures = textures;
        this.triangles = triangles;
    }

    private readonly Dictionary<Sprite, Sprite?> pressedFrames = new(512);

    // Every label's glyphs go through this one list, laid out afresh each frame, and every radial fill's outline through the other.
    private readonly List<BitmapFont.PlacedGlyph> glyphs = new(512);
    private readonly List<Vector2> fan = new(64);

    public void Paint(Engine engine)
    {
        if (engine.GetSystem<UISystem>() is not { } ui) return;
        this.engine = engine;
        var defaultFont = engine.Assets.TryGet(typeof(BitmapFont), "pixel") as BitmapFont;
        Begin();
        var list = ui.BuildDrawList();
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.Canvas is not { } canvas) continue;
            var (tint, press) = PressedLook(g);
            var scale = canvas.ScaleFactor;
            var shift = press ? MathF.Max(1f, MathF.Round(scale)) : 0f;
            switch (g)
            {
                case Image { Sprite: { } sprite } image when press && PressedFrame(sprite) is { } pressed:
                    PaintImage(image, pressed, canvas, g.Color, 0f);
                    break;
                case Image image:
                    PaintImage(image, image.Sprite, canvas, tint, shift);
                    break;
                case TextLabel label:
                    PaintText(label, canvas, defaultFont, tint, shift);
                    break;
            }
        }
        if (ui.Focused is { Canvas: { } focusCanvas } focused) PaintFocus(focusCanvas.CanvasToScreen(focused.Rect), focusCanvas.ScaleFactor);
        batch.End();
    }

    /// <summary>The colour of the frame around the focused button of a menu.</summary>
    public static readonly Platform.Color FocusColor = new(1f, 0.86f, 0.35f, 1f);

    // Two art pixels outside the button, so the frame never covers its label.
    private void PaintFocus(Rect r, float scale)
    {
        var k = Math.Max(1, (int)MathF.Round(scale));
        var o = Snap(new Rect(r.X - 2 * k, r.Y - 2 * k, r.Width + 4 * k, r.Height + 4 * k), 0f);
        var c = WorldPainter.Premultiplied(FocusColor);
        var x = (int)o.X;
        var y = (int)o.Y;
        var w = (int)o.Width;
        var h = (int)o.Height;
        batch.Draw(textures.White, new XnaRectangle(x, y, w, k), c);
        batch.Draw(textures.White, new XnaRectangle(x, y + h - k, w, k), c);
        batch.Draw(textures.White, new XnaRectangle(x, y, k, h), c);
        batch.Draw(textures.White, new XnaRectangle(x + w - k, y, k, h), c);
    }

    private Engine? engine;

    /// <summary>
    /// Finds the pressed frames of sprites before play (the window does it for every sprite a
    /// scene brings in), so a button's first press does not build a name to look its frame up.
    /// </summary>
    public void FindPressedFrame(Engine engine, Sprite sprite)
    {
        this.engine = engine;
        PressedFrame(sprite);
    }

    /// <summary>The "_pressed" frame beside a sprite in its sheet, if the art has one.</summary>
    private Sprite? PressedFrame(Sprite sprite)
    {
        if (pressedFrames.TryGetValue(sprite, out var found)) return found;
        found = sprite.Frame.EndsWith(PressedSuffix, StringComparison.Ordinal) ? null
            : engine!.Assets.TryGet(typeof(Sprite), sprite.Sheet + "/" + sprite.Frame + PressedSuffix) as Sprite;
        pressedFrames[sprite] = found;
        return found;
    }

    private void Begin() =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);

    /// <summary>The colour to draw with and whether the graphic belongs to a held button (its own or an ancestor's).</summary>
    private static (Platform.Color, bool) PressedLook(Graphic g)
    {
        var c = g.Color;
        var button = g.GetComponentInParent<Button>();
        if (button is not { IsPressed: true }) return (c, false);
        var t = button.PressedTint;
        return (new Platform.Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A), true);
    }

    private void PaintImage(Image image, Sprite? sprite, Canvas canvas, Platform.Color tint, float shift)
    {
        var color = WorldPainter.Premultiplied(tint);
        var artScale = Math.Max(1, (int)MathF.Round(canvas.ScaleFactor * ArtPixelScale));
        if (image.FillMethod == FillMethod.Radial)
        {
            if (sprite == null && image.FillAmount <= 0f) return;
            var r = Snap(canvas.CanvasToScreen(image.Rect), shift);
            RadialFill.Fan(r, image.FillAmount, image.FillClockwise, fan);
            if (fan.Count < 3) return;
            batch.End();
            var texture = sprite != null ? textures.Get(sprite.TexturePath) : textures.White;
            var src = sprite != null ? sprite.Rect : new PixelRect(0, 0, 1, 1);
            triangles.Fan(fan, r, texture, src, color);
            Begin();
            return;
        }
        var (shown, u0, v0, u1, v1) = image.LinearFill();
        var dest = Snap(canvas.CanvasToScreen(shown), shift);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (sprite == null)
        {
            batch.Draw(textures.White, ToXna(dest), color);
            return;
        }
        var texture2 = textures.Get(sprite.TexturePath);
        if (sprite.Slice is { } slice)
        {
            // A sliced bar shrinks as a whole (rounded ends kept) instead of being cut off.
            NineSlice(texture2, sprite.Rect, slice, dest, artScale, color);
            return;
        }
        var sr = sprite.Rect;
        var source = new XnaRectangle(
            sr.X + (int)MathF.Round(sr.Width * u0), sr.Y + (int)MathF.Round(sr.Height * v0),
            Math.Max(1, (int)MathF.Round(sr.Width * (u1 - u0))), Math.Max(1, (int)MathF.Round(sr.Height * (v1 - v0))));
        batch.Draw(texture2, ToXna(dest), source, color);
    }

    private void NineSlice(Texture2D texture, PixelRect src, SpriteSlice s, Rect dest, int scale, XnaColor color)
    {
        // Borders shrink when the rectangle is too small for them at full size.
        float fit = MathF.Min(1f, MathF.Min(dest.Width / ((s.Left + s.Right) * (float)scale + 1e-3f), dest.Height / ((s.Top + s.Bottom) * (float)scale + 1e-3f)));
        float l = MathF.Floor(s.Left * scale * fit), r = MathF.Floor(s.Right * scale * fit);
        float t = MathF.Floor(s.Top * scale * fit), b = MathF.Floor(s.Bottom * scale * fit);
        Span<float> dx = stackalloc float[] { dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + t, dest.Y + dest.Height - b, dest.Y + dest.Height };
        Span<int> sx = stackalloc int[] { src.X, src.X + s.Left, src.Right - s.Right, src.Right };
        Span<int> sy = stackalloc int[] { src.Y, src.Y + s.Top, src.Bottom - s.Bottom, src.Bottom };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var d = new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var sw = sx[i + 1] - sx[i];
                var sh = sy[j + 1] - sy[j];
                if (d.Width <= 0 || d.Height <= 0 || sw <= 0 || sh <= 0) continue;
                batch.Draw(texture, ToXna(d), new XnaRectangle(sx[i], sy[j], sw, sh), color);
            }
    }

    private void PaintText(TextLabel label, Canvas canvas, BitmapFont? fallback, Platform.Color tint, float shift)
    {
        var font = label.Font ?? fallback;
        if (font == null || label.IsEmpty) return;
        var texture = textures.Get(font.TexturePath);
        var color = WorldPainter.Premultiplied(tint);
        label.Layout(fallback, glyphs);
        foreach (var placed in glyphs)
        {
            var d = Snap(canvas.CanvasToScreen(placed.Destination), shift);
            var g = placed.Glyph.Rect;
            batch.Draw(texture, ToXna(d), new XnaRectangle(g.X, g.Y, g.Width, g.Height), color);
        }
    }

    /// <summary>A line of text at a picture position, outside any canvas (the debug figures).</summary>
    public void PaintString(BitmapFont font, string text, Vector2 at, int scale, Platform.Color color)
    {
        Begin();
        var texture = textures.Get(font.TexturePath);
        var width = font.MeasureLine(text) * scale;
        batch.Draw(textures.White, new XnaRectangle((int)at.X - 2, (int)at.Y - 1, width + 4, font.LineHeight * scale + 1), new XnaColor(0, 0, 0, 170));
        font.Layout(text, new Rect(at.X, at.Y, width, font.LineHeight * scale), TextAlignment.UpperLeft, scale, glyphs);
        foreach (var placed in glyphs)
        {
            var g = placed.Glyph.Rect;
            batch.Draw(texture, ToXna(placed.Destination), new XnaRectangle(g.X, g.Y, g.Width, g.Height), WorldPainter.Premultiplied(color));
        }
        batch.End();
    }

    private static Rect Snap(Rect r, float shiftDown)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y + shiftDown);
        float x1 = MathF.Round(r.X + r.Width), y1 = MathF.Round(r.Y + shiftDown + r.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static XnaRectangle ToXna(Rect r) => new((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
}

/// <summary>Textured triangle fans in picture pixels, for what a sprite batch cannot draw (radial fills).</summary>
public sealed class TrianglePainter : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[256];

    public TrianglePainter(GraphicsDevice device, int width, int height)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            World = Microsoft.Xna.Framework.Matrix.Identity,
            View = Microsoft.Xna.Framework.Matrix.Identity,
            Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1),
        };
    }

    /// <summary>A fan (centre first) over <paramref name="area"/>, textured by mapping the area onto the source rectangle.</summary>
    public void Fan(List<Vector2> fan, Rect area, Texture2D texture, PixelRect source, XnaColor color)
    {
        var triangleCount = fan.Count - 2;
        if (triangleCount <= 0) return;
        if (vertices.Length < triangleCount * 3) vertices = new VertexPositionColorTexture[triangleCount * 3];
        VertexPositionColorTexture V(Vector2 p)
        {
            var u = (source.X + (p.X - area.X) / area.Width * source.Width) / texture.Width;
            var v = (source.Y + (p.Y - area.Y) / area.Height * source.Height) / texture.Height;
            return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0), color, new XnaVector2(u, v));
        }
        for (var i = 0; i < triangleCount; i++)
        {
            vertices[i * 3] = V(fan[0]);
            vertices[i * 3 + 1] = V(fan[i + 1]);
            vertices[i * 3 + 2] = V(fan[i + 2]);
        }
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.PointClamp;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, triangleCount);
        }
    }

    public void Dispose() => effect.Dispose();
}
