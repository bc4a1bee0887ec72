using System.Runtime.ExceptionServices;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// What the game needs before its first frame: the engine, the content hooked into it, the first
/// scene loaded, the player's settings applied over it, the progress store open and the frame
/// driver for the command line's script and trace. The window starts this on a worker thread
/// and meanwhile opens itself on the main one (the display connection, the graphics context),
/// which takes about as long; it waits for it before its first frame. A headless run opens at once.
/// </summary>
public sealed class GameOpening
{
    private readonly Func<Engine> createEngine;
    private readonly string contentRoot;
    private readonly CommandLine options;
    private Thread? worker;
    private Opened? opened;
    private ExceptionDispatchInfo? failure;
    private DecodedTextures? textures;

    private Engine? engine;

    private GameOpening(Func<Engine> createEngine, string contentRoot, CommandLine options)
    {
        this.createEngine = createEngine;
        this.contentRoot = contentRoot;
        this.options = options;
    }

    /// <summary>
    /// How the opening ended: the engine (the caller disposes it) and a driver to run the game
    /// with, or no driver and the exit code of a start that failed (the log says why).
    /// </summary>
    public sealed record Opened(Engine Engine, FrameDriver? Driver, int ExitCode)
    {
        /// <summary>The texture files of the opened scene's sprite sheets and fonts, decoding for the window; null headless.</summary>
        public DecodedTextures? Textures { get; init; }

        /// <summary>
        /// What the first picture does not need, for the window to run on its own thread once
        /// that picture is up: a rehearsed reload of the scene and the collection of what the
        /// opening parsed. Null when it is done already (headless, where it is done at once).
        /// </summary>
        public Action? Settle { get; init; }
    }

    /// <summary>Opens the game on this thread; on a fault of code the engine, if it was made, is disposed.</summary>
    public static Opened Open(Func<Engine> createEngine, string contentRoot, CommandLine options)
    {
        var opening = new GameOpening(createEngine, contentRoot, options);
        try
        {
            return opening.Run();
        }
        catch
        {
            opening.engine?.Dispose();
            throw;
        }
    }

    /// <summary>Starts opening the game on a worker thread; <see cref="Wait"/> gives the result on the calling one.</summary>
    public static GameOpening Start(Func<Engine> createEngine, string contentRoot, CommandLine options)
    {
        var opening = new GameOpening(createEngine, contentRoot, options) { textures = new DecodedTextures() };
        opening.worker = new Thread(opening.RunOnWorker) { IsBackground = true, Name = "Game opening" };
        opening.worker.Start();
        return opening;
    }

    /// <summary>
    /// Waits for the worker and hands the engine to this thread. A fault of code on the worker
    /// is thrown again here, with its own stack, for the caller's crash report; the engine, if
    /// it was made, is disposed first.
    /// </summary>
    public Opened Wait()
    {
        worker?.Join();
        engine?.MakeCurrent();
        if (failure != null)
        {
            engine?.Dispose();
            failure.Throw();
        }
        return opened!;
    }

    /// <summary>Whether the worker stopped on a fault of code (known once it has finished).</summary>
    public bool Faulted => failure != null;

    /// <summary>Every sprite and font the scene has loaded is one the first pictures may draw.</summary>
    private void DecodeTextures(Engine engine)
    {
        if (textures == null) return;
        foreach (var name in engine.Assets.Names<Sprite>().ToList())
            if (engine.Assets.TryGet(typeof(Sprite), name) is Sprite sprite) textures.Start(sprite.TexturePath);
        foreach (var name in engine.Assets.Names<SpriteSheet>().ToList())
            if (engine.Assets.TryGet(typeof(SpriteSheet), name) is SpriteSheet sheet) textures.Start(sheet.TexturePath);
        foreach (var name in engine.Assets.Names<BitmapFont>().ToList())
            if (engine.Assets.TryGet(typeof(BitmapFont), name) is BitmapFont font) textures.Start(font.TexturePath);
    }

    private void RunOnWorker()
    {
        try
        {
            opened = Run();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    private Opened Run()
    {
        // The content folder's settings need no engine: they are read while it is made.
        var reading = Task.Run(() => new ContentLibrary(contentRoot));
        // Made on this thread, the engine is its current one: the game's statics (singletons)
        // live in slots found through it.
        var engine = this.engine = createEngine();
        // The first frame's behaviours read progress, and the first picture asks whether it is
        // kept: the store opens while the scene loads.
        var store = Task.Run(() => engine.Store);
        try
        {
            if (!GameStartup.Open(engine, () => reading.GetAwaiter().GetResult(), options.Scene)) return new Opened(engine, null, 1);
            DecodeTextures(engine);
            // The player's settings.json over the content: volumes, touch buttons, shake, their keys.
            Game.PlayerSettings.Open(engine);
            try
            {
                var driver = FrameDriver.Create(engine, options);
                store.GetAwaiter().GetResult();
                var scene = engine.Scenes.ActiveScene.Name;
                void Settle()
                {
                    // A reload of the scene (after a death) then costs what later ones do. An
                    // empty build list leaves no scene to rehearse.
                    if (scene.Length > 0) engine.Scenes.Rehearse(scene);
                    // What the opening read and parsed (every content file the scene needed) is
                    // garbage now, and what it built lives for the scene and beyond: collected
                    // before play instead of in its first seconds or in the first reload.
                    GC.Collect();
                }
                if (textures == null)
                {
                    Settle();
                    return new Opened(engine, driver, 0);
                }
                return new Opened(engine, driver, 0) { Textures = textures, Settle = Settle };
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                engine.Log.Error(e.Message);
                return new Opened(engine, null, 2);
            }
        }
        finally
        {
            // Never left opening into an engine its caller may dispose at once.
            store.GetAwaiter().GetResult();
        }
    }
}
