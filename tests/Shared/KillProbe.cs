using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit;

namespace Tinderblade.Tests;

/// <summary>
/// Runs a probe program that prints one number per committed write, and kills it with SIGKILL
/// after some lines. Shared by the kill tests of the progress store and of the save files; the
/// probe's dll path is recorded in the test assembly's metadata under <c>metadataKey</c>.
/// </summary>
public static class KillProbe
{
    /// <summary>Every number the probe printed before it died, in order; a line cut by the kill is left out.</summary>
    public static List<int> RunAndKill(Assembly tests, string metadataKey, IEnumerable<string> arguments, int linesBeforeKill, int extraMilliseconds = 0)
    {
        using var probe = Process.Start(StartInfo(tests, metadataKey, arguments))!;
        var printed = new List<int>();
        try
        {
            while (printed.Count < linesBeforeKill)
            {
                var line = probe.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("probe ended early: " + probe.StandardError.ReadToEnd());
                printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
            }
            // Lands the kill somewhere inside a write rather than always just after a line.
            if (extraMilliseconds > 0) Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
        }
        probe.WaitForExit();
        Assert.NotEqual(0, probe.ExitCode); // killed, not finished

        // Lines already in the pipe were printed after their write returned too.
        var rest = probe.StandardOutput.ReadToEnd();
        var complete = rest[..(rest.LastIndexOf('\n') + 1)];
        printed.AddRange(complete.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l, CultureInfo.InvariantCulture)));
        return printed;
    }

    private static ProcessStartInfo StartInfo(Assembly tests, string metadataKey, IEnumerable<string> arguments)
    {
        var probeDll = tests.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == metadataKey).Value!;
        Assert.True(File.Exists(probeDll), "kill probe not built at " + probeDll);

        // The host that runs the tests also runs the probe.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probeDll);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }
}
