using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

[assembly: InternalsVisibleTo("Tinderblade.StoreBench")]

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

    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteParameter selectKey;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertType;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private bool disposed;

    public string FilePath { get; }

    private ProgressStore(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        this.connection = connection;

        // Prepared once; each call only rebinds the parameters.
        select = Prepare("SELECT type, value FROM progress WHERE key = $key");
        selectKey = select.Parameters.Add("$key", SqliteType.Text);

        upsert = Prepare(
            "INSERT INTO progress (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);

        delete = Prepare("DELETE FROM progress WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = Prepare("DELETE FROM progress");

        foreach (var command in new[] { select, upsert, delete, deleteAll })
            command.Prepare();
    }

    /// <summary>Opens the store in <paramref name="dataDirectory"/>, creating both if needed.</summary>
    public static ProgressStore Open(string dataDirectory, DebugLog log) => Open(dataDirectory, log, ProgressSync.Full, TimeProvider.System);

    /// <param name="clock">Dates the name of a damaged file when it is moved aside.</param>
    internal static ProgressStore Open(string dataDirectory, DebugLog log, ProgressSync sync, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        Directory.CreateDirectory(dataDirectory);
        var filePath = Path.GetFullPath(Path.Combine(dataDirectory, FileName));

        var foundSidecars = Sidecars.Where(suffix => File.Exists(filePath + suffix)).ToList();
        var store = TryOpen(filePath, sync, out var damage);
        if (store != null) return store;

        RemoveCheckLeftovers(filePath, foundSidecars);
        var movedTo = MoveAside(filePath, clock.GetLocalNow());
        log.Error($"progress store \"{filePath}\" is damaged ({damage}); moved it aside to \"{movedTo}\", starting a fresh store");

        store = TryOpen(filePath, sync, out damage);
        return store ?? throw new IOException($"progress store \"{filePath}\" could not be started afresh: {damage}");
    }

    /// <summary>
    /// Opens and checks the file. Returns null with the reason when the file is damaged; other
    /// failures (a locked file, no permission) are not damage and are thrown as they are.
    /// </summary>
    private static ProgressStore? TryOpen(string filePath, ProgressSync sync, out string damage)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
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
            SetCheckpointOnClose(connection, true);

            damage = "";
            return new ProgressStore(filePath, connection);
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
        deleteKey.Value = key;
        delete.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        deleteAll.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var command in new[] { select, upsert, delete, deleteAll })
            command.Dispose();
        // Closing the last connection checkpoints the log into the main file.
        connection.Dispose();
    }

    private bool Read(string key, out string type, out long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        selectKey.Value = key;
        using var reader = select.ExecuteReader();
        if (!reader.Read())
        {
            type = "";
            value = 0;
            return false;
        }
        type = reader.GetString(0);
        value = reader.GetInt64(1);
        return true;
    }

    // Outside an explicit transaction each statement commits on its own: one write, one commit.
    private void Write(string key, string type, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        upsertKey.Value = key;
        upsertType.Value = type;
        upsertValue.Value = value;
        upsert.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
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
