using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop;

/// <summary>Draws the running scene into the game picture, and the picture into the window.</summary>
public sealed class ScenePainter : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Engine engine;
    private readonly SpriteBatch batch;
    private readonly int width;
    private readonly int height;

    public ScenePainter(GraphicsDevice device, Engine engine, int width, int height)
    {
        this.device = device;
        this.engine = engine;
        this.width = width;
        this.height = height;
        batch = new SpriteBatch(device);
    }

    public void Paint(bool debugOverlay)
    {
        device.Clear(new XnaColor(20, 20, 31));
    }

    /// <summary>The picture scaled into the window, pixels kept square and sharp.</summary>
    public void Present(Texture2D picture, Rectangle destination)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(picture, destination, XnaColor.White);
        batch.End();
    }

    public void Dispose() => batch.Dispose();
}
