using System.Globalization;

namespace Tinderblade.Desktop;

/// <summary>The executable's options. Unknown options are errors, so a typo never goes unnoticed.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? CheckScreenshotPath { get; private set; }
    public bool DebugOverlay { get; private set; }
    public string? InputScript { get; private set; }
    public string? TracePath { get; private set; }
    public List<string> Watches { get; } = new();
    public bool ShowHelp { get; private set; }

    /// <summary>Measurement: log the bytes allocated and the gen0 collections per game frame after a warm-up.</summary>
    public bool CountAllocations { get; private set; }

    /// <summary>Measurement: with the allocations, the types that take the bytes (sampled by the runtime).</summary>
    public bool SampleAllocationTypes { get; private set; }

    /// <summary>Measurement: one game frame per picture, as fast as the window draws, with the devices still read.</summary>
    public bool Unpaced { get; private set; }

    /// <summary>Debug setting: the simulated ad network fails every load.</summary>
    public bool AdNetworkFailsLoads { get; private set; }

    /// <summary>Debug setting: the simulated ad network fails every show.</summary>
    public bool AdNetworkFailsShows { get; private set; }

    /// <summary>Measurement: with the allocations, how many times the run is played headless before the window counts.</summary>
    public int Rehearsals { get; private set; } = 2;

    /// <summary>
    /// The same scene, script and settings for a rehearsal of the run (<see cref="Rehearsal"/>):
    /// no trace written, no screenshot, no data folder of the player's.
    /// </summary>
    public CommandLine ForRehearsal()
    {
        var copy = (CommandLine)MemberwiseClone();
        copy.TracePath = null;
        copy.ScreenshotPath = null;
        copy.DataDirectory = null;
        return copy;
    }

    public const string Usage =
        "usage: Tinderblade [--headless] [--scene NAME] [--frames N] [--data-dir DIR]\n" +
        "                   [--screenshot PATH] [--debug-overlay] [--input FILE] [--trace FILE --watch NAME ...]\n" +
        "                   [--ad-network-fails load|show ...] [--allocations [--rehearsals N]] [--allocation-types] [--unpaced]\n" +
        "       Tinderblade --check-screenshot PATH\n" +
        "--allocations first plays the scene and --input script twice in a game of its own, drawn but\n" +
        "not shown (--rehearsals N times; 0 counts the process's first play), then logs the window's\n" +
        "bytes and gen0 collections per game frame after 300 frames of warm-up played at the game's pace.";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        var rehearsalsGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--scene": c.Scene = Value(); break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{text}\"");
                    c.Frames = n;
                    break;
                case "--data-dir": c.DataDirectory = Value(); break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--check-screenshot": c.CheckScreenshotPath = Value(); break;
                case "--debug-overlay": c.DebugOverlay = true; break;
                case "--input": c.InputScript = Value(); break;
                case "--trace": c.TracePath = Value(); break;
                case "--watch": c.Watches.Add(Value()); break;
                case "--ad-network-fails":
                    switch (Value())
                    {
                        case "load": c.AdNetworkFailsLoads = true; break;
                        case "show": c.AdNetworkFailsShows = true; break;
                        case var other: throw new ArgumentException($"--ad-network-fails takes load or show, not \"{other}\"");
                    }
                    break;
                case "--allocations": c.CountAllocations = true; break;
                case "--allocation-types": c.CountAllocations = c.SampleAllocationTypes = true; break;
                case "--unpaced": c.Unpaced = true; break;
                case "--rehearsals":
                    var times = Value();
                    if (!int.TryParse(times, NumberStyles.None, CultureInfo.InvariantCulture, out var r))
                        throw new ArgumentException($"--rehearsals needs a whole number, not \"{times}\"");
                    c.Rehearsals = r;
                    rehearsalsGiven = true;
                    break;
                case "--help" or "-h": c.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        if (c.Watches.Count > 0 && c.TracePath == null) throw new ArgumentException("--watch needs --trace FILE");
        if (c.ScreenshotPath != null && c.Headless) throw new ArgumentException("--screenshot needs the window; leave out --headless");
        if (c.Headless && (c.CountAllocations || c.Unpaced))
            throw new ArgumentException($"{(c.CountAllocations ? "--allocations" : "--unpaced")} measures the window; leave out --headless (bench/LevelBench counts headless bytes)");
        if (rehearsalsGiven && !c.CountAllocations) throw new ArgumentException("--rehearsals goes with --allocations");
        return c;
    }
}
