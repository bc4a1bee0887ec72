using Tinderblade.Tests;
using System.Globalization;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>
/// A process writing the progress store and both save files is killed at random moments; after
/// every kill each file opens cleanly and holds a value that was reported committed.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private readonly SaveDirectory saves = new();

    public void Dispose() => saves.Dispose();

    [Fact]
    public void Twenty_kills_at_random_moments_leave_every_file_whole_and_committed()
    {
        var random = new Random(20261223);
        var lastAcknowledged = -1;
        for (var kill = 0; kill < 20; kill++)
        {
            var first = lastAcknowledged + 1;
            var printed = RunAndKill(first, linesBeforeKill: random.Next(1, 40), extraMilliseconds: random.Next(0, 15));
            Assert.Equal(Enumerable.Range(first, printed.Count), printed);
            lastAcknowledged = printed[^1];

            // Each file holds the last acknowledged round or the one in flight at the kill.
            var engine = saves.Restart();
            var round = engine.Store.GetInt("round", -1);
            Assert.InRange(round, lastAcknowledged, lastAcknowledged + 1);

            var xp = SaveGame.Instance.XP;
            Assert.InRange(xp, lastAcknowledged, lastAcknowledged + 1);

            var manager = engine.CreateObject("Load").AddComponent<LoadManager>();
            manager.data = null;
            manager.Load();
            Assert.NotNull(manager.data);
            Assert.InRange(manager.data!.level, lastAcknowledged, lastAcknowledged + 1);

            Assert.Empty(saves.Captured.Lines(LogLevel.Error));
            Assert.Empty(saves.Captured.Lines(LogLevel.Warning));
            lastAcknowledged = Math.Max(lastAcknowledged, Math.Min(round, Math.Min(xp, manager.data.level)));
        }
    }

    private List<int> RunAndKill(int first, int linesBeforeKill, int extraMilliseconds) =>
        KillProbe.RunAndKill(typeof(SaveKillTests).Assembly, "SaveKillProbe", [saves.Path, first.ToString(CultureInfo.InvariantCulture)], linesBeforeKill, extraMilliseconds);
}
