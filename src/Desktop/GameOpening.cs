using System.Runtime.ExceptionServices;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// What the game needs before its first frame: the content hooked into the engine, the first
/// scene loaded, the player's settings applied over it and the frame driver for the command
/// line's script and trace. The window starts this on a worker thread and meanwhile opens itself
/// on the main one (the display connection, the graphics context), which takes about as long;
/// it waits for it before its first frame. A headless run opens at once.
/// </summary>
public sealed class GameOpening
{
    private readonly Engine engine;
    private readonly string contentRoot;
    private readonly CommandLine options;
    private Thread? worker;
    private Opened? opened;
    private ExceptionDispatchInfo? failure;

    private GameOpening(Engine engine, string contentRoot, CommandLine options)
    {
        this.engine = engine;
        this.contentRoot = contentRoot;
        this.options = options;
    }

    /// <summary>How the opening ended: a driver to run the game with, or the exit code of a start that failed (the log says why).</summary>
    public sealed record Opened(FrameDriver? Driver, int ExitCode);

    /// <summary>Opens the game on this thread.</summary>
    public static Opened Open(Engine engine, string contentRoot, CommandLine options) =>
        new GameOpening(engine, contentRoot, options).Run();

    /// <summary>Starts opening the game on a worker thread; <see cref="Wait"/> gives the result on the calling one.</summary>
    public static GameOpening Start(Engine engine, string contentRoot, CommandLine options)
    {
        var opening = new GameOpening(engine, contentRoot, options);
        opening.worker = new Thread(opening.RunOnWorker) { IsBackground = true, Name = "Game opening" };
        opening.worker.Start();
        return opening;
    }

    /// <summary>
    /// Waits for the worker and hands the engine back to this thread. A fault of code on the
    /// worker is thrown again here, with its own stack, for the caller's crash report.
    /// </summary>
    public Opened Wait()
    {
        worker?.Join();
        engine.MakeCurrent();
        failure?.Throw();
        return opened!;
    }

    /// <summary>Whether the worker stopped on a fault of code (known once it has finished).</summary>
    public bool Faulted => failure != null;

    private void RunOnWorker()
    {
        // The engine's statics (its singletons) live in slots found through the thread's engine.
        engine.MakeCurrent();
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
        if (!GameStartup.Open(engine, contentRoot, options.Scene)) return new Opened(null, 1);
        // The player's settings.json over the content: volumes, touch buttons, shake, their keys.
        Game.PlayerSettings.Open(engine);
        try
        {
            return new Opened(FrameDriver.Create(engine, options), 0);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error(e.Message);
            return new Opened(null, 2);
        }
    }
}
