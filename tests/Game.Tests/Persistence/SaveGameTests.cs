/*
 * Follows the JSON save record from SaveGame's static Instance, Save and Load down to FileManager,
 * comparing the record in memory with data.json and the captured log. SaveDirectory forgets the
 * static record when it starts, restarts or ends an engine, so a test begins with nothing loaded
 * and its first use of Instance reads the file. Tests therefore prepare the file before touching
 * Instance, and call Restart where a value must come back from disk.
 */
using System.Numerics;
using System.Text;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

public sealed class SaveGameTests : IDisposable
{
    /// <summary>
    /// Compared as exact text, so member order and the lack of spaces count as part of the format.
    /// </summary>
    private const string DefaultJson = """{"PlayerName":"Player","XP":0,"PlayerPosition":{"x":0,"y":0,"z":0}}""";

    private readonly SaveDirectory saves = new();

    public void Dispose() => saves.Dispose();

    private string JsonFile => saves.File("data.json");

    [Fact]
    public void Without_a_file_the_default_record_is_used_and_saved_as_three_members_in_order()
    {
        var record = SaveGame.Instance;
        Assert.Equal(("Player", 0, Vector3.Zero), (record.PlayerName, record.XP, record.PlayerPosition));
        // Reading Instance makes the default in memory only; the file appears with the first Save.
        Assert.False(File.Exists(JsonFile));

        SaveGame.Save();

        Assert.Equal(DefaultJson, File.ReadAllText(JsonFile));
        Assert.Empty(Directory.GetFiles(saves.Path, "*.tmp"));
        // A missing file is a normal first run and must log nothing, unlike a damaged one.
        Assert.Empty(saves.Captured.Entries);
    }

    /// <summary>
    /// The rows cover characters JSON must escape, the ends of the number ranges, and floats that
    /// are easily lost: negative zero, the smallest positive float, and 16777217, which a float
    /// already rounds to 16777216 before it is saved.
    /// </summary>
    [Theory]
    [InlineData("Player", 7, 1.5f, -2f, 0f)]
    [InlineData("Ünï \"quoted\" \\ </name>", -1, 0.1f, 1e-7f, -3.4e38f)]
    [InlineData("", int.MaxValue, -0f, float.Epsilon, 16777217f)]
    public void A_saved_record_reads_back_the_same_in_the_next_run(string name, int xp, float x, float y, float z)
    {
        SaveGame.Instance.PlayerName = name;
        SaveGame.Instance.XP = xp;
        SaveGame.Instance.PlayerPosition = new Vector3(x, y, z);
        SaveGame.Save();

        saves.Restart();

        var read = SaveGame.Instance;
        Assert.Equal((name, xp), (read.PlayerName, read.XP));
        // Bits are compared because 0f equals -0f, so a lost sign would pass an ordinary
        // comparison.
        Assert.Equal(
            new[] { x, y, z }.Select(BitConverter.SingleToInt32Bits),
            new[] { read.PlayerPosition.X, read.PlayerPosition.Y, read.PlayerPosition.Z }.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void The_file_is_read_once_until_Load_is_called_again()
    {
        File.WriteAllText(JsonFile, """{"PlayerName":"A","XP":1,"PlayerPosition":{"x":0,"y":0,"z":0}}""");
        var first = SaveGame.Instance;
        File.WriteAllText(JsonFile, """{"PlayerName":"B","XP":2,"PlayerPosition":{"x":0,"y":0,"z":0}}""");
        Assert.Same(first, SaveGame.Instance);

        SaveGame.Load();

        Assert.Equal("B", SaveGame.Instance.PlayerName);
    }

    /// <summary>
    /// Each row is a label for the failure message and the bytes of the file. The cut at 30
    /// characters falls just after the comma behind "XP":0, so two members are complete and the
    /// record must still be refused whole. 1e12 is beyond an int and 1e39 beyond a float, whose
    /// largest value is about 3.4e38. The last row exceeds MaxRecordBytes by the 17 bytes around
    /// the name.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes(DefaultJson[..30]) },
        { "null", "null"u8.ToArray() },
        { "an array", "[1,2,3]"u8.ToArray() },
        { "name null", """{"PlayerName":null,"XP":0}"""u8.ToArray() },
        { "XP as text", """{"PlayerName":"P","XP":"seven"}"""u8.ToArray() },
        { "XP too large", """{"XP":1e12}"""u8.ToArray() },
        { "position as a number", """{"PlayerPosition":3}"""u8.ToArray() },
        { "x as text", """{"PlayerPosition":{"x":"a","y":0,"z":0}}"""u8.ToArray() },
        { "x beyond a float", """{"PlayerPosition":{"x":1e39,"y":0,"z":0}}"""u8.ToArray() },
        { "not UTF-8", [0xFF, 0xFE, 0x00, 0x7B] },
        { "XP twice", """{"PlayerName":"P","XP":1,"XP":900}"""u8.ToArray() },
        { "x twice", """{"PlayerPosition":{"x":1,"y":0,"z":0,"x":5}}"""u8.ToArray() },
        { "larger than a record can be", Encoding.UTF8.GetBytes("{\"PlayerName\":\"" + new string('a', FileManager.MaxRecordBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_logs_an_error_gives_the_default_and_stays_until_the_next_save(string file, byte[] content)
    {
        File.WriteAllBytes(JsonFile, content);

        var record = SaveGame.Instance;

        Assert.Equal(("Player", 0, Vector3.Zero), (record.PlayerName, record.XP, record.PlayerPosition));
        Assert.True(saves.Captured.Contains(LogLevel.Error, JsonFile), $"{file}: {string.Join(" | ", saves.Captured.Entries)}");
        // Loading must leave the damaged bytes as they were; only the Save below replaces them.
        Assert.Equal(content, File.ReadAllBytes(JsonFile));

        SaveGame.Save();
        Assert.Equal(DefaultJson, File.ReadAllText(JsonFile));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_reported_as_damaged()
    {
        Directory.CreateDirectory(JsonFile);

        Assert.Equal(0, SaveGame.Instance.XP);

        Assert.True(saves.Captured.Contains(LogLevel.Error, "a folder"), string.Join(" | ", saves.Captured.Entries));
        Assert.True(Directory.Exists(JsonFile));
    }

    [Fact]
    public void A_named_pipe_where_the_file_should_be_is_reported_and_never_opened()
    {
        // The pipe is made with the mkfifo command, so on other systems the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        MakeFifo(JsonFile);

        // Opening the pipe for reading would wait for a writer for ever: the load runs on a
        // thread of its own (with its own engine) so that a hang fails the test instead.
        var xp = -1;
        // The value -1 set above is neither the default nor a loaded value, so the 0 checked below
        // shows that the load returned.
        RunWithin(TimeSpan.FromSeconds(20), () =>
        {
            // This engine shares the directory and the log of the outer one, so its errors arrive
            // in saves.Captured.
            using var engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = saves.Path, Log = saves.Log, RandomSeed = 1 });
            xp = FileManager.Load<SaveGame>("data.json").XP;
        });

        Assert.Equal(0, xp);
        Assert.True(saves.Captured.Contains(LogLevel.Error, "named pipe"), string.Join(" | ", saves.Captured.Entries));
    }

    /// <summary>
    /// Runs the action on its own thread and fails the test if it takes longer than the limit or
    /// throws. An exception is carried back through a local, since one left unhandled on a thread
    /// would end the whole test process. The thread is a background one so that a hung action
    /// cannot keep the process alive.
    /// </summary>
    internal static void RunWithin(TimeSpan limit, Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(limit), "the load hung");
        // Read only after Join has succeeded, when the thread has finished and its write to
        // failure is visible here.
        if (failure != null) throw new Xunit.Sdk.XunitException("the load failed: " + failure);
    }

    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // A non-zero exit code means no pipe was made, and the test would otherwise go on without
        // one.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_save_clears_temporary_files_an_interrupted_save_left()
    {
        File.WriteAllText(JsonFile + ".tmp", "half a rec");
        File.WriteAllText(JsonFile + ".tmp.1", "older");
        File.WriteAllText(saves.File("other.json.tmp"), "not ours");

        SaveGame.Instance.XP = 4;
        SaveGame.Save();

        Assert.Contains("\"XP\":4", File.ReadAllText(JsonFile));
        // The pattern also matches data.json.tmp.1, so both leftovers must be gone while the other
        // file's temporary stays.
        Assert.Equal(new[] { "other.json.tmp" }, Directory.GetFiles(saves.Path, "*.tmp*").Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_before_anything_is_loaded_writes_nothing_and_says_why()
    {
        File.WriteAllText(JsonFile, """{"PlayerName":"Kept","XP":3,"PlayerPosition":{"x":0,"y":0,"z":0}}""");

        // Instance is deliberately not touched first, as that would load the file. Writing a
        // default record here would wipe out the player's "Kept" one.
        SaveGame.Save();

        Assert.Contains("Kept", File.ReadAllText(JsonFile));
        Assert.True(saves.Captured.Contains(LogLevel.Warning, "nothing is loaded yet"));
    }

    [Fact]
    public void A_failed_write_logs_an_error_and_leaves_the_previous_file()
    {
        SaveGame.Instance.XP = 5;
        SaveGame.Save();
        var before = File.ReadAllBytes(JsonFile);
        // A directory where the temporary file would go makes the write fail before the target is touched.
        Directory.CreateDirectory(JsonFile + ".tmp");

        SaveGame.Instance.XP = 6;
        SaveGame.Save();

        Assert.Equal(before, File.ReadAllBytes(JsonFile));
        Assert.True(saves.Captured.Contains(LogLevel.Error, "could not save"));
    }

    [Fact]
    public void A_record_that_JSON_cannot_hold_is_refused_and_the_previous_file_kept()
    {
        SaveGame.Instance.XP = 1;
        SaveGame.Save();
        var before = File.ReadAllBytes(JsonFile);

        // JSON has no number for NaN, so the record cannot be written and the good file must
        // survive the attempt.
        SaveGame.Instance.PlayerPosition = new Vector3(float.NaN, 0, 0);
        SaveGame.Save();

        Assert.Equal(before, File.ReadAllBytes(JsonFile));
        Assert.True(saves.Captured.Contains(LogLevel.Error, "could not save"));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/data.json")]
    [InlineData("/tmp/data.json")]
    [InlineData("..")]
    [InlineData("")]
    public void File_names_that_leave_the_directory_are_refused(string filename)
    {
        FileManager.Save(filename, new SaveGame { XP = 9 });
        var loaded = FileManager.Load<SaveGame>(filename);

        Assert.Equal(0, loaded.XP);
        // One error comes from Save and one from Load, so both check the name.
        Assert.Equal(2, saves.Captured.Lines(LogLevel.Error).Count(l => l.Contains("not a plain file name")));
        Assert.False(File.Exists(Path.Join(Path.GetDirectoryName(saves.Path)!, "escape.json")));
        // Folders are listed too, so even an empty "sub" made on the way to a refused file would
        // fail this.
        Assert.Empty(Directory.EnumerateFileSystemEntries(saves.Path));
    }
}
