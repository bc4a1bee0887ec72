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
    private readonly TextureCache textures;
    private readonly TrianglePainter triangles;
    private readonly WorldPainter world;
    private readonly UiPainter ui;
    private readonly DebugPainter debug;
    private readonly int width;
    private readonly int height;

    /// <param name="decoded">Texture files decoded ahead for the first pictures; null for none.</param>
    public ScenePainter(GraphicsDevice device, Engine engine, int width, int height, DecodedTextures? decoded = null)
    {
        this.device = device;
        this.engine = engine;
        this.width = width;
        this.height = height;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device, engine.Log, decoded);
        triangles = new TrianglePainter(device, width, height);
        world = new WorldPainter(batch, textures, width, height);
        WarmBatch();
        device.DeviceReset += OnDeviceReset;
        ui = new UiPainter(batch, textures, triangles);
        debug = new DebugPainter(batch, textures);
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// The sprite batch grows its store of vertices the first time one batch holds more sprites
    /// than any before; one batch of empty sprites as large as a busy frame's sizes it now.
    /// </summary>
    private void WarmBatch()
    {
        batch.Begin();
        for (var i = 0; i < WorldPainter.ExpectedDraws; i++) batch.Draw(textures.White, Rectangle.Empty, XnaColor.Transparent);
        batch.End();
    }

    // The scene the window opened on was loaded before the painter existed.
    private bool texturesPending = true;
    private bool paintedSinceLoad;

    private void OnSceneLoaded(Scene _)
    {
        texturesPending = true;
        paintedSinceLoad = false;
    }

    /// <summary>
    /// After a scene load, once its first picture is shown: the textures of every sprite and font
    /// the scene has brought in (called between frames, the picture already on screen), so that nothing off screen (a boss, an enemy further on) stops
    /// the game to decode its picture the first time it comes into view.
    /// </summary>
    public void LoadSceneTextures()
    {
        if (!texturesPending || !paintedSinceLoad) return;
        texturesPending = false;
        foreach (var name in engine.Assets.Names<Sprite>().ToArray())
            if (engine.Assets.TryGet(typeof(Sprite), name) is Sprite sprite)
            {
                textures.Get(sprite.TexturePath);
                ui.FindPressedFrame(engine, sprite);
            }
        foreach (var name in engine.Assets.Names<BitmapFont>().ToArray())
            if (engine.Assets.TryGet(typeof(BitmapFont), name) is BitmapFont font) textures.Get(font.TexturePath);
        // The draw list's own lists made as long as the whole scene needs once, rather than growing
        // in the middle of play the first time more of it comes into view.
        engine.GetSystem<RenderSystem>()?.BuildQueue();
    }

    private void OnDeviceReset(object? sender, EventArgs e) => world.ForgetBackdrop();

    /// <summary>Copies the kept back of the world without the sprite batch's shader; null to use the batch.</summary>
    internal PictureCopy? Copy
    {
        get => world.Copy;
        set => world.Copy = value;
    }

    /// <param name="notice">A short line for the player at the top of the picture, or null.</param>
    /// <param name="target">The render target the picture is drawn into (set on the device already), which lets the back of the world be kept between frames; null draws everything afresh.</param>
    public void Paint(bool debugOverlay, string? debugFigures, string? notice = null, RenderTarget2D? target = null)
    {
        paintedSinceLoad = true;
        var camera = engine.GetSystem<CameraSystem>()?.Main;
        var view = WorldView.For(camera, width, height);
        var bg = camera?.BackgroundColor ?? new Platform.Color(0.08f, 0.08f, 0.12f);
        world.Paint(engine, view, new XnaColor(bg.R, bg.G, bg.B, 1f), target);
        if (debugOverlay) debug.Paint(engine, view);
        ui.Paint(engine);
        if (debugOverlay && debugFigures != null && engine.Assets.TryGet(typeof(BitmapFont), "pixel") is BitmapFont font)
        {
            // Bottom centre: the one place the heads-up display and the touch controls leave free.
            var text = $"{debugFigures}  sprites {world.LastDrawCount}  shapes {debug.LastShapeCount}";
            var x = (width - font.MeasureLine(text)) / 2;
            ui.PaintString(font, text, new System.Numerics.Vector2(x, height - font.LineHeight - 3), 1, Platform.Color.White);
        }
        if (notice != null && engine.Assets.TryGet(typeof(BitmapFont), "pixel") is BitmapFont noticeFont)
        {
            var x = (width - noticeFont.MeasureLine(notice)) / 2;
            // Below the level's own line of help; a dark copy a pixel down and right keeps it readable.
            ui.PaintString(noticeFont, notice, new System.Numerics.Vector2(x + 1, 23), 1, new Platform.Color(0f, 0f, 0f));
            ui.PaintString(noticeFont, notice, new System.Numerics.Vector2(x, 22), 1, new Platform.Color(1f, 0.85f, 0.4f));
        }
    }

    /// <summary>The picture scaled into the window, pixels kept square and sharp.</summary>
    public void Present(Texture2D picture, Rectangle destination)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(picture, destination, XnaColor.White);
        batch.End();
    }

    public void Dispose()
    {
        engine.Scenes.SceneLoaded -= OnSceneLoaded;
        device.DeviceReset -= OnDeviceReset;
        world.Dispose();
        triangles.Dispose();
        textures.Dispose();
        batch.Dispose();
    }
}
