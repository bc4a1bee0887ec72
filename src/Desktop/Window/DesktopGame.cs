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

    /// <summary>Log the bytes allocated and the gen0 collections per game frame after <see cref="DesktopGame.AllocationWarmupFrames"/>.</summary>
    public bool CountAllocations { get; init; }

    /// <summary>
    /// With <see cref="CountAllocations"/>, also log the types the runtime's allocation samples
    /// name. The samples are read on the runtime's event thread, which allocates a little itself.
    /// </summary>
    public bool SampleAllocationTypes { get; init; }

    /// <summary>One game frame and one picture per update, as fast as the window draws (the devices are still read).</summary>
    public bool Unpaced { get; init; }

    /// <summary>
    /// With <see cref="CountAllocations"/>: plays the run in a game of its own before the
    /// window's game starts, calling the given function with each engine it opens for the
    /// action to take after each of its frames; gives the line to log. Null for no rehearsal.
    /// </summary>
    public Func<Func<Engine, Action>, string>? Rehearse { get; init; }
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

    private Engine engine = null!;
    private readonly Func<GameOpening.Opened> waitForOpening;
    private FrameDriver? driver;
    private readonly WindowOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly FramePacer pacer = new(StepSeconds);
    private readonly FrameLimiter limiter = new();
    private RenderTarget2D? picture;
    private PictureCopy? pictureCopy;
    private int pictureTexture;
    private ScenePainter? painter;
    private DeviceInput? devices;
    private int framesRun;
    private int appliedVSync = -1;
    private bool resizing;
    private Point windowedSize = new(DefaultWindowWidth, DefaultWindowHeight);

    /// <summary>
    /// The game's window; <paramref name="waitForOpening"/> gives the opened game (the engine
    /// with its content, first scene and settings, made meanwhile on a worker) and is called once
    /// the window and its graphics are up, before the first frame.
    /// </summary>
    public DesktopGame(Func<GameOpening.Opened> waitForOpening, WindowOptions options)
    {
        this.waitForOpening = waitForOpening;
        this.options = options;
        DebugOverlay = options.DebugOverlay;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            // Borderless full screen: no mode switch, so toggling is instant and the desktop keeps its resolution.
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            // Nothing is drawn with depth; a window without a depth buffer lets a software
            // renderer take its fast path for the copy of the picture (Rendering/PictureCopy.cs).
            PreferredDepthStencilFormat = DepthFormat.None,
            // As the engine starts (every blank); its own setting is applied with the first frame.
            SynchronizeWithVerticalRetrace = !IsCapturing,
        };
        // MonoGame fills a back buffer whose contents are "discarded" with a colour of its own
        // every time drawing turns back to it, a whole-window fill each frame that the picture
        // then covers. Kept instead: the window is drawn over in full every frame (the picture,
        // and black on the bars around it).
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // Our own pacer counts the steps; MonoGame's fixed step would double-step on vsync jitter.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Tinderblade";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnWindowResized();
        Exiting += (_, _) =>
        {
            if (options.CountAllocations)
            {
                allocations.Stop(framesRun);
                engine.Log.Info(allocations.Report(AllocationWarmupFrames));
                sampler?.Stop();
                if (sampler != null) engine.Log.Info("Allocations sampled by type: " + sampler.Top(15));
            }
            if (PicturesDrawn == 0) return;
            var seconds = clock.Elapsed.TotalSeconds - rateFrom;
            var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - rateFromCpu).TotalSeconds;
            var pictures = PicturesDrawn - rateFromPicture;
            var after = rateFromPicture > 0 ? $" after the first {rateFromPicture}" : "";
            engine.Log.Info(FormattableString.Invariant(
                $"Window drew {pictures} pictures for {framesRun - rateFromFrame} game frames in {seconds:0.00} s{after} ({pictures / Math.Max(seconds, 1e-9):0.0} per second), {cpu / Math.Max(seconds, 1e-9):0.000} s of CPU per second; first picture {firstPictureAfterStart:0} ms after the process started"));
        };
    }

    private Game.PlayerSettings? settings;
    private DecodedTextures? decodedTextures;
    private Action? settle;

    /// <summary>
    /// The player's window size and speed assist, once the settings are read. The window is
    /// still hidden then (it shows with the first frame), so a size of their own is applied
    /// before anyone sees the default one.
    /// </summary>
    private void AttachSettings()
    {
        settings = Game.PlayerSettings.Current;
        if (settings == null || IsCapturing) return;
        var v = settings.Values;
        if (v.WindowWidth > 0 && v.WindowHeight > 0)
        {
            windowedSize = new Point(v.WindowWidth, v.WindowHeight);
            if (v.WindowWidth != graphics.PreferredBackBufferWidth || v.WindowHeight != graphics.PreferredBackBufferHeight)
            {
                graphics.PreferredBackBufferWidth = v.WindowWidth;
                graphics.PreferredBackBufferHeight = v.WindowHeight;
                resizing = true;
                graphics.ApplyChanges();
                resizing = false;
            }
        }
        pacer.Speed = v.GameSpeed / 100.0;
        settings.Changed += OnSettingsChanged;
        Exiting += (_, _) => RememberWindow();
    }

    /// <summary>What the settings screen changed that the window does: full screen and the speed assist.</summary>
    private void OnSettingsChanged(Game.PlayerSettings s)
    {
        pacer.Speed = s.Values.GameSpeed / 100.0;
        if (s.Values.FullScreen != graphics.IsFullScreen) ToggleFullScreen();
    }

    /// <summary>The window's size and display, kept for the next run when they changed.</summary>
    // Where the window started: only a window the player resized or moved is written back, so a
    // run that changes nothing leaves settings.json (even a damaged one) as it was.
    private Point startSize;
    private int startDisplay = -1;

    private void RememberWindow()
    {
        if (settings == null || startDisplay < 0) return;
        var display = Displays.Of(Window.Handle);
        if (windowedSize == startSize && display == startDisplay) return;
        settings.Change(s =>
        {
            s.WindowWidth = windowedSize.X;
            s.WindowHeight = windowedSize.Y;
            s.Display = display;
        });
    }

    private void RestoreWindow()
    {
        if (settings == null || IsCapturing) return;
        var v = settings.Values;
        if (Displays.CentredOn(v.Display, windowedSize.X, windowedSize.Y) is { } at) Window.Position = new Point(at.X, at.Y);
        if (v.FullScreen) ToggleFullScreen();
        startSize = windowedSize;
        startDisplay = Displays.Of(Window.Handle);
    }

    /// <summary>0 when the run ended as asked; set before <see cref="Game.Run()"/> returns.</summary>
    public int ExitCode { get; private set; }

    public bool DebugOverlay { get; set; }

    private bool IsCapturing => options.ScreenshotPath != null;

    /// <summary>Where the picture sits in the window, in window pixels (what pointers are measured in).</summary>
    public PixelViewport Viewport => PixelViewport.Fit(VisibleSize.X, VisibleSize.Y, VirtualWidth, VirtualHeight);

    protected override void LoadContent()
    {
        var opened = waitForOpening();
        engine = opened.Engine;
        driver = opened.Driver;
        if (driver == null)
        {
            // The content did not open (the log says why): the window closes before it is shown.
            Exit();
            return;
        }
        AttachSettings();
        picture = new RenderTarget2D(GraphicsDevice, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        decodedTextures = opened.Textures;
        settle = opened.Settle;
        painter = new ScenePainter(GraphicsDevice, engine, VirtualWidth, VirtualHeight, decodedTextures);
        devices = new DeviceInput(engine.Input, () => Viewport, Window);
        engine.Scenes.SceneLoaded += _ => allocations.SceneLoaded();
        devices.GamepadConnected += name => engine.Log.Info($"Gamepad connected: {name}");
        devices.GamepadRemoved += () =>
        {
            engine.Log.Info("Gamepad removed");
            Game.AutoPause.DeviceLost(engine);
        };
        Deactivated += (_, _) => engine.Input.ReleaseAll();
        Deactivated += (_, _) => Game.AutoPause.DeviceLost(engine);
        RestoreWindow();
        engine.Log.Info($"Window {Window.ClientBounds.Width} x {Window.ClientBounds.Height}, picture {VirtualWidth} x {VirtualHeight}, graphics {GraphicsDevice.Adapter.Description}");
    }

    protected override void Update(GameTime gameTime)
    {
        if (driver == null) return;
        if (options.Rehearse != null && !rehearsed) RehearseInWindow();
        if (options.CountAllocations && framesRun >= AllocationWarmupFrames && !allocations.Counting && allocations.Frames == 0)
        {
            if (options.SampleAllocationTypes) (sampler ??= new AllocationSampler()).Start();
            allocations.Start(framesRun);
        }
        allocations.NextTick(framesRun);
        painter!.LoadSceneTextures();
        if (decodedTextures != null && PicturesDrawn > 0)
        {
            // The scene's textures have just come in, those decoded ahead among them; what is
            // left (a sheet no sprite names) is decoded when it is first drawn, as any other.
            decodedTextures.Clear();
            decodedTextures = null;
        }
        int steps;
        if (IsCapturing)
        {
            // Captures are deterministic: one step per update, as fast as the machine goes.
            steps = 1;
        }
        else
        {
            ApplyPacingSettings();
            // Nothing waits for the first picture: the game's first frame runs at once, and the
            // frame schedule starts with the update that draws it. (MonoGame runs one update
            // before it shows the window: that one runs the first frame, the next one draws it.)
            // Counting allocations, the warm-up is played at the game's pace even when the rest
            // is not: what the game starts on a clock (the ad network answers half a second in)
            // then lands in it, where a player meets it, not hundreds of frames later.
            var unpaced = options.Unpaced && !(options.CountAllocations && framesRun < AllocationWarmupFrames);
            var waited = unpaced || (framesRun == 0 && PicturesDrawn == 0) ? 0 : limiter.Wait(FrameLimiter.RateFor(engine.TargetFrameRate));
            devices!.Poll(IsActive);
            HandleWindowKeys();
            TrackRealWindowSize();
            // The pointer is in the way while the player plays on keys or a pad.
            IsMouseVisible = devices.PointerInUse;
            // The time since the last wait ended, not since the last update began: measured at the
            // start of the update, a frame's time would hold the previous frame's wait and come
            // out long and short by turns, now and then two steps in one picture and none in the next.
            if (unpaced) steps = 1;
            else if (PicturesDrawn == 0) steps = framesRun == 0 ? 1 : 0;
            else steps = pacer.Advance(waited > 0 ? waited : gameTime.ElapsedGameTime.TotalSeconds);
        }
        for (var i = 0; i < steps && !engine.QuitRequested; i++)
        {
            allocations.BeginEngineFrame();
            driver.Frame(StepSeconds);
            allocations.EndEngineFrame();
            framesRun++;
            if (options.Frames is { } n && framesRun >= n) break;
        }
        // A scene being built over frames behind the loading panel is a load too, not play.
        if (engine.Scenes.IsLoading) allocations.SceneLoaded();
        if (engine.QuitRequested && !IsCapturing) Exit();
        // At most one picture per game frame: an update that ran no step (the speed assist, a
        // target above the step rate) has nothing new to show, once the first picture is up.
        if (steps == 0 && PicturesDrawn > 0) SuppressDraw();
        base.Update(gameTime);
    }

    private bool rehearsed;

    /// <summary>
    /// The run played first in an engine of its own, every frame drawn into the picture by a
    /// painter of its own (not shown), so that what the window's game then counts is what a
    /// later play of the run costs, as the headless benchmark counts after its rehearsal: the
    /// runtime's recompiling of hot code, the window's and the engine's first calls fall here.
    /// </summary>
    private void RehearseInWindow()
    {
        rehearsed = true;
        ScenePainter? rehearsing = null;
        try
        {
            var line = options.Rehearse!(played =>
            {
                rehearsing?.Dispose();
                var painting = rehearsing = new ScenePainter(GraphicsDevice, played, VirtualWidth, VirtualHeight);
                return () =>
                {
                    painting.LoadSceneTextures();
                    GraphicsDevice.SetRenderTarget(picture);
                    painting.Paint(false, null, null, picture);
                };
            });
            engine.Log.Info(line);
        }
        finally
        {
            rehearsing?.Dispose();
            GraphicsDevice.SetRenderTarget(null);
            // What the rehearsal left is collected and finalized now, its painter's too, not by
            // the finalizer thread after the next collection, in the middle of the counted frames.
            for (var i = 0; i < 2; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // The rehearsal's engines were this thread's current one while they ran.
            engine.MakeCurrent();
        }
    }

    /// <summary>Game frames run before --allocations starts counting: the first pictures load textures and compile code.</summary>
    public const int AllocationWarmupFrames = 300;

    private readonly AllocationCount allocations = new();
    private AllocationSampler? sampler;

    /// <summary>Pictures drawn since the window opened (the log gives the rate when it closes).</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>Pictures left out of the logged rate and CPU when the window stays open longer (as bench/BareWindow does).</summary>
    public const int SettledAfterPictures = 60;

    private int rateFromPicture;
    private int rateFromFrame;
    private double rateFrom;
    private TimeSpan rateFromCpu;
    private double firstPictureAfterStart;

    protected override void Draw(GameTime gameTime)
    {
        if (driver == null) return;
        if (PicturesDrawn == 0 || PicturesDrawn == SettledAfterPictures)
        {
            // The rate and the CPU are counted from here: the first pictures compile code and
            // shaders and load textures, which the start-up figures measure, not play.
            rateFromPicture = PicturesDrawn;
            rateFromFrame = framesRun;
            rateFrom = clock.Elapsed.TotalSeconds;
            rateFromCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        }
        PicturesDrawn++;
        CountFrames(gameTime);
        DrawPicture();
        GraphicsDevice.SetRenderTarget(null);
        var view = Viewport;
        var pp = GraphicsDevice.PresentationParameters;
        // A back buffer taller than the window shows its bottom rows: the picture goes there.
        var below = pp.BackBufferHeight - VisibleSize.Y;
        // Only bars around the picture need the black; a picture filling the window covers every pixel.
        if (view.X != 0 || view.Y + below != 0 || view.Width != pp.BackBufferWidth || view.Height != pp.BackBufferHeight) GraphicsDevice.Clear(XnaColor.Black);
        var destination = new Rectangle(view.X, view.Y + below, view.Width, view.Height);
        if (pictureCopy?.TryDraw(pictureTexture, VirtualWidth, VirtualHeight, destination, intoWindow: true) != true)
        {
            if (pictureCopy?.Failure is { } failure)
            {
                engine.Log.Warning($"Window: the picture is scaled by the sprite batch from now on ({failure})");
                painter!.Copy = null;
                pictureCopy.Dispose();
                pictureCopy = null;
            }
            painter!.Present(picture!, destination);
        }

        var finished = (options.Frames is { } n && framesRun >= n) || engine.QuitRequested;
        if (IsCapturing && finished) CheckWindowShowsPicture(destination);
        base.Draw(gameTime);
        if (finished) allocations.Stop(framesRun);
        if (IsCapturing && finished)
        {
            SaveScreenshot(options.ScreenshotPath!);
            Exit();
        }
        else if (finished) Exit();
    }

    /// <summary>The picture is on the screen once it has been presented: start-up is timed to there.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (firstPictureAfterStart == 0)
            firstPictureAfterStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (settle != null)
        {
            // The opening's last work, which the first picture did not need: one frame of it.
            var work = settle;
            settle = null;
            work();
        }
        else if (!copyTried && PicturesDrawn > 0) SetUpCopy();
    }

    private bool copyTried;

    /// <summary>
    /// The plain copy of the picture into the window (and of the kept back of the world into the
    /// picture), set up after the first pictures, which the sprite batch draws: building its
    /// shader would only make the first picture later. Between two frames, as the picture is
    /// drawn afresh in every one and the copy's store change drops what it holds.
    /// </summary>
    private void SetUpCopy()
    {
        copyTried = true;
        pictureCopy = PictureCopy.TryCreate(out var why);
        pictureTexture = pictureCopy?.Prepare(GraphicsDevice, picture!) ?? 0;
        if (pictureCopy != null && pictureTexture == 0)
        {
            why = "the picture is not drawn into a texture";
            pictureCopy.Dispose();
            pictureCopy = null;
        }
        painter!.Copy = pictureCopy;
        engine.Log.Info(pictureCopy != null ? "Window: the picture is copied straight into the window" : $"Window: the picture is scaled by the sprite batch ({why})");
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
        painter!.Paint(DebugOverlay, DebugOverlay ? $"{fps} fps  frame {framesRun}  dropped {pacer.DroppedBacklogs}" : null, now < noticeUntil ? NotSavingNotice : null, picture);
    }

    /// <summary>
    /// A capture also checks what the player would see: every window pixel inside
    /// <paramref name="destination"/> must be the picture's pixel under it, when the picture is
    /// scaled by a whole number (a smaller window shrinks it, which no pixel rule describes), and
    /// the bars around it black. A difference is an error and fails the run.
    /// </summary>
    private void CheckWindowShowsPicture(Rectangle destination)
    {
        var scale = destination.Width / VirtualWidth;
        if (scale < 1 || destination.Width != scale * VirtualWidth || destination.Height != scale * VirtualHeight) return;
        var pp = GraphicsDevice.PresentationParameters;
        var visible = VisibleSize;
        var below = pp.BackBufferHeight - visible.Y;
        var window = new Rectangle(0, below, visible.X, visible.Y);
        if (!window.Contains(destination)) return;
        var shown = new XnaColor[window.Width * window.Height];
        GraphicsDevice.GetBackBufferData(window, shown, 0, shown.Length);
        var drawn = new XnaColor[VirtualWidth * VirtualHeight];
        picture!.GetData(drawn);
        var wrong = WindowCheck.CountDifferences(drawn, VirtualWidth, VirtualHeight, shown, window.Width, destination.X, destination.Y - below, scale);
        if (wrong == 0) return;
        engine.Log.Error($"The window does not show the picture: {wrong} of {shown.Length} window pixels are not the picture scaled {scale} times on black");
        ExitCode = 1;
    }

    private void HandleWindowKeys()
    {
        if (devices!.Pressed(Microsoft.Xna.Framework.Input.Keys.F1)) DebugOverlay = !DebugOverlay;
        if (devices.Pressed(Microsoft.Xna.Framework.Input.Keys.F11) || devices.PressedWithAlt(Microsoft.Xna.Framework.Input.Keys.Enter))
        {
            ToggleFullScreen();
            settings?.Change(s => s.FullScreen = graphics.IsFullScreen);
        }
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
        checkRealSizeFrames = 120;
        pacer.Reset();
    }

    private void OnWindowResized()
    {
        checkRealSizeFrames = 120;
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        windowedSize = new Point(b.Width, b.Height);
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    private Point realSize;
    private int checkRealSizeFrames = 120;

    /// <summary>
    /// Follows the size the window really has. Full screen takes the display's size for the back
    /// buffer, but what the window gets is up to the window manager (a bare X server leaves it as
    /// it was); the picture is then fitted to the part of the back buffer that is on the screen,
    /// which for OpenGL is its lower-left corner, instead of being cropped.
    /// </summary>
    private void TrackRealWindowSize()
    {
        if (checkRealSizeFrames <= 0) return;
        // For a moment after a change the window manager may still be deciding: ask the screen.
        checkRealSizeFrames--;
        if (RealWindowSize.Of(Window.Handle) is { Width: > 0, Height: > 0 } r) realSize = new Point(r.Width, r.Height);
    }

    /// <summary>The part of the back buffer the player sees, in window pixels from its top-left.</summary>
    private Point VisibleSize
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            if (realSize == default) return new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            return new Point(Math.Min(pp.BackBufferWidth, realSize.X), Math.Min(pp.BackBufferHeight, realSize.Y));
        }
    }

    protected override void UnloadContent()
    {
        devices?.Dispose();
        painter?.Dispose();
        pictureCopy?.Dispose();
        picture?.Dispose();
        base.UnloadContent();
    }
}
