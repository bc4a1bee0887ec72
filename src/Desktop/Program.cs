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

        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        Directory.CreateDirectory(dataDirectory);
        using var fileLog = new FileLogSink(Path.Combine(dataDirectory, "log.txt"));
        log.AddSink(fileLog);

        using var engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Log = log });
        if (options.Scene != null) engine.Scenes.LoadSceneNow(options.Scene);
        return HeadlessRunner.Run(engine, options.Frames ?? 600);
    }
}
