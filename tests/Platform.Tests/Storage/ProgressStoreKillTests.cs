using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tinderblade.Platform.Tests.Storage;

public sealed class ProgressStoreKillTests : IDisposable
{
    private const int LinesBeforeKill = 300;
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ProcessKilledDuringABurstOfWritesLosesNoCommittedWrite()
    {
        using var probe = Process.Start(ProbeStartInfo(dir.Path))!;
        var printed = new List<int>();
        try
        {
            while (printed.Count < LinesBeforeKill)
            {
                var line = probe.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("probe ended early: " + probe.StandardError.ReadToEnd());
                printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            probe.Kill();
        }
        probe.WaitForExit();
        Assert.NotEqual(0, probe.ExitCode); // killed, not finished

        // Lines already in the pipe were printed after their write returned too; a line cut by
        // the kill has no newline and is left out.
        var rest = probe.StandardOutput.ReadToEnd();
        var complete = rest.EndsWith('\n') ? rest : rest[..(rest.LastIndexOf('\n') + 1)];
        printed.AddRange(complete.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l, CultureInfo.InvariantCulture)));
        Assert.Equal(Enumerable.Range(0, printed.Count), printed);

        var log = new DebugLog();
        var capture = log.Capture();
        using (var store = ProgressStore.Open(dir.Path, log))
        {
            foreach (var i in printed)
                Assert.Equal(i, store.GetInt(i.ToString(CultureInfo.InvariantCulture), -1));
        }
        Assert.Empty(capture.Entries);

        var path = Path.Combine(dir.Path, ProgressStore.FileName);
        Assert.Equal("ok", ProgressStoreTests.IntegrityCheck(path));
        // At most the write in flight at the kill went in unprinted; nothing else appears.
        var stored = ProgressStoreTests.StoredKeys(path).Select(k => int.Parse(k, CultureInfo.InvariantCulture)).Order().ToList();
        Assert.InRange(stored.Count, printed.Count, printed.Count + 1);
        Assert.Equal(Enumerable.Range(0, stored.Count), stored);
    }

    private static ProcessStartInfo ProbeStartInfo(string dataDirectory)
    {
        var probeDll = typeof(ProgressStoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreKillProbe").Value!;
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
        info.ArgumentList.Add(dataDirectory);
        return info;
    }
}
