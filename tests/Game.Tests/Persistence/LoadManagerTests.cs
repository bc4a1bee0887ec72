/*
 * Tests LoadManager through an engine and real files: loading at start, saving on the S key or by
 * a direct call, and the rule that one manager lives on across scenes. The saves fixture supplies
 * the data directory, the engine and the captured log, and xUnit builds a new instance of the
 * class for each test, so nothing carries over between them. A test puts a file in place if it
 * needs one, calls StartManager, which runs the frame in which the file is read, and then checks
 * the manager's data, the bytes on disk and the log.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

public sealed class LoadManagerTests : IDisposable
{
    private const float FrameTime = 0.02f;
    private readonly SaveDirectory saves = new();

    public void Dispose() => saves.Dispose();

    /// <summary>
    /// The path the manager loads from and saves to; a test that plants a file here must do so
    /// before StartManager.
    /// </summary>
    private string DataFile => saves.File("737472696e67.dat");

    private static Data Record(int level, float exp, int health, int speed) =>
        new() { level = level, exp = exp, health = health, speed = speed };

    private static (int, float, int, int) Values(Data? data) => (data!.level, data.exp, data.health, data.speed);

    /// <summary>
    /// The level's record is assigned while the component is being added, so it is in place before
    /// the frame runs. A readable save file then takes its place; otherwise it stays.
    /// </summary>
    private LoadManager StartManager(Data? levelData, string name = "LoadManager")
    {
        var manager = saves.Engine.CreateObject(name).AddComponent<LoadManager>(m => m.data = levelData);
        saves.Engine.Frame(FrameTime);
        return manager;
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        var engine = saves.Engine;
        // Each scene brings its own manager with different numbers, so the values seen at the end
        // tell which one survived.
        engine.Scenes.Source = new CodeSceneSource()
            .Add("Level", (_, roots) => roots.Add(Copy(Record(9, 9, 9, 9))))
            .Add("Other", (_, roots) => roots.Add(Copy(Record(8, 8, 8, 8))));
        engine.Scenes.LoadSceneNow("Level");
        var first = LoadManager.instance!;
        var firstData = first.data;

        var second = StartManager(Record(1, 1, 1, 1), "Second");
        Assert.False(second.SceneObject.IsAlive());
        Assert.Same(first, LoadManager.instance);

        // LoadScene is not immediate like LoadSceneNow above, so frames are run to let the change
        // happen.
        engine.Scenes.LoadScene("Other");
        engine.Frame(FrameTime);
        engine.Frame(FrameTime);

        Assert.True(first.SceneObject.IsAlive());
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.Same(first, LoadManager.instance);
        Assert.Same(firstData, first.data);
        Assert.Equal((9, 9f, 9, 9), Values(first.data));
        // The manager from "Other" must be gone too, not merely passed over as the instance.
        Assert.Single(engine.FindComponents<LoadManager>());

        static SceneObject Copy(Data data)
        {
            var o = new SceneObject("LoadManager");
            o.AddComponent<LoadManager>(m => m.data = data);
            return o;
        }
    }

    [Fact]
    public void Pressing_S_saves_the_record_and_the_next_run_loads_it()
    {
        var manager = StartManager(Record(3, 12.5f, 100, 7));
        Assert.Equal((3, 12.5f, 100, 7), Values(manager.data)); // no file yet: nothing changes
        Assert.False(File.Exists(DataFile));

        // Changed after the start, so the file must hold the record as it is when the key is
        // pressed.
        manager.data!.health = 80;
        saves.Engine.Input.QueueKey(Key.S, down: true);
        saves.Engine.Frame(FrameTime);

        Assert.Equal(NrbfBytes.DataRecord(3, 12.5f, 80, 7), File.ReadAllBytes(DataFile));
        Assert.Empty(Directory.GetFiles(saves.Path, "*.tmp"));

        saves.Restart();
        // These values differ from the saved ones in each field, so a match below can only come
        // from the file.
        var next = StartManager(Record(1, 0, 1, 1));
        Assert.Equal((3, 12.5f, 80, 7), Values(next.data));
        Assert.Empty(saves.Captured.Entries);
    }

    [Fact]
    public void Holding_S_saves_once()
    {
        var manager = StartManager(Record(1, 2, 3, 4));
        saves.Engine.Input.QueueKey(Key.S, down: true);
        saves.Engine.Frame(FrameTime);
        // With the file gone, a second save would show by creating it again. No key-up is queued,
        // so S still counts as held in the next frame.
        File.Delete(DataFile);

        saves.Engine.Frame(FrameTime);

        Assert.False(File.Exists(DataFile));
    }

    /// <summary>
    /// The cut at 120 falls among the type bytes, just after the member names. The row with wrong
    /// types swaps those of level and exp; both are 4 bytes wide, so only the declared types are
    /// wrong and not the length.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "class not Data", new NrbfBytes().Header().Library().PrimitiveClass("PlayerData", NrbfBytes.DataMembers)
            .Int32(1).Single(2).Int32(3).Int32(4).MessageEnd().ToArray() },
        { "truncated", NrbfBytes.DataRecord(5, 6, 7, 8)[..120] },
        { "wrong member types", new NrbfBytes().Header().Library().PrimitiveClass("Data",
                ("level", NrbfBytes.SingleType), ("exp", NrbfBytes.Int32Type), ("health", NrbfBytes.Int32Type), ("speed", NrbfBytes.Int32Type))
            .Single(5).Int32(6).Int32(7).Int32(8).MessageEnd().ToArray() },
        { "random bytes", RandomBytes() },
        { "empty", [] },
    };

    private static byte[] RandomBytes()
    {
        // 148 is the length of a valid record, so the size alone doesn't give the noise away.
        var bytes = new byte[148];
        new Random(148).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_logs_an_error_and_leaves_data_as_it_was(string file, byte[] content)
    {
        File.WriteAllBytes(DataFile, content);
        var levelData = Record(2, 4.5f, 60, 3);

        var manager = StartManager(levelData);

        // The same object must still be there: a load that fails halfway may neither replace the
        // record nor fill in part of it.
        Assert.Same(levelData, manager.data);
        Assert.Equal((2, 4.5f, 60, 3), Values(manager.data));
        var error = Assert.Single(saves.Captured.Lines(LogLevel.Error));
        Assert.True(error.Contains(DataFile, StringComparison.Ordinal), $"{file}: {error}");
        // A failed load also leaves the file itself as it was.
        Assert.Equal(content, File.ReadAllBytes(DataFile));
    }

    [Fact]
    public void A_folder_or_named_pipe_at_the_file_is_reported_and_never_opened()
    {
        Directory.CreateDirectory(DataFile);
        var levelData = Record(2, 4.5f, 60, 3);
        Assert.Same(levelData, StartManager(levelData).data);
        Assert.Contains("a folder", Assert.Single(saves.Captured.Lines(LogLevel.Error)));

        if (!OperatingSystem.IsLinux()) return;
        Directory.Delete(DataFile);
        SaveGameTests.MakeFifo(DataFile);
        // Clears the folder's error so that Assert.Single below counts only the one for the pipe.
        saves.Captured.Clear();
        // Opening a pipe for reading blocks until something writes to it, so a manager that opened
        // it would hang; the time limit turns that into a failure. The engine is built inside the
        // call and uses the same directory and log.
        SaveGameTests.RunWithin(TimeSpan.FromSeconds(20), () =>
        {
            using var engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = saves.Path, Log = saves.Log, RandomSeed = 1 });
            engine.CreateObject("LoadManager").AddComponent<LoadManager>(m => m.data = levelData);
            engine.Frame(FrameTime);
        });
        Assert.Contains("named pipe", Assert.Single(saves.Captured.Lines(LogLevel.Error)));
    }

    [Fact]
    public void Saving_an_empty_record_writes_nothing_and_says_why()
    {
        // A good file is put in place first, to show that saving null neither empties nor deletes
        // it.
        File.WriteAllBytes(DataFile, NrbfBytes.DataRecord(1, 2, 3, 4));
        var manager = StartManager(Record(1, 2, 3, 4));
        manager.data = null;

        manager.Save();

        Assert.Equal(NrbfBytes.DataRecord(1, 2, 3, 4), File.ReadAllBytes(DataFile));
        Assert.True(saves.Captured.Contains(LogLevel.Warning, "no record to save"));
    }

    [Fact]
    public void A_failed_write_logs_an_error_and_leaves_the_previous_file()
    {
        var manager = StartManager(Record(1, 2, 3, 4));
        manager.Save();
        // A folder with the temporary file's name makes the next write fail before the real file
        // is touched. The first save has to come earlier, as it needs that name free.
        Directory.CreateDirectory(DataFile + ".tmp");

        manager.data!.level = 99;
        manager.Save();

        Assert.Equal(NrbfBytes.DataRecord(1, 2, 3, 4), File.ReadAllBytes(DataFile));
        Assert.True(saves.Captured.Contains(LogLevel.Error, "could not save"));
    }

    [Fact]
    public void The_file_is_created_in_a_data_directory_that_does_not_exist_yet()
    {
        // Removed before the manager starts, so loading has to cope with the missing directory and
        // Save has to create it.
        Directory.Delete(saves.Path, recursive: true);
        var manager = StartManager(Record(1, 2, 3, 4));

        manager.Save();

        Assert.Equal(NrbfBytes.DataRecord(1, 2, 3, 4), File.ReadAllBytes(DataFile));
    }
}
