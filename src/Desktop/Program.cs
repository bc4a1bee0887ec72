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
        if (DataFolder.Problem(dataDirectory) is { } problem)
        {
            Console.Error.WriteLine(DataFolder.Describe(dataDirectory, problem, chosen: options.DataDirectory != null));
            return 2;
        }
        log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(Path.Combine(dataDirectory, "log.txt"));
        log.AddSink(fileLog);

        var engineLog = log;
        Engine CreateEngine() => MakeEngine(dataDirectory, engineLog);
        Engine MakeEngine(string dataDirectory, DebugLog engineLog)
        {
            var engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Log = engineLog, LogHookExceptions = true, GameAssemblies = Tinderblade.Game.GameAssembly.All, RandomSeed = RandomSeedFor(options) });
            AdNetworkService.Install(engine, new SimulatedAdNetwork
            {
                FailLoads = options.AdNetworkFailsLoads,
                FailShows = options.AdNetworkFailsShows,
            });
            return engine;
        }
        if (options.Headless)
        {
            var opened = GameOpening.Open(CreateEngine, ContentRoot, options);
            // Disposed on every way out, so the progress store is closed with all its writes kept.
            using var engine = opened.Engine;
            if (opened.Driver == null) return opened.ExitCode;
            using (opened.Driver) return HeadlessRunner.Run(engine, opened.Driver, options.Frames);
        }
        // Counting the window's bytes: the run is played first where nothing is counted.
        Func<Func<Engine, Action>, string>? rehearse = options.CountAllocations && options.Rehearsals > 0
            ? watch => Rehearsal.Play(options, data => MakeEngine(data, new DebugLog()), ContentRoot, options.Rehearsals, watch)
            : null;
        // The window opens itself while the engine, the content and the first scene open on a worker.
        return RunWindow(log, GameOpening.Start(CreateEngine, ContentRoot, options), options, rehearse);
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

    private static int RunWindow(DebugLog log, GameOpening opening, CommandLine options, Func<Func<Engine, Action>, string>? rehearse)
    {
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
        // The sound output is found on the thread pool while the window opens: asking the sound
        // system (and the log's first line, which sets up the console and the clock's time zone)
        // would otherwise hold up the first picture. Captures are silent: a screenshot run should
        // not make noise on a developer's machine.
        var finding = options.ScreenshotPath != null
            ? Task.FromResult<IAudioBackend>(new SilentAudioBackend())
            : Task.Run(() => SoundEffectBackend.Create(log));
        GameOpening.Opened? opened = null;
        GameOpening.Opened Opened()
        {
            if (opened != null) return opened;
            opened = opening.Wait();
            var audio = finding.GetAwaiter().GetResult();
            // The backend joins once the first scene is in; its behaviours start with it in place.
            if (opened.Driver != null) opened.Engine.System<AudioSystem>().Backend = audio;
            else (audio as IDisposable)?.Dispose();
            return opened;
        }
        try
        {
            using var game = new DesktopGame(Opened, windowOptions);
            game.Run();
            return opened?.Driver == null ? opened?.ExitCode ?? 1 : game.ExitCode;
        }
        catch (Exception e) when ((e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException) && !opening.Faulted)
        {
            log.Error($"The window could not be opened: {e.Message}");
            return 1;
        }
        finally
        {
            // The worker is waited for on every way out; the engine is disposed on every way out,
            // so the progress store is closed with all its writes kept.
            var done = Opened();
            done.Driver?.Dispose();
            done.Engine.Dispose();
        }
    }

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
