/*
 * Exercises ProgressStore against real SQLite files: round trips, deletion, damaged files, and
 * files that cannot be written. Most tests write through one store, dispose it and open another on
 * the same folder, so that values must come from disk and not from memory. The shared log capture
 * shows whether opening was silent or reported an error. MakeDamagedFile and HoldWriteLock prepare
 * the bad situations, while IntegrityCheck and StoredKeys look at the file through a separate
 * connection, past the store itself.
 */
using Microsoft.Data.Sqlite;

namespace Tinderblade.Platform.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly DebugLog log = new();
    private readonly LogCapture capture;

    /// <summary>
    /// Capturing starts before a test opens its first store, so messages from that first opening
    /// are seen. The test framework builds a new instance for each test, which keeps folder and log
    /// separate.
    /// </summary>
    public ProgressStoreTests() => capture = log.Capture();

    public void Dispose() => dir.Dispose();

    private ProgressStore Open() => ProgressStore.Open(dir.Path, log);

    [Fact]
    public void ValuesSurviveDisposeAndReopen()
    {
        // None of these folders exists yet, so opening the store has to create the whole chain.
        var nested = Path.Combine(dir.Path, "not", "yet", "there");
        // This text would end the statement and drop the table if keys were pasted into SQL; it
        // has to come back as an ordinary key.
        const string hostileKey = "x'); DROP TABLE progress; --";
        using (var store = ProgressStore.Open(nested, log))
        {
            Assert.Equal(Path.Combine(nested, ProgressStore.FileName), store.FilePath);
            store.SetInt("coinscore", 120);
            store.SetInt("coinscore", 340);          // replaced, not duplicated
            store.SetInt("CoinScore", 7);            // keys are case-sensitive
            store.SetFloat("PlayerX", -12.5f);
            store.SetInt("PlayerY", 3);
            store.SetFloat("PlayerY", 4.25f);        // a key can change type
            store.SetInt(hostileKey, 1);
        }

        using (var store = ProgressStore.Open(nested, log))
        {
            Assert.Equal(340, store.GetInt("coinscore"));
            Assert.Equal(7, store.GetInt("CoinScore"));
            Assert.False(store.HasKey("COINSCORE"));
            Assert.Equal(-12.5f, store.GetFloat("PlayerX"));
            Assert.Equal(4.25f, store.GetFloat("PlayerY"));
            Assert.Equal(1, store.GetInt(hostileKey));
        }
        Assert.Empty(capture.Entries);
        // Seven writes leave five keys, since two of them replaced earlier values. Ordinal sorting
        // puts upper case before lower case, which fixes the expected order.
        Assert.Equal(new[] { "CoinScore", "PlayerX", "PlayerY", "coinscore", hostileKey }, StoredKeys(Path.Combine(nested, ProgressStore.FileName)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void KeysOfEveryLengthAndScriptAreStoredAsTheyAre()
    {
        // The key of each write is encoded into one kept buffer: a short key after a long one,
        // or a key that starts another, must not pick up what the last one left in it.
        var keys = new[] { new string('k', 300), "k", "", "kk", "coinscore", "coin", "clé", "κλειδί", "鍵🔑", new string('é', 100), "é" };
        var path = dir.File(ProgressStore.FileName);
        using (var store = Open())
        {
            for (var i = 0; i < keys.Length; i++)
            {
                // Types alternate along with the keys: index 0 stores the integer 0, index 1
                // stores the float 1.5. Reading an odd index as an integer must therefore give the
                // default, -1.
                if (i % 2 == 0) store.SetInt(keys[i], i);
                else store.SetFloat(keys[i], i + 0.5f);
                Assert.Equal(i % 2 == 0 ? i : -1, store.GetInt(keys[i], -1));
            }
        }
        // The second pass reads through a new store, so a key that was encoded wrongly the same
        // way for writing and reading in one session still has to match on disk.
        using (var store = Open())
        {
            for (var i = 0; i < keys.Length; i++)
            {
                if (i % 2 == 0) Assert.Equal(i, store.GetInt(keys[i], -1));
                else Assert.Equal(i + 0.5f, store.GetFloat(keys[i], -1f));
            }
        }
        Assert.Equal(keys.Order(StringComparer.Ordinal), StoredKeys(path).Order(StringComparer.Ordinal));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void AReadLeavesNoSnapshotOpenThatWouldHoldBackTheLog()
    {
        var path = dir.File(ProgressStore.FileName);
        using var store = Open();
        store.SetInt("coinscore", 5);
        // Both kinds of read run on a store that stays open. A statement left unfinished by either
        // would keep its read transaction alive and hold up the checkpoint below.
        Assert.Equal(5, store.GetInt("coinscore"));
        Assert.True(store.HasKey("coinscore"));

        // A checkpoint that empties the log completes only when no reader is in the middle of it.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(0L, reader.GetInt64(0)); // not held up
        Assert.Equal(0L, reader.GetInt64(1)); // the log is empty
    }

    [Fact]
    public void HasKeyDeleteKeyAndDeleteAll()
    {
        using (var store = Open())
        {
            Assert.False(store.HasKey("highScore"));
            store.SetInt("highScore", 0);
            store.SetFloat("PlayerX", 0f);
            store.SetInt("maxHealth", 100);
            Assert.True(store.HasKey("highScore"));  // a stored zero is still a key
            Assert.True(store.HasKey("PlayerX"));

            store.DeleteKey("highScore");
            store.DeleteKey("never-written");         // absent: nothing happens
            Assert.False(store.HasKey("highScore"));
            Assert.True(store.HasKey("maxHealth"));
        }

        // Opening again proves that the deletion reached the file and not only the running store.
        using (var store = Open())
        {
            Assert.False(store.HasKey("highScore"));
            Assert.Equal(100, store.GetInt("maxHealth"));
            store.DeleteAll();
            Assert.False(store.HasKey("maxHealth"));
            Assert.False(store.HasKey("PlayerX"));
            store.SetInt("attack1Damage", 10);        // still writable after delete-all
        }

        using (var store = Open())
        {
            Assert.False(store.HasKey("maxHealth"));
            Assert.Equal(10, store.GetInt("attack1Damage"));
        }
    }

    [Fact]
    public void AbsentKeysAndMismatchedTypesReadAsTheDefault()
    {
        using var store = Open();
        Assert.Equal(0, store.GetInt("myMana"));
        Assert.Equal(50, store.GetInt("myMana", 50));
        Assert.Equal(0f, store.GetFloat("PlayerZ"));
        Assert.Equal(1.5f, store.GetFloat("PlayerZ", 1.5f));

        store.SetInt("myMana", 55);
        store.SetFloat("PlayerZ", 2f);
        // The default is returned in both directions of a type mismatch, with no conversion: 55 is
        // not read as 55.0, nor 2.0 as 2.
        Assert.Equal(-1f, store.GetFloat("myMana", -1f));
        Assert.Equal(-1, store.GetInt("PlayerZ", -1));
        Assert.Equal(0, store.GetInt("PlayerZ"));
        // The mismatch leaves the stored value alone.
        Assert.Equal(55, store.GetInt("myMana"));
        Assert.Equal(2f, store.GetFloat("PlayerZ"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void IntegersRoundTripExactly(int value)
    {
        using (var store = Open()) store.SetInt("k", value);
        // The default always differs from the value under test, 1 for zero and 0 for the others,
        // so a lost key cannot pass as a stored one.
        using (var store = Open()) Assert.Equal(value, store.GetInt("k", value == 0 ? 1 : 0));
    }

    [Theory]
    [InlineData(0x00000000u)] // zero
    [InlineData(0x80000000u)] // negative zero
    [InlineData(0x7FC00000u)] // quiet NaN
    [InlineData(0xFFC00001u)] // negative NaN with a payload
    [InlineData(0x7F800001u)] // signalling NaN
    [InlineData(0x7F800000u)] // positive infinity
    [InlineData(0xFF800000u)] // negative infinity
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // largest finite
    [InlineData(0xFF7FFFFFu)] // most negative finite
    [InlineData(0x3F800001u)] // just above one: lost if widened through text
    public void FloatBitPatternsRoundTripExactly(uint bits)
    {
        var value = BitConverter.UInt32BitsToSingle(bits);
        using (var store = Open()) store.SetFloat("k", value);
        using (var store = Open())
        {
            Assert.True(store.HasKey("k"));
            // Bits are compared because NaN is not equal to itself and zero equals negative zero,
            // so comparing floats could hide a change. The default of 123 is none of the tested
            // patterns.
            Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat("k", 123f)));
        }
    }

    // Other programs' databases, or ours reshaped by hand, that the store must not write into.
    private static readonly Dictionary<string, string> ForeignSchemas = new()
    {
        ["another program's table"] = "CREATE TABLE scores (name TEXT, score REAL); INSERT INTO scores VALUES ('coinscore', 1.5)",
        ["progress table of another layout"] = "CREATE TABLE progress (name TEXT, score REAL); INSERT INTO progress VALUES ('coinscore', 1.5)",
        ["progress table without type checks"] = "CREATE TABLE progress (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID",
        ["progress table beside another"] =
            "CREATE TABLE progress (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID; CREATE TABLE notes (text TEXT)",
        ["progress table with a trigger"] =
            "CREATE TABLE progress (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID; " +
            "CREATE TRIGGER wipe AFTER INSERT ON progress BEGIN DELETE FROM progress; END",
    };

    /// <summary>
    /// Each name is a kind that MakeDamagedFile understands. An entry added to ForeignSchemas
    /// becomes a case by itself, but a new name in the literal list also needs a branch in that
    /// method's switch.
    /// </summary>
    public static TheoryData<string> DamageKinds => new(new[] { "random bytes", "truncated database", "header only", "short header", "unknown write format", "unknown read format", "bad page size", "bad payload fractions", "unknown schema format" }.Concat(ForeignSchemas.Keys));

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        var path = dir.File(ProgressStore.FileName);
        MakeDamagedFile(path, kind);
        // Read after the damage is done, as the reference for the copy that is moved aside.
        var original = File.ReadAllBytes(path);

        using (var store = Open())
        {
            var error = Assert.Single(capture.Lines(LogLevel.Error));
            Assert.Contains(path, error);
            Assert.Contains("damaged", error);

            // Several kinds hold a "coinscore" of their own before the store opens, so its absence
            // shows that nothing was carried over from the damaged file.
            Assert.False(store.HasKey("coinscore"));
            store.SetInt("coinscore", 9);
            Assert.Equal(9, store.GetInt("coinscore"));
        }

        // The damaged bytes are kept next to the store under a dated name, untouched.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, ProgressStore.FileName + ".damaged-*"));
        Assert.Matches(@"progress\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(aside, capture.Lines(LogLevel.Error).Single());

        // Drops the expected error so that the next opening can be checked for silence: the
        // replacement store must count as sound.
        capture.Clear();
        using (var store = Open()) Assert.Equal(9, store.GetInt("coinscore"));
        Assert.Empty(capture.Entries);
        Assert.Equal("ok", IntegrityCheck(path));
    }

    [Fact]
    public void EmptyFileIsAFreshStoreNotADamagedOne()
    {
        // What a process killed while creating the store leaves behind.
        File.WriteAllBytes(dir.File(ProgressStore.FileName), Array.Empty<byte>());
        // SQLite itself treats a file of zero bytes as an empty database, so there is nothing to
        // move aside.
        using (var store = Open()) store.SetInt("coinscore", 5);
        using (var store = Open()) Assert.Equal(5, store.GetInt("coinscore"));
        Assert.Empty(capture.Entries);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void WriteAheadLogOfADamagedStoreIsKeptWithIt()
    {
        // A store whose latest writes are still in its log when the main file goes bad: the
        // log holds the only copy of those writes, so it must be moved aside byte for byte.
        var path = dir.File(ProgressStore.FileName);
        // Enough long keys to fill many pages, so that cutting the main file in half below removes
        // real content.
        using (var store = Open())
        {
            for (var i = 0; i < 500; i++) store.SetInt($"key number {i} with a name long enough to fill pages", i);
        }
        byte[] main, wal;
        // The log must be read while the store is open, because SQLite folds it into the main file
        // and deletes it when the last connection closes. Both byte arrays are written back later
        // to rebuild the state of a store that was never closed.
        using (var store = Open())
        {
            store.SetInt("coinscore", 340);
            main = File.ReadAllBytes(path);
            wal = File.ReadAllBytes(path + "-wal");
        }
        Assert.True(wal.Length > 0, "the fixture should leave a write in the log");
        var truncated = main.AsSpan(0, main.Length / 2).ToArray();
        File.WriteAllBytes(path, truncated);
        File.WriteAllBytes(path + "-wal", wal);

        using (var store = Open()) Assert.False(store.HasKey("coinscore"));

        // Splitting at quotation marks puts quoted texts at odd positions: a "b" c "d" gives b at
        // 1 and d at 3. The second quoted text in the message is the path of the moved file.
        var aside = Assert.Single(capture.Lines(LogLevel.Error)).Split('"')[3];
        Assert.Equal(truncated, File.ReadAllBytes(aside));
        // The log keeps its "-wal" ending after the new name, which is how SQLite pairs a log with
        // its database.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void StoreDamagedTwiceInOneSecondKeepsBothCopies()
    {
        var path = dir.File(ProgressStore.FileName);
        // The clock stands still, so both damaged files ask for the same dated name,
        // 20250304-050607.
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        MakeDamagedFile(path, "random bytes");
        var first = File.ReadAllBytes(path);
        ProgressStore.Open(dir.Path, log, ProgressSync.Full, clock).Dispose();
        // Reversed bytes are still no database, yet differ from the first set, so the two copies
        // can be told apart.
        File.WriteAllBytes(path, first.Reverse().ToArray());
        ProgressStore.Open(dir.Path, log, ProgressSync.Full, clock).Dispose();

        Assert.Equal(first, File.ReadAllBytes(path + ".damaged-20250304-050607"));
        // The second copy gets the suffix -2 and does not overwrite the first.
        Assert.Equal(first.Reverse(), File.ReadAllBytes(path + ".damaged-20250304-050607-2"));
        Assert.Equal(2, capture.Lines(LogLevel.Error).Count());
    }

    /// <summary>
    /// Its local zone is UTC, so the expected file names do not depend on the zone of the machine
    /// running the tests.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Leaves a file of the given kind at the path with no store open on it. Some kinds call this
    /// method again to build a truncated database and then cut it further. Nothing may be logged
    /// while doing so, since callers count the errors of the opening that follows.
    /// </summary>
    private void MakeDamagedFile(string path, string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(20240601).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated database":
                // The store is disposed before the cut, which brings its writes from the log into
                // the main file, so the length measured next covers them.
                using (var store = Open())
                {
                    for (var i = 0; i < 500; i++) store.SetInt($"key number {i} with a name long enough to fill pages", i);
                }
                var length = new FileInfo(path).Length;
                Assert.True(length > 16 * 1024, "the fixture should span many pages");
                using (var file = new FileStream(path, FileMode.Open)) file.SetLength(length / 2);
                break;
            case "header only":
                MakeDamagedFile(path, "truncated database");
                // The SQLite header is 100 bytes long, so this leaves it whole with no page
                // complete, whereas the next kind cuts through the header itself.
                using (var file = new FileStream(path, FileMode.Open)) file.SetLength(100);
                break;
            case "short header":
                MakeDamagedFile(path, "truncated database");
                using (var file = new FileStream(path, FileMode.Open)) file.SetLength(40);
                break;
            // A sound store with one header byte changed; the write-format byte in particular lets
            // the file open read-only, so without a check every later write of every run fails.
            case "unknown write format": PatchedStore(path, 18, 3); break;
            case "unknown read format": PatchedStore(path, 19, 3); break;
            // This is the low byte of a two-byte page size. A size of 4096 is stored as 0x10 0x00;
            // the change makes it 0x1010, or 4112, which is not a power of two.
            case "bad page size": PatchedStore(path, 17, 0x10); break;
            case "bad payload fractions": PatchedStore(path, 21, 65); break;
            case "unknown schema format": PatchedStore(path, 47, 9); break;
            // Takes the kinds that are keys of ForeignSchemas and fetches their SQL in the same
            // step. A name found in neither place falls through to the exception below.
            case var foreign when ForeignSchemas.TryGetValue(foreign, out var sql):
                // Without pooling, disposing the connection really closes the file, so the store
                // opened later meets no leftover handle.
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        // The fixtures must be silent, or the single error expected by the test could come from
        // here.
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// Builds a sound store, closes it, and then overwrites one byte in place. FileMode.Open keeps
    /// the remaining content and the length, so that byte is the only difference.
    /// </summary>
    private void PatchedStore(string path, int offset, byte value)
    {
        using (var store = Open()) store.SetInt("coinscore", 1);
        using var file = new FileStream(path, FileMode.Open);
        file.Position = offset;
        file.WriteByte(value);
    }

    /// <summary>Another running copy of the game, holding the store's write lock.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        // An immediate transaction takes the write lock at once, where a plain BEGIN would wait
        // for its first write.
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        // The transaction is left open on purpose, and the caller owns the connection. Disposing
        // it rolls back and frees the lock.
        return other;
    }

    [Fact]
    public void StoreLockedByAnotherCopyAtOpenKeepsThisRunInMemoryAndLeavesTheFileAlone()
    {
        var path = dir.File(ProgressStore.FileName);
        using (var store = Open()) store.SetInt("coinscore", 40);

        // The store is disposed before the lock is released, so even its closing happens while the
        // file cannot be written.
        using (HoldWriteLock(path))
        using (var store = Open())
        {
            Assert.False(store.IsSaving);
            var error = Assert.Single(capture.Lines(LogLevel.Error));
            Assert.Contains(path, error);
            Assert.Contains("cannot be written", error);
            Assert.Equal(40, store.GetInt("coinscore"));   // what the file holds is still there
            store.SetInt("coinscore", 55);
            store.SetFloat("PlayerX", 2.5f);
            store.DeleteKey("never-written");
            Assert.Equal(55, store.GetInt("coinscore"));
            Assert.Equal(2.5f, store.GetFloat("PlayerX"));
            Assert.Single(capture.Lines(LogLevel.Error));   // said once, not per write
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        capture.Clear();
        // With the lock gone, a new store saves again and sees 40; the 55 and PlayerX lived only
        // in the memory of the earlier run.
        using (var store = Open())
        {
            Assert.True(store.IsSaving);
            Assert.Equal(40, store.GetInt("coinscore"));
            Assert.False(store.HasKey("PlayerX"));
        }
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void StoreThatStopsBeingWritableInTheRunCarriesOnInMemory()
    {
        var path = dir.File(ProgressStore.FileName);
        using var store = Open();
        store.SetInt("coinscore", 10);
        store.SetInt("keys", 2);
        var stopped = new List<string>();
        // Attached before the lock is taken, so the handler is in place for the first write that
        // fails.
        store.SavingStopped += stopped.Add;

        using (HoldWriteLock(path))
        {
            // The first write to meet the lock ends saving for this store, and the changes after
            // it go to memory only. Three changes therefore give one notice and one logged error.
            store.SetInt("coinscore", 11);
            store.DeleteKey("keys");
            store.SetInt("highScore", 3);
        }

        // The lock has already been released here, yet the store does not go back to saving.
        Assert.False(store.IsSaving);
        Assert.Equal(store.NotSavingReason, Assert.Single(stopped));
        Assert.Single(capture.Lines(LogLevel.Error));
        Assert.Equal(11, store.GetInt("coinscore"));
        Assert.False(store.HasKey("keys"));
        Assert.Equal(3, store.GetInt("highScore"));
        // The file still holds the last values that were committed.
        Assert.Equal(new[] { "coinscore", "keys" }, StoredKeys(path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void DataFolderThatCannotBeCreatedKeepsTheRunInMemory()
    {
        // An ordinary file stands where a parent folder would be needed, so creating the data
        // folder fails whatever the user's permissions.
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        using var store = ProgressStore.Open(Path.Combine(blocker, "data"), log);
        Assert.False(store.IsSaving);
        store.SetInt("coinscore", 5);
        Assert.Equal(5, store.GetInt("coinscore"));
        Assert.Contains("cannot be written", Assert.Single(capture.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// Returns the first row of SQLite's own check, which is "ok" for a sound file and otherwise
    /// describes a problem. The connection is read-only and unpooled, so it neither changes the
    /// file nor keeps it open.
    /// </summary>
    internal static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the keys straight from the table, so a test sees what is committed in the file even
    /// when a store holds newer values in memory. The query sets no order, so callers sort the
    /// result or turn it into a set.
    /// </summary>
    internal static List<string> StoredKeys(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM progress";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }
}
