using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop;

/// <summary>What the window is asked to do by the command line.</summary>
public sealed record WindowOptions
{
    /// <summary>Write the picture of frame <see cref="Frames"/> here and quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit after this many frames (the frame to capture when a screenshot is asked for).</summary>
    public int? Frames { get; init; }

    /// <summary>Start with the debug overlay shown (F1 toggles it).</summary>
    public bool DebugOverlay { get; init; }
}

/// <summary>
/// The game's window: runs the engine at a fixed 60 steps a second, draws the scene into a
/// 640 x 360 picture and scales that picture up by whole numbers into the window.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int VirtualWidth = GameStartup.PictureWidth;
    public const int VirtualHeight = GameStartup.PictureHeight;
    public const float StepSeconds = 1f / 60f;
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    private readonly Engine engine;
    private readonly FrameDriver driver;
    private readonly WindowOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly FramePacer pacer = new(StepSeconds);
    private readonly FrameLimiter limiter = new();
    private RenderTarget2D? picture;
    private ScenePainter? painter;
    private DeviceInput? devices;
    private int framesRun;
    private int appliedVSync = -1;
    private bool resizing;
    private Point windowedSize = new(DefaultWindowWidth, DefaultWindowHeight);

    public DesktopGame(Engine engine, FrameDriver driver, WindowOptions options)
    {
        this.engine = engine;
        this.driver = driver;
        this.options = options;
        DebugOverlay = options.DebugOverlay;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            // Borderless full screen: no mode switch, so toggling is instant and the desktop keeps its resolution.
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !IsCapturing && engine.VSyncCount > 0,
        };
        // Our own pacer counts the steps; MonoGame's fixed step would double-step on vsync jitter.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Tinderblade";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnWindowResized();
        Deactivated += (_, _) => engine.Input.ReleaseAll();
    }

    /// <summary>0 when the run ended as asked; set before <see cref="Game.Run()"/> returns.</summary>
    public int ExitCode { get; private set; }

    public bool DebugOverlay { get; set; }

    private bool IsCapturing => options.ScreenshotPath != null;

    public PixelViewport Viewport => PixelViewport.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight, VirtualWidth, VirtualHeight);

    protected override void LoadContent()
    {
        picture = new RenderTarget2D(GraphicsDevice, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        painter = new ScenePainter(GraphicsDevice, engine, VirtualWidth, VirtualHeight);
        devices = new DeviceInput(engine.Input, () => Viewport, Window);
        engine.Log.Info($"Window {Window.ClientBounds.Width} x {Window.ClientBounds.Height}, picture {VirtualWidth} x {VirtualHeight}, graphics {GraphicsDevice.Adapter.Description}");
    }

    protected override void Update(GameTime gameTime)
    {
        int steps;
        if (IsCapturing)
        {
            // Captures are deterministic: one step per update, as fast as the machine goes.
            steps = 1;
        }
        else
        {
            ApplyPacingSettings();
            limiter.Wait(engine.TargetFrameRate);
            devices!.Poll(IsActive);
            HandleWindowKeys();
            steps = pacer.Advance(gameTime.ElapsedGameTime.TotalSeconds);
        }
        for (var i = 0; i < steps && !engine.QuitRequested; i++)
        {
            driver.Frame(StepSeconds);
            framesRun++;
            if (options.Frames is { } n && framesRun >= n) break;
        }
        if (engine.QuitRequested && !IsCapturing) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        CountFrames(gameTime);
        DrawPicture();
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XnaColor.Black);
        var view = Viewport;
        painter!.Present(picture!, new Rectangle(view.X, view.Y, view.Width, view.Height));
        base.Draw(gameTime);

        var finished = (options.Frames is { } n && framesRun >= n) || engine.QuitRequested;
        if (IsCapturing && finished)
        {
            SaveScreenshot(options.ScreenshotPath!);
            Exit();
        }
        else if (finished) Exit();
    }

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private int fps;
    private int framesThisSecond;
    private double secondStarted;

    private void CountFrames(GameTime time)
    {
        framesThisSecond++;
        var now = time.TotalGameTime.TotalSeconds;
        if (now - secondStarted < 1.0) return;
        fps = framesThisSecond;
        framesThisSecond = 0;
        secondStarted = now;
    }

    /// <summary>Shown for a few seconds when progress stops reaching the disk.</summary>
    public const string NotSavingNotice = "Progress is not being saved";

    private const double NoticeSeconds = 6;
    private double noticeUntil = double.NegativeInfinity;
    private bool noticeGiven;

    private void DrawPicture()
    {
        GraphicsDevice.SetRenderTarget(picture);
        var now = clock.Elapsed.TotalSeconds;
        if (!noticeGiven && !engine.Store.IsSaving)
        {
            noticeGiven = true;
            noticeUntil = now + NoticeSeconds;
        }
        painter!.Paint(DebugOverlay, DebugOverlay ? $"{fps} fps  frame {framesRun}  dropped {pacer.DroppedBacklogs}" : null, now < noticeUntil ? NotSavingNotice : null);
    }

    private void HandleWindowKeys()
    {
        if (devices!.Pressed(Microsoft.Xna.Framework.Input.Keys.F1)) DebugOverlay = !DebugOverlay;
        if (devices.Pressed(Microsoft.Xna.Framework.Input.Keys.F11) || devices.PressedWithAlt(Microsoft.Xna.Framework.Input.Keys.Enter))
            ToggleFullScreen();
        if (devices.Pressed(Microsoft.Xna.Framework.Input.Keys.F12))
        {
            var dir = Path.Combine(engine.DataDirectory, "screenshots");
            var path = Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            SaveScreenshot(path);
        }
    }

    /// <summary>Saves the game picture at its own size (the window's scaling adds nothing).</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var colors = new XnaColor[VirtualWidth * VirtualHeight];
            picture!.GetData(colors);
            var bytes = new byte[colors.Length * 4];
            for (var i = 0; i < colors.Length; i++)
            {
                var c = colors[i];
                bytes[i * 4] = c.R;
                bytes[i * 4 + 1] = c.G;
                bytes[i * 4 + 2] = c.B;
                bytes[i * 4 + 3] = 255; // the picture is opaque; alpha left over from blending means nothing
            }
            PngFile.Write(path, new RgbaImage(VirtualWidth, VirtualHeight, bytes));
            engine.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            if (IsCapturing) ExitCode = 1;
        }
    }

    private void ApplyPacingSettings()
    {
        var vsync = engine.VSyncCount > 0 ? 1 : 0;
        if (vsync == appliedVSync) return;
        appliedVSync = vsync;
        graphics.SynchronizeWithVerticalRetrace = vsync == 1;
        graphics.ApplyChanges();
    }

    private void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        resizing = true;
        graphics.ApplyChanges();
        resizing = false;
        pacer.Reset();
    }

    private void OnWindowResized()
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    protected override void UnloadContent()
    {
        devices?.Dispose();
        painter?.Dispose();
        picture?.Dispose();
        base.UnloadContent();
    }
}
