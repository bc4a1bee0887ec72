using Tinderblade.Tests;
using System.Globalization;

namespace Tinderblade.Platform.Tests.Storage;

public sealed class ProgressStoreKillTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ProcessKilledDuringABurstOfWritesLosesNoCommittedWrite()
    {
        var path = Path.Combine(dir.Path, ProgressStore.FileName);
        var acknowledged = new List<int>();

        // Several kills in a row, each probe carrying on from a store that the last kill left
        // behind, at different points of the burst.
        foreach (var (firstKey, linesBeforeKill) in new[] { (0, 300), (100_000, 37), (200_000, 150) })
        {
            var printed = RunAndKill(firstKey, linesBeforeKill);
            Assert.Equal(Enumerable.Range(firstKey, printed.Count), printed);
            acknowledged.AddRange(printed);

            var log = new DebugLog();
            var capture = log.Capture();
            using (var store = ProgressStore.Open(dir.Path, log))
            {
                foreach (var i in acknowledged)
                    Assert.Equal(i, store.GetInt(Key(i), -1));
            }
            Assert.Empty(capture.Entries);
            Assert.Equal("ok", ProgressStoreTests.IntegrityCheck(path));

            // Beyond what was acknowledged, at most the write in flight at the kill went in.
            var stored = ProgressStoreTests.StoredKeys(path).Select(k => int.Parse(k, CultureInfo.InvariantCulture)).ToHashSet();
            var extra = stored.Except(acknowledged).ToList();
            Assert.True(extra.Count == 0 || extra.SequenceEqual(new[] { firstKey + printed.Count }), "unexpected keys: " + string.Join(", ", extra));
            acknowledged.AddRange(extra);
        }
    }

    private static string Key(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts a probe, kills it after it has acknowledged some writes, returns every acknowledgement.</summary>
    private List<int> RunAndKill(int firstKey, int linesBeforeKill) =>
        KillProbe.RunAndKill(typeof(ProgressStoreKillTests).Assembly, "StoreKillProbe", [dir.Path, Key(firstKey)], linesBeforeKill);
}
