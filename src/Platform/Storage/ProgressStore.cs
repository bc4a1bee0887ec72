using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

[assembly: InternalsVisibleTo("Tinderblade.Platform.Bench")]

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

    private static readonly string[] ExpectedColumns = { "key", "type", "value" };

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

        var store = TryOpen(filePath, sync, out var damage);
        if (store != null) return store;

        var movedTo = MoveAside(filePath, clock.GetLocalNow());
        log.Error($"progress store \"{filePath}\" is damaged ({damage}); moved it aside to \"{movedTo}\" and started a fresh store");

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

            // Checked before anything is written, so a damaged file is left as it was found.
            var check = ScalarText(connection, "PRAGMA integrity_check(1)");
            if (check != "ok")
            {
                damage = "integrity check: " + check;
                connection.Dispose();
                return null;
            }

            var mode = ScalarText(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"progress store \"{filePath}\" cannot use a write-ahead log (journal mode {mode})");
            Execute(connection, sync == ProgressSync.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

            var columns = TableColumns(connection);
            if (columns.Count > 0 && !columns.SequenceEqual(ExpectedColumns))
            {
                damage = "unexpected table layout: " + string.Join(", ", columns);
                connection.Dispose();
                return null;
            }
            Execute(connection, CreateTable);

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

    private static bool IsDamage(SqliteException ex)
    {
        const int Corrupt = 11, NotADatabase = 26;
        var primary = ex.SqliteErrorCode & 0xFF;
        return primary is Corrupt or NotADatabase;
    }

    /// <summary>Renames the file and its log files next to it, keeping them for inspection.</summary>
    private static string MoveAside(string filePath, DateTimeOffset now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{filePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{filePath}.damaged-{stamp}-{n}";

        // The log files keep SQLite's naming so the moved copy still opens with its log.
        foreach (var suffix in new[] { "-wal", "-shm" })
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

    private static List<string> TableColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('progress') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read()) columns.Add(reader.GetString(0));
        return columns;
    }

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
