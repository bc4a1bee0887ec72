using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// For --allocations: the run played in this process before the window's game starts, in an
/// engine of its own on a data folder of its own, as bench/LevelBench rehearses a run before it
/// counts (the window draws its frames too). What happens once in a process (the runtime compiling hot code again, its caches
/// growing, a first call making its delegate) then happens here, and the window counts what
/// every later play of the run costs. The player's data folder is not touched.
/// </summary>
public static class Rehearsal
{
    /// <summary>
    /// Plays the command line's scene and script <paramref name="times"/> times; returns a line
    /// for the window's log: what was played, or why the rehearsal stopped. Given
    /// <paramref name="watch"/>, it is called with each play's engine once the game is open, for
    /// an action to take after each frame (the window draws the frame).
    /// </summary>
    public static string Play(CommandLine options, Func<string, Engine> createEngine, string contentRoot, int times, Func<Engine, Action>? watch = null)
    {
        var played = 0;
        long frames = 0;
        for (; played < times; played++)
        {
            var data = Directory.CreateTempSubdirectory("tinderblade-rehearsal-").FullName;
            try
            {
                var engine = createEngine(data);
                // Only what goes wrong is kept; the window's log gets the count, not the lines.
                var problems = engine.Log.Capture(LogLevel.Warning);
                var opened = GameOpening.Open(() => engine, contentRoot, options.ForRehearsal());
                using (opened.Engine)
                {
                    if (opened.Driver == null) return Stopped(played, "the game did not open", problems);
                    using (opened.Driver)
                    {
                        frames = HeadlessRunner.RunLength(options.Frames, opened.Driver.LastScriptedFrame);
                        var afterFrame = watch?.Invoke(opened.Engine);
                        for (long f = 0; f < frames && !opened.Engine.QuitRequested; f++)
                        {
                            opened.Driver.Frame(HeadlessRunner.FrameTime);
                            afterFrame?.Invoke();
                        }
                    }
                }
                if (problems.Entries.Count > 0) return Stopped(played + 1, "the run logged warnings", problems);
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
        // What the rehearsals left behind goes now, not in a counted frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return FormattableString.Invariant($"Rehearsal: the run played {played} time(s) ({frames} frames each) before the counted play");
    }

    private static string Stopped(int played, string why, LogCapture problems)
    {
        var seen = problems.Entries;
        var first = seen.Count > 0 ? ": " + seen[0].Message : "";
        return FormattableString.Invariant($"Rehearsal: {why} after {played} play(s){first}");
    }
}
