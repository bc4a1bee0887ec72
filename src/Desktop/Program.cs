using Tinderblade.Platform;

namespace Tinderblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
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
        if (options.CheckScreenshotPath != null) return CheckScreenshot(options.CheckScreenshotPath);

        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        Directory.CreateDirectory(dataDirectory);
        using var fileLog = new FileLogSink(Path.Combine(dataDirectory, "log.txt"));
        log.AddSink(fileLog);

        // Disposed on every way out, so the progress store is closed with all its writes kept.
        using var engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Log = log, LogHookExceptions = true });
        if (!GameStartup.Open(engine, ContentRoot, options.Scene)) return 1;
        FrameDriver driver;
        try
        {
            driver = FrameDriver.Create(engine, options);
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error(e.Message);
            return 2;
        }
        using (driver)
        {
            if (options.Headless) return HeadlessRunner.Run(engine, driver, options.Frames);
            return RunWindow(engine, driver, options);
        }
    }

    /// <summary>The content folder copied next to the executable by the build.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static int RunWindow(Engine engine, FrameDriver driver, CommandLine options)
    {
        var windowOptions = new WindowOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            // A screenshot without a frame count is of the first frame, not of a run that never ends.
            Frames = options.Frames ?? (options.ScreenshotPath != null ? 1 : null),
            DebugOverlay = options.DebugOverlay,
        };
        // Captures are silent: a screenshot run should not make noise on a developer's machine.
        engine.GetOrAddSystem<AudioSystem>().Backend = options.ScreenshotPath != null ? new SilentAudioBackend() : SoundEffectBackend.Create(engine.Log);
        try
        {
            using var game = new DesktopGame(engine, driver, windowOptions);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
        {
            engine.Log.Error($"The window could not be opened: {e.Message}");
            return 1;
        }
    }

    private static int CheckScreenshot(string path)
    {
        try
        {
            var result = ScreenshotCheck.Check(PngFile.Read(path));
            (result.Passed ? Console.Out : Console.Error).WriteLine($"{path}: {(result.Passed ? "ok" : "FAILED")}: {result.Message}");
            return result.Passed ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: FAILED: {e.Message}");
            return 1;
        }
    }
}
