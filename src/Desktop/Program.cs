using Tinderblade.Platform;

namespace Tinderblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DebugLog? log = null;
        // Last resort: whatever escapes the game is written down where a player can send it.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(log, e.ExceptionObject);
        try
        {
            return Run(args, ref log);
        }
        catch (Exception e)
        {
            ReportCrash(log, e);
            return CrashExitCode;
        }
    }

    /// <summary>The exit code of a run stopped by an error nobody handled.</summary>
    public const int CrashExitCode = 70;

    private static void ReportCrash(DebugLog? log, object exception)
    {
        var text = $"Tinderblade stopped on an unexpected error: {exception}";
        try
        {
            // The log writes errors to standard error as well as to its file.
            if (log != null)
            {
                log.Error(text);
                return;
            }
        }
        catch (Exception)
        {
            // The log itself failed (its file is closed on the way out): standard error still gets it.
        }
        Console.Error.WriteLine(text);
    }

    private static int Run(string[] args, ref DebugLog? log)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.CheckScreenshotPath != null) return CheckScreenshot(options.CheckScreenshotPath, Console.Out, Console.Error);

        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        // The window opens itself while the engine, the content and the first scene open on a worker.
        if (!options.Headless) return RunWindow(options, dataDirectory, ref log);
        if (DataFolder.Problem(dataDirectory) is { } problem)
        {
            Console.Error.WriteLine(DataFolder.Describe(dataDirectory, problem, chosen: options.DataDirectory != null));
            return 2;
        }
        log = OpenLog(dataDirectory, out var fileLog);
        using (fileLog)
        {
            var engineLog = log;
            var opened = GameOpening.Open(() => MakeEngine(options, dataDirectory, engineLog), ContentRoot, options);
            // Disposed on every way out, so the progress store is closed with all its writes kept.
            using var engine = opened.Engine;
            if (opened.Driver == null) return opened.ExitCode;
            using (opened.Driver) return HeadlessRunner.Run(engine, opened.Driver, options.Frames);
        }
    }

    /// <summary>The log a run writes: to the console, and to log.txt in the data folder (closed by the caller).</summary>
    private static DebugLog OpenLog(string dataDirectory, out FileLogSink fileLog)
    {
        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        fileLog = new FileLogSink(Path.Combine(dataDirectory, "log.txt"));
        log.AddSink(fileLog);
        return log;
    }

    private static Engine MakeEngine(CommandLine options, string dataDirectory, DebugLog log)
    {
        var engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Log = log, LogHookExceptions = true, GameAssemblies = Tinderblade.Game.GameAssembly.All, RandomSeed = RandomSeedFor(options) });
        AdNetworkService.Install(engine, new SimulatedAdNetwork
        {
            FailLoads = options.AdNetworkFailsLoads,
            FailShows = options.AdNetworkFailsShows,
        });
        return engine;
    }

    /// <summary>The seed the tests' engines use, and so that of every replay.</summary>
    public const int ReplaySeed = 1;

    /// <summary>
    /// A headless run and a replayed input script draw their random numbers from the same seed
    /// every time (the tests' own), so that the same inputs play the same game: a door's shudder
    /// or an enemy's knockback then lands the same way in the window, headless and in the tests.
    /// Only a window played by hand starts from the clock.
    /// </summary>
    public static int RandomSeedFor(CommandLine options) =>
        options.Headless || options.InputScript != null ? ReplaySeed : Environment.TickCount;

    /// <summary>The content folder copied next to the executable by the build.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// What the window's start does beside the window library's own start: the data folder
    /// checked (<see cref="Problem"/>, the line for the player, when it cannot be used), the log
    /// opened, the opening's worker started and the sound output looked for.
    /// </summary>
    private sealed record WindowStart(string? Problem, DebugLog? Log, FileLogSink? FileLog, GameOpening? Opening, Task<IAudioBackend>? Audio);

    private static WindowStart StartBesideWindow(CommandLine options, string dataDirectory)
    {
        if (DataFolder.Problem(dataDirectory) is { } problem)
            return new WindowStart(DataFolder.Describe(dataDirectory, problem, chosen: options.DataDirectory != null), null, null, null, null);
        var log = OpenLog(dataDirectory, out var fileLog);
        var opening = GameOpening.Start(() => MakeEngine(options, dataDirectory, log), ContentRoot, options);
        // Asking the sound system (and the log's first line, which sets up the console and the
        // clock's time zone) takes a while too. Captures are silent: a screenshot run should not
        // make noise on a developer's machine.
        var audio = options.ScreenshotPath != null
            ? Task.FromResult<IAudioBackend>(new SilentAudioBackend())
            : Task.Run(() => SoundEffectBackend.Create(log));
        return new WindowStart(null, log, fileLog, opening, audio);
    }

    private static int RunWindow(CommandLine options, string dataDirectory, ref DebugLog? log)
    {
        // The data folder's check, the log, the opening's worker and the search for the sound
        // output start on a thread of their own while this one starts the window library: none
        // needs the other, and the window stays hidden until its first frame, so a data folder
        // that cannot be used still ends the run before anything is shown.
        var starting = Task.Factory.StartNew(() => StartBesideWindow(options, dataDirectory), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Counting the window's bytes: the run is played first where nothing is counted.
        Func<Func<Engine, Action>, string>? rehearse = options.CountAllocations && options.Rehearsals > 0
            ? watch => Rehearsal.Play(options, data => MakeEngine(options, data, new DebugLog()), ContentRoot, options.Rehearsals, watch)
            : null;
        var windowOptions = new WindowOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            // A screenshot without a frame count is of the first frame, not of a run that never ends.
            Frames = options.Frames ?? (options.ScreenshotPath != null ? 1 : null),
            DebugOverlay = options.DebugOverlay,
            CountAllocations = options.CountAllocations,
            SampleAllocationTypes = options.SampleAllocationTypes,
            Unpaced = options.Unpaced,
            Rehearse = rehearse,
        };
        WindowStart? start = null;
        GameOpening.Opened? opened = null;
        GameOpening.Opened Opened()
        {
            if (opened != null) return opened;
            opened = start!.Opening!.Wait();
            var audio = start.Audio!.GetAwaiter().GetResult();
            // The backend joins once the first scene is in; its behaviours start with it in place.
            if (opened.Driver != null) opened.Engine.System<AudioSystem>().Backend = audio;
            else (audio as IDisposable)?.Dispose();
            return opened;
        }
        DesktopGame? game = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? windowFault = null;
        try
        {
            try
            {
                game = new DesktopGame(Opened, windowOptions);
            }
            catch (Exception e) when (IsWindowFault(e))
            {
                windowFault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            start = starting.GetAwaiter().GetResult();
            log = start.Log;
            if (start.Problem != null)
            {
                Console.Error.WriteLine(start.Problem);
                return 2;
            }
            windowFault?.Throw();
            game!.Run();
            return opened?.Driver == null ? opened?.ExitCode ?? 1 : game.ExitCode;
        }
        catch (Exception e) when (IsWindowFault(e) && start?.Opening is { Faulted: false })
        {
            start.Log!.Error($"The window could not be opened: {e.Message}");
            return 1;
        }
        finally
        {
            game?.Dispose();
            // The worker is waited for on every way out; the engine is disposed on every way out,
            // so the progress store is closed with all its writes kept.
            start ??= starting.GetAwaiter().GetResult();
            log ??= start.Log;
            if (start.Opening != null)
            {
                var done = Opened();
                done.Driver?.Dispose();
                done.Engine.Dispose();
            }
            start.FileLog?.Dispose();
        }
    }

    private static bool IsWindowFault(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException;

    /// <summary>--check-screenshot: 0 for a picture worth looking at, 1 for a blank, one-colour, damaged or missing file.</summary>
    internal static int CheckScreenshot(string path, TextWriter output, TextWriter errors)
    {
        try
        {
            var result = ScreenshotCheck.Check(PngFile.Read(path));
            (result.Passed ? output : errors).WriteLine($"{path}: {(result.Passed ? "ok" : "FAILED")}: {result.Message}");
            return result.Passed ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{path}: FAILED: {e.Message}");
            return 1;
        }
    }
}
