using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// Runs the engine's frames the same way in the window and headless: the input script's
/// inputs for a frame are queued just before it runs, and the trace records it just after.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly Engine engine;
    private readonly InputScriptPlayer? script;
    private readonly FrameTrace? trace;

    public FrameDriver(Engine engine, InputScript? script = null, FrameTrace? trace = null)
    {
        this.engine = engine;
        this.script = script == null ? null : new InputScriptPlayer(script);
        this.trace = trace;
    }

    /// <summary>The frame of the script's last input, or -1 without a script.</summary>
    public int LastScriptedFrame => script?.LastFrame ?? -1;

    /// <summary>
    /// The driver for the command line's --input and --trace. A script that does not parse
    /// throws a <see cref="ContentException"/> naming its file and line.
    /// </summary>
    public static FrameDriver Create(Engine engine, CommandLine options)
    {
        InputScript? script = null;
        if (options.InputScript != null)
        {
            var kind = FileKind.Of(options.InputScript);
            if (kind is not (FileKind.Kind.Regular or FileKind.Kind.Missing))
                throw new IOException($"--input \"{options.InputScript}\" is {FileKind.Describe(kind)}, not a script file");
            script = GameStartup.LoadInputScript(engine, options.InputScript);
        }
        FrameTrace? trace = null;
        if (options.TracePath != null)
        {
            if (FileKind.Of(options.TracePath) == FileKind.Kind.Directory)
                throw new IOException($"--trace \"{options.TracePath}\" is a folder, not a file to write");
            try
            {
                trace = FrameTrace.ToFile(options.TracePath, options.Watches);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"--trace \"{options.TracePath}\" cannot be written: {e.Message}", e);
            }
        }
        return new FrameDriver(engine, script, trace);
    }

    public void Frame(float deltaSeconds)
    {
        script?.Apply(engine);
        engine.Frame(deltaSeconds);
        trace?.Record(engine);
    }

    public void Dispose() => trace?.Dispose();
}
