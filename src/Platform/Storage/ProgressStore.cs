using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

[assembly: InternalsVisibleTo("Tinderblade.StoreBench")]
[assembly: InternalsVisibleTo("Micro")]

namespace Tinderblade.Platform;

/// <summary>How hard SQLite pushes each commit to the disk.</summary>
internal enum ProgressSync
{
    /// <summary>Every commit is synced to the disk: survives a killed process and a power cut.</summary>
    Full,
    /// <summary>Commits survive a killed process; the last few may be lost on a power cut.</summary>
    Normal,
}

/// <summary>
/// The persistent key-value store of the game's progress: named 32-bit integers and floats in
/// one SQLite file in the persistent-data directory.
/// </summary>
/// <remarks>
/// Every write is its own committed transaction before the call returns, so a killed process
/// loses nothing that was written. Each value is stored with its type: reading an integer key
/// with <see cref="GetFloat"/> or a float key with <see cref="GetInt"/> returns the default, the
/// way a typed preference store does, rather than reinterpreting the bits. Floats are kept as
/// their IEEE-754 bit pattern, so every 32-bit float (negative zero, NaN payloads, infinities,
/// subnormals) reads back exactly. A file that is not a sound store is moved aside, not emptied.
/// A sound file that cannot be written (the disk is full, the folder is read-only, another
/// running copy holds the lock) is left alone: the store keeps this run's values in memory,
/// logs once and reports it through <see cref="IsSaving"/> and <see cref="SavingStopped"/>.
/// Main thread only: the store does no locking of its own.
/// </remarks>
public sealed class ProgressStore : IDisposable
{
    public const string FileName = "progress.db";

    private const string IntType = "int";
    private const string FloatType = "float";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS progress (" +
        " key TEXT NOT NULL PRIMARY KEY," +
        " type TEXT NOT NULL CHECK (type IN ('int', 'float'))," +
        " value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)" +
        ") STRICT, WITHOUT ROWID";

    private static readonly string[] ExpectedColumns = { "key TEXT NOT NULL PRIMARY KEY", "type TEXT NOT NULL", "value INTEGER NOT NULL" };

    /// <summary>The files SQLite keeps next to a database: write-ahead log, its index, rollback journal.</summary>
    private static readonly string[] Sidecars = { "-wal", "-shm", "-journal" };

    /// <summary>How long a write or read waits for another connection's lock before it counts as failed.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection? connection;
    private readonly DebugLog log;
    // The reads and writes of play go straight to SQLite's own prepared statements: the key is
    // encoded into a kept buffer and bound in place, so a coin banked or a checkpoint kept
    // allocates nothing. Deletes are rare and go through the command objects.
    private readonly sqlite3_stmt select = null!;
    private readonly sqlite3_stmt upsert = null!;
    private byte[] keyBytes = new byte[64];
    private readonly SqliteCommand delete = null!;
    private readonly SqliteParameter deleteKey = null!;
    private readonly SqliteCommand deleteAll = null!;
    private bool disposed;

    /// <summary>This run's values once the file can no longer be written; null while it can.</summary>
    private Dictionary<string, (string Type, int Value)>? memory;

    public string FilePath { get; }

    /// <summary>False once writes no longer reach the file: values then last only for this run.</summary>
    public bool IsSaving => memory == null;

    /// <summary>Why the store stopped saving; empty while it saves.</summary>
    public string NotSavingReason { get; private set; } = "";

    /// <summary>Raised once, on the main thread, when the store stops saving, with the reason.</summary>
    public event Action<string>? SavingStopped;

    /// <summary>A store that never had a usable file: everything stays in memory from the start.</summary>
    private ProgressStore(string filePath, DebugLog log, Dictionary<string, (string, int)> values, string reason)
    {
        FilePath = filePath;
        this.log = log;
        memory = values;
        NotSavingReason = reason;
    }

    private ProgressStore(string filePath, SqliteConnection connection, DebugLog log)
    {
        FilePath = filePath;
        this.connection = connection;
        this.log = log;

        // Prepared once; each call only rebinds the parameters. The type column only ever holds
        // "int" or "float", so the read asks for "is it an int" as a number, not for the text.
        select = PrepareRaw(connection, "SELECT type = 'int', value FROM progress WHERE key = ?1");
        upsert = PrepareRaw(connection,
            "INSERT INTO progress (key, type, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value");

        delete = Prepare("DELETE FROM progress WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = Prepare("DELETE FROM progress");

        foreach (var command in new[] { delete, deleteAll })
            command.Prepare();
        WarmNativeCalls(connection);
    }

    /// <summary>
    /// Every native call a read or a write makes, made once now on a statement of its own: each
    /// finds its way into the library at its first call, the library's name made into a string
    /// then, which would be in the middle of play (a level's first coin read or saved).
    /// </summary>
    private static void WarmNativeCalls(SqliteConnection connection)
    {
        using var warm = PrepareRaw(connection, "SELECT ?2 = 'int', ?3 WHERE ?1 IS NOT NULL");
        raw.sqlite3_bind_text(warm, 1, "key"u8);
        raw.sqlite3_bind_text(warm, 2, "int"u8);
        raw.sqlite3_bind_int(warm, 3, 0);
        if (raw.sqlite3_step(warm) == raw.SQLITE_ROW)
        {
            raw.sqlite3_column_int(warm, 0);
            raw.sqlite3_column_int64(warm, 1);
        }
        raw.sqlite3_reset(warm);
    }

    private static sqlite3_stmt PrepareRaw(SqliteConnection connection, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return statement;
    }

    /// <summary>Opens the store in <paramref name="dataDirectory"/>, creating both if needed.</summary>
    public static ProgressStore Open(string dataDirectory, DebugLog log) => Open(dataDirectory, log, ProgressSync.Full, TimeProvider.System);

    /// <param name="clock">Dates the name of a damaged file when it is moved aside.</param>
    internal static ProgressStore Open(string dataDirectory, DebugLog log, ProgressSync sync, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        var filePath = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(filePath, log, ex.Message);
        }

        var foundSidecars = Sidecars.Where(suffix => File.Exists(filePath + suffix)).ToList();
        ProgressStore? store;
        string damage;
        try
        {
            damage = HeaderDamage(filePath);
            store = damage.Length == 0 ? TryOpen(filePath, sync, log, out damage) : null;
        }
        catch (Exception ex) when (IsUnwritable(ex))
        {
            return InMemory(filePath, log, Reason(ex));
        }
        if (store != null) return store;

        try
        {
            RemoveCheckLeftovers(filePath, foundSidecars);
            var movedTo = MoveAside(filePath, clock.GetLocalNow());
            log.Error($"progress store \"{filePath}\" is damaged ({damage}); moved it aside to \"{movedTo}\", starting a fresh store");
            store = TryOpen(filePath, sync, log, out damage);
        }
        catch (Exception ex) when (IsUnwritable(ex))
        {
            // The damaged file could not be set aside or replaced: it stays exactly as it is.
            return InMemory(filePath, log, Reason(ex), readExisting: false);
        }
        return store ?? throw new IOException($"progress store \"{filePath}\" could not be started afresh: {damage}");
    }

    /// <summary>
    /// What SQLite would not call damage but cannot work with: a header that is not a store's, a
    /// file-format byte it does not know, or a write-version byte that opens the file read-only
    /// so that every write fails. Empty when the header is sound or there is no file yet.
    /// </summary>
    private static string HeaderDamage(string filePath)
    {
        if (!File.Exists(filePath)) return "";
        Span<byte> header = stackalloc byte[100];
        int read;
        using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (file.Length == 0) return "";
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < header.Length) return $"{read} bytes, shorter than a database header";
        if (!header[..16].SequenceEqual("SQLite format 3\0"u8)) return "not a database";
        var pageSize = header[16] << 8 | header[17];
        if (pageSize != 1 && (pageSize < 512 || (pageSize & (pageSize - 1)) != 0))
            return $"unusable page size {pageSize}";
        if (header[18] is not (1 or 2)) return $"unsupported write format {header[18]}";
        if (header[19] is not (1 or 2)) return $"unsupported read format {header[19]}";
        if (header[21] != 64 || header[22] != 32 || header[23] != 32) return "unusable payload fractions";
        var schemaFormat = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[44..]);
        if (schemaFormat > 4) return $"unsupported schema format {schemaFormat}";
        var encoding = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[56..]);
        if (encoding > 3) return $"unknown text encoding {encoding}";
        return "";
    }

    /// <summary>A store that keeps this run's values in memory because the file cannot be written.</summary>
    private static ProgressStore InMemory(string filePath, DebugLog log, string reason, bool readExisting = true)
    {
        var values = readExisting ? ReadWhatCanBeRead(filePath) : new Dictionary<string, (string, int)>();
        var store = new ProgressStore(filePath, log, values, reason);
        store.LogNotSaving();
        return store;
    }

    /// <summary>The values of a file that cannot be written, read without changing it; none if unreadable.</summary>
    private static Dictionary<string, (string, int)> ReadWhatCanBeRead(string filePath)
    {
        var values = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        if (!File.Exists(filePath)) return values;
        try
        {
            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = filePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString();
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            ReadAll(connection, values);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidCastException)
        {
            values.Clear();
        }
        return values;
    }

    private static void ReadAll(SqliteConnection connection, Dictionary<string, (string, int)> into)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM progress";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var type = reader.GetString(1);
            if (type is IntType or FloatType) into[reader.GetString(0)] = (type, (int)reader.GetInt64(2));
        }
    }

    /// <summary>Failures that mean "cannot write here now", not "the file is bad".</summary>
    private static bool IsUnwritable(Exception ex) =>
        ex is SqliteException sqlite ? !IsDamage(sqlite) : ex is IOException or UnauthorizedAccessException;

    private static string Reason(Exception ex) => ex is SqliteException sqlite ? sqlite.Message.TrimEnd('.') : ex.Message.TrimEnd('.');

    private void LogNotSaving() =>
        log.Error($"progress store \"{FilePath}\" cannot be written ({NotSavingReason}); this run's progress is kept in memory and will not be saved");

    /// <summary>
    /// From now on the store works in memory, starting from what the file holds. The file is
    /// never touched again in this run, so whatever it held stays as it was.
    /// </summary>
    private void StopSaving(Exception ex)
    {
        var values = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        try
        {
            ReadAll(connection!, values);
        }
        catch (SqliteException)
        {
            // Reading failed too: start from a second, read-only look at the file.
            values = ReadWhatCanBeRead(FilePath);
        }
        memory = values;
        NotSavingReason = Reason(ex);
        LogNotSaving();
        SavingStopped?.Invoke(NotSavingReason);
    }

    /// <summary>
    /// Opens and checks the file. Returns null with the reason when the file is damaged; other
    /// failures (a locked file, no permission) are not damage and are thrown as they are.
    /// </summary>
    private static ProgressStore? TryOpen(string filePath, ProgressSync sync, DebugLog log, out string damage)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // Another running copy holding the lock is waited for briefly, not for half a minute.
            DefaultTimeout = 1,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();

            // Until the file is known to be sound, closing must not fold the write-ahead log
            // into it and delete the log: a damaged store is set aside exactly as it was found.
            SetCheckpointOnClose(connection, false);

            // Both checks only read, so nothing has been written when they fail.
            var check = ScalarText(connection, "PRAGMA integrity_check(1)");
            if (check != "ok")
            {
                damage = "integrity check: " + check;
                connection.Dispose();
                return null;
            }
            var foreign = ForeignSchema(connection);
            if (foreign != null)
            {
                damage = foreign;
                connection.Dispose();
                return null;
            }

            var mode = ScalarText(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"progress store \"{filePath}\" cannot use a write-ahead log (journal mode {mode})");
            Execute(connection, sync == ProgressSync.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
            Execute(connection, CreateTable);
            TrialWrite(connection);
            SetCheckpointOnClose(connection, true);

            damage = "";
            return new ProgressStore(filePath, connection, log);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            damage = ex.Message;
            connection.Dispose();
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the write lock and writes a row, then rolls it back: a store that opens but could not
    /// save (read-only file or folder, a lock held by another copy) fails here, not at the first save.
    /// </summary>
    private static void TrialWrite(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            Execute(connection, "INSERT INTO progress (key, type, value) VALUES (char(0), 'int', 0) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        }
        finally
        {
            Execute(connection, "ROLLBACK");
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        var rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>
    /// Null when the file holds nothing or exactly the progress table; otherwise what is wrong.
    /// Another program's database, or a table reshaped by hand, is not written into.
    /// </summary>
    private static string? ForeignSchema(SqliteConnection connection)
    {
        var objects = new List<string>();
        using (var command = connection.CreateCommand())
        {
            // A table's automatic indexes are SQLite's own and come with the table.
            command.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY type, name";
            using var reader = command.ExecuteReader();
            while (reader.Read()) objects.Add($"{reader.GetString(0)} {reader.GetString(1)}");
        }
        if (objects.Count == 0) return null;
        if (objects is not ["table progress"])
            return "unexpected contents: " + string.Join(", ", objects);

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('progress') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)} {reader.GetString(1)}{(reader.GetInt64(2) != 0 ? " NOT NULL" : "")}{(reader.GetInt64(3) != 0 ? " PRIMARY KEY" : "")}");
        }
        if (!columns.SequenceEqual(ExpectedColumns))
            return "unexpected table layout: " + string.Join(", ", columns);

        // Without STRICT a value of any type could sit in the value column.
        if (ScalarText(connection, "SELECT strict FROM pragma_table_list('progress')") != "1")
            return "progress table is not strict";
        return null;
    }

    private static bool IsDamage(SqliteException ex)
    {
        const int Corrupt = 11, NotADatabase = 26;
        var primary = ex.SqliteErrorCode & 0xFF;
        return primary is Corrupt or NotADatabase;
    }

    /// <summary>
    /// Merely reading a store in write-ahead mode makes SQLite create an empty log and its
    /// index. Those are ours, not part of what was found, so they are not kept with it.
    /// </summary>
    private static void RemoveCheckLeftovers(string filePath, List<string> foundSidecars)
    {
        foreach (var suffix in Sidecars.Except(foundSidecars))
        {
            var path = filePath + suffix;
            var file = new FileInfo(path);
            if (file.Exists && (suffix == "-shm" || file.Length == 0))
                file.Delete();
        }
    }

    /// <summary>Renames the file and its log files next to it, keeping them for inspection.</summary>
    private static string MoveAside(string filePath, DateTimeOffset now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{filePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || Sidecars.Any(suffix => File.Exists(target + suffix)); n++)
            target = $"{filePath}.damaged-{stamp}-{n}";

        // The log files keep SQLite's naming so the moved copy still opens with its log.
        foreach (var suffix in Sidecars)
        {
            if (File.Exists(filePath + suffix))
                File.Move(filePath + suffix, target + suffix);
        }
        if (File.Exists(filePath))
            File.Move(filePath, target);
        return target;
    }

    public bool HasKey(string key) => Read(key, out _, out _);

    /// <summary>The integer stored under <paramref name="key"/>; the default when absent or stored as a float.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, out var type, out var value) && type == IntType ? (int)value : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; the default when absent or stored as an integer.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, out var type, out var value) && type == FloatType ? BitConverter.Int32BitsToSingle((int)value) : defaultValue;

    /// <summary>Creates or replaces <paramref name="key"/> and commits it before returning.</summary>
    public void SetInt(string key, int value) => Write(key, IntType, value);

    /// <summary>Creates or replaces <paramref name="key"/> and commits it before returning.</summary>
    public void SetFloat(string key, float value) => Write(key, FloatType, BitConverter.SingleToInt32Bits(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (memory == null)
        {
            try
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                return;
            }
            catch (SqliteException ex)
            {
                StopSaving(ex);
            }
        }
        memory!.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        if (memory == null)
        {
            try
            {
                deleteAll.ExecuteNonQuery();
                return;
            }
            catch (SqliteException ex)
            {
                StopSaving(ex);
            }
        }
        memory!.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (connection == null) return;
        select.Dispose();
        upsert.Dispose();
        foreach (var command in new[] { delete, deleteAll })
            command.Dispose();
        // Closing the last connection checkpoints the log into the main file.
        connection.Dispose();
    }

    private bool Read(string key, out string type, out long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (memory == null)
        {
            try
            {
                BindKey(select, key);
                var rc = Step(select);
                if (rc == raw.SQLITE_ROW)
                {
                    type = raw.sqlite3_column_int(select, 0) != 0 ? IntType : FloatType;
                    value = raw.sqlite3_column_int64(select, 1);
                    // Reset at once: a statement left on its row holds the file's read snapshot.
                    raw.sqlite3_reset(select);
                    return true;
                }
                Check(rc, raw.SQLITE_DONE);
                type = "";
                value = 0;
                return false;
            }
            catch (SqliteException ex)
            {
                StopSaving(ex);
            }
        }
        if (memory!.TryGetValue(key, out var held))
        {
            (type, value) = (held.Type, held.Value);
            return true;
        }
        type = "";
        value = 0;
        return false;
    }

    // Outside an explicit transaction each statement commits on its own: one write, one commit.
    private void Write(string key, string type, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (memory == null)
        {
            try
            {
                BindKey(upsert, key);
                Check(raw.sqlite3_bind_text(upsert, 2, type == IntType ? "int"u8 : "float"u8), raw.SQLITE_OK);
                Check(raw.sqlite3_bind_int(upsert, 3, value), raw.SQLITE_OK);
                Check(Step(upsert), raw.SQLITE_DONE);
                return;
            }
            catch (SqliteException ex)
            {
                StopSaving(ex);
            }
        }
        memory![key] = (type, value);
    }

    /// <summary>Binds the key as the statement's first value, its UTF-8 encoded into the kept buffer.</summary>
    private void BindKey(sqlite3_stmt statement, string key)
    {
        raw.sqlite3_reset(statement);
        if (key.Length == 0)
        {
            // An empty span has no address to hand over, and SQLite would take that for NULL.
            Check(raw.sqlite3_bind_text(statement, 1, ""), raw.SQLITE_OK);
            return;
        }
        var length = System.Text.Encoding.UTF8.GetMaxByteCount(key.Length);
        if (length > keyBytes.Length) keyBytes = new byte[Math.Max(length, keyBytes.Length * 2)];
        var used = System.Text.Encoding.UTF8.GetBytes(key, keyBytes);
        Check(raw.sqlite3_bind_text(statement, 1, keyBytes.AsSpan(0, used)), raw.SQLITE_OK);
    }

    /// <summary>
    /// Steps the statement, waiting up to <see cref="LockWait"/> while another connection holds the
    /// lock. Anything but a row leaves it reset; a row is the caller's to read and reset.
    /// </summary>
    private int Step(sqlite3_stmt statement)
    {
        long waitingSince = 0;
        while (true)
        {
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_ROW) return rc;
            raw.sqlite3_reset(statement);
            if ((rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) return rc;
            if (waitingSince == 0) waitingSince = Stopwatch.GetTimestamp();
            else if (Stopwatch.GetElapsedTime(waitingSince) >= LockWait) return rc;
            Thread.Sleep(10);
        }
    }

    private void Check(int rc, int expected)
    {
        if (rc == expected) return;
        SqliteException.ThrowExceptionForRC(rc, connection!.Handle);
        // A code SQLite counts as no error where another was expected (a row from a write).
        throw new SqliteException($"SQLite returned {rc} where {expected} was expected", rc);
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static string ScalarText(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
