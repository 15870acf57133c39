using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillrun.Engine;

namespace Quillrun.Store;

/// <summary>
/// The save: one SQLite file holding the saved modifications, the run-time items and the stored
/// preferences. WAL journal with synchronous=NORMAL: a commit is durable against the process being killed
/// (only a power cut can lose the last commits), and costs no fsync on the main thread.
/// </summary>
internal sealed class SaveFile : IDisposable
{
    /// <summary>The save format this build writes; a file with a higher one is not ours to read.</summary>
    public const int FormatVersion = 1;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly WalCheckpointer _checkpointer;
    private readonly SqliteCommand _insertItem;
    private readonly SqliteCommand _upsertField;
    private readonly SqliteCommand _upsertPref;
    private readonly SqliteCommand _deletePref;

    private SaveFile(string path, SqliteConnection connection, string connectionString, int checkpointEveryCommits)
    {
        Path = path;
        _connection = connection;
        _checkpointer = new WalCheckpointer(connectionString, checkpointEveryCommits);
        _insertItem = Prepare(
            "INSERT OR IGNORE INTO items (schema, item, seq) VALUES ($schema, $item, (SELECT IFNULL(MAX(seq), 0) + 1 FROM items));",
            "$schema", "$item");
        _upsertField = Prepare(
            "INSERT INTO modifications (schema, item, field, value) VALUES ($schema, $item, $field, $value) "
            + "ON CONFLICT (schema, item, field) DO UPDATE SET value = excluded.value;",
            "$schema", "$item", "$field", "$value");
        _upsertPref = Prepare(
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            "$key", "$value");
        _deletePref = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
    }

    public string Path { get; }

    /// <summary>Completed background checkpoints.</summary>
    public int Checkpoints => _checkpointer.Checkpoints;

    /// <summary>The open connection, for tests that need to provoke a real write failure.</summary>
    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Opens the save at <paramref name="path"/>, creating it when there is none. A file that is no
    /// readable save of ours is moved aside as <c>save.db.broken-&lt;UTC time&gt;</c> and a new one is started;
    /// a file that cannot be opened at all (no such folder, no permission, locked by another copy of the game)
    /// is left where it is and null is returned.
    /// </summary>
    public static SaveFile? Open(string path, Clock clock, int checkpointEveryCommits, out SavedState state)
    {
        state = new SavedState();
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length == 0)
            {
                MoveAside(path, "the file is empty", clock);
            }

            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString();

            for (var attempt = 0; ; attempt++)
            {
                var connection = new SqliteConnection(connectionString);
                string? problem;
                try
                {
                    connection.Open();
                    problem = Prepare(connection, state);
                }
                catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
                {
                    problem = e.Message;
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }

                if (problem is null)
                    return new SaveFile(path, connection, connectionString, checkpointEveryCommits);

                connection.Dispose();
                if (attempt > 0)
                    throw new IOException($"a new save file could not be started: {problem}");
                state = new SavedState();
                MoveAside(path, problem, clock);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} cannot be opened ({e.Message}). The game goes on with its changes in memory and tries again at the next save.");
            return null;
        }
    }

    /// <summary>Writes one batch in one transaction. Throws when it cannot; nothing of the batch is then kept.</summary>
    public void Commit(SaveBatch batch)
    {
        using (var transaction = _connection.BeginTransaction())
        {
            if (batch.ResetData)
            {
                Execute("DELETE FROM modifications;", transaction);
                Execute("DELETE FROM items;", transaction);
            }
            foreach (var item in batch.NewItems)
            {
                _insertItem.Transaction = transaction;
                _insertItem.Parameters[0].Value = item.Schema;
                _insertItem.Parameters[1].Value = item.Key;
                _insertItem.ExecuteNonQuery();
            }
            foreach (var (field, value) in batch.Fields)
            {
                _upsertField.Transaction = transaction;
                _upsertField.Parameters[0].Value = field.Schema;
                _upsertField.Parameters[1].Value = field.Key;
                _upsertField.Parameters[2].Value = field.Field;
                _upsertField.Parameters[3].Value = FieldCodec.Encode(value);
                _upsertField.ExecuteNonQuery();
            }
            if (batch.PrefsCleared)
                Execute("DELETE FROM prefs;", transaction);
            foreach (var (key, value) in batch.Prefs)
            {
                var command = value is null ? _deletePref : _upsertPref;
                command.Transaction = transaction;
                command.Parameters[0].Value = key;
                if (value is { } v)
                    command.Parameters[1].Value = v;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        _checkpointer.NoteCommit();
    }

    public void Dispose()
    {
        _checkpointer.Dispose();
        _insertItem.Dispose();
        _upsertField.Dispose();
        _upsertPref.Dispose();
        _deletePref.Dispose();
        _connection.Dispose();
    }

    /// <summary>Checks the file and reads it into <paramref name="state"/>; returns why it is unusable, or null.</summary>
    private static string? Prepare(SqliteConnection connection, SavedState state)
    {
        // Checked before anything is written, so that a broken file is kept aside exactly as it was found.
        var check = Scalar(connection, "PRAGMA quick_check;") as string;
        if (check != "ok")
            return $"the integrity check failed: {check}";

        var tables = new HashSet<string>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }

        if (tables.Count > 0)
        {
            if (!tables.Contains("schema_version"))
                return "it holds no schema_version table, so it is no save of this game";
            var stored = Scalar(connection, "SELECT MAX(version) FROM schema_version;");
            if (stored is not long version)
                return "its schema_version table is empty";
            if (version > FormatVersion)
                return $"it was written by a newer version of the game (save format {version}, this build reads up to {FormatVersion})";
            if (version < 1)
                return $"its save format {version} is unknown";
            foreach (var table in new[] { "items", "modifications", "prefs" })
            {
                if (!tables.Contains(table))
                    return $"its table '{table}' is missing";
            }
        }

        var mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new IOException($"the save cannot use a write-ahead log (journal mode '{mode}')");
        // Checkpoints are the background thread's job (see WalCheckpointer).
        Execute(connection, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 4194304;");

        if (tables.Count == 0)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, """
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                CREATE TABLE items (schema TEXT NOT NULL, item TEXT NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (schema, item)) WITHOUT ROWID;
                CREATE TABLE modifications (schema TEXT NOT NULL, item TEXT NOT NULL, field TEXT NOT NULL, value, PRIMARY KEY (schema, item, field)) WITHOUT ROWID;
                CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
                """, transaction);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO schema_version (version) VALUES ($version);";
            insert.Parameters.AddWithValue("$version", FormatVersion);
            insert.ExecuteNonQuery();
            transaction.Commit();
            return null;
        }

        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT schema, item FROM items ORDER BY seq;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                state.Items.Add(new ItemId(reader.GetString(0), reader.GetString(1)));
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT schema, item, field, value FROM modifications;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var id = new FieldId(reader.GetString(0), reader.GetString(1), reader.GetString(2));
                state.Fields.Add(new(id, reader.IsDBNull(3) ? DBNull.Value : reader.GetValue(3)));
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, value FROM prefs;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var value = reader.GetInt64(1);
                if (value is >= int.MinValue and <= int.MaxValue)
                    state.Prefs[reader.GetString(0)] = (int)value;
            }
        }
        return null;
    }

    /// <summary>Moves a save that cannot be read out of the way, with its log, keeping both for a look later.</summary>
    private static void MoveAside(string path, string reason, Clock clock)
    {
        var stamp = clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{path}.broken-{stamp}-{n}";
        File.Move(path, target);
        if (File.Exists(path + "-wal"))
            File.Move(path + "-wal", target + "-wal");
        if (File.Exists(path + "-shm"))
            File.Delete(path + "-shm");
        Log.Error($"The save file {path} cannot be read: {reason}. It is kept as {System.IO.Path.GetFileName(target)} and the game starts from the shipped data set.");
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Execute(string sql, SqliteTransaction transaction) => Execute(_connection, sql, transaction);

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }
}
