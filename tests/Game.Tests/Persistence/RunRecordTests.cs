/*
 * Checks that RunRecord's static Save, Load, Holds and Record agree with the one JSON file behind
 * them. xUnit builds the class anew for each test, so each starts on its own directory and running
 * engine, which Dispose ends. The tests write, damage or block the file directly and then ask
 * RunRecord, while Restart starts a new engine on the same directory to show what survives into
 * the next run.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>The run record answers from what the engine last read or wrote, never from a write that failed.</summary>
public sealed class RunRecordTests : IDisposable
{
    private readonly SaveDirectory saves = new();

    public void Dispose() => saves.Dispose();

    private string RunFile => saves.File(RunRecord.FileName);

    [Fact]
    public void A_write_that_failed_is_not_taken_for_what_the_file_holds_and_the_next_write_goes_in()
    {
        new RunRecord { checkpointLevel = 2, lastLevel = 2 }.Save();
        Assert.True(RunRecord.Holds(2, 2));

        // A folder where the file goes: the write fails and the file is unreadable.
        File.Delete(RunFile);
        Directory.CreateDirectory(RunFile);
        new RunRecord { checkpointLevel = 3, lastLevel = 3 }.Save();
        Assert.Contains(saves.Captured.Lines(LogLevel.Error), l => l.Contains("could not save"));
        // Neither pair is held now: (3, 3) never reached the disk, and the file with (2, 2) was
        // deleted above.
        Assert.False(RunRecord.Holds(3, 3));
        Assert.False(RunRecord.Holds(2, 2));
        Assert.Equal(RunRecord.NoLevel, RunRecord.Load().checkpointLevel);

        Directory.Delete(RunFile);
        // These are the values of the failed attempt, so remembering that attempt as done would
        // show here or after the restart.
        new RunRecord { checkpointLevel = 3, lastLevel = 3 }.Save();
        Assert.True(RunRecord.Holds(3, 3));
        saves.Restart();
        Assert.Equal((3, 3), (RunRecord.Load().checkpointLevel, RunRecord.Load().lastLevel));
    }

    [Fact]
    public void A_damaged_file_is_asked_again_each_time_and_reported_each_time()
    {
        File.WriteAllText(RunFile, "{\"checkpointLevel\": 0, \"lastLevel\":");
        Assert.Equal(RunRecord.NoLevel, RunRecord.Load().lastLevel);
        Assert.False(RunRecord.Holds(RunRecord.NoLevel, 4));
        // One error comes from Load and one from Holds, so a failed read is not remembered as an
        // answer.
        Assert.Equal(2, saves.Captured.Lines(LogLevel.Error).Count(l => l.Contains(RunRecord.FileName)));

        // The file is mended without a restart, and Holds has to notice by reading it again.
        File.WriteAllText(RunFile, "{\"checkpointLevel\": 1, \"lastLevel\": 4}");
        Assert.True(RunRecord.Holds(1, 4));
    }

    [Fact]
    public void A_record_handed_out_is_a_copy_a_caller_may_change_without_saving()
    {
        new RunRecord { checkpointLevel = 1, lastLevel = 1 }.Save();
        var record = RunRecord.Load();
        record.lastLevel = 5;
        Assert.Equal(1, RunRecord.Load().lastLevel);
        Assert.True(RunRecord.Holds(1, 1));
    }

    [Fact]
    public void Recording_levels_writes_the_file_only_when_they_change()
    {
        RunRecord.Record(2, 2);
        Assert.Equal("{\"checkpointLevel\":2,\"lastLevel\":2}", File.ReadAllText(RunFile));
        var written = File.GetLastWriteTimeUtc(RunFile);
        // Moving the time back five minutes makes a rewrite visible even if it came within the
        // clock's resolution of the first.
        File.SetLastWriteTimeUtc(RunFile, written.AddMinutes(-5));
        RunRecord.Record(2, 2); // held already: no write
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(RunFile));

        RunRecord.Record(2, 3);
        Assert.Equal("{\"checkpointLevel\":2,\"lastLevel\":3}", File.ReadAllText(RunFile));
        saves.Restart();
        Assert.True(RunRecord.Holds(2, 3));
    }
}
