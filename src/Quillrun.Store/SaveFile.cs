using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillrun.Engine.Core;
using Quillrun.Engine.UserInput;
using SQLitePCL;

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

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly WalCheckpointer _checkpointer;
    private readonly SqlStatement _begin;
    private readonly SqlStatement _commit;
    private readonly SqlStatement _rollback;
    private readonly SqlStatement _insertItem;
    private readonly SqlStatement _upsertField;
    private readonly SqlStatement _upsertPref;
    private readonly SqlStatement _deletePref;
    private readonly SqlStatement _deleteModifications;
    private readonly SqlStatement _deleteItems;
    private readonly SqlStatement _deletePrefs;

    private SaveFile(string path, SqliteConnection connection, string connectionString, GameDataStoreOptions options)
    {
        Path = path;
        _connection = connection;
        var db = connection.Handle!;
        // Saves never wait on the checkpointer (see WalCheckpointer); this only covers another program
        // holding the file for a moment.
        raw.sqlite3_busy_timeout(db, options.BusyTimeoutSeconds * 1000);
        _begin = new SqlStatement(db, "BEGIN IMMEDIATE;");
        _commit = new SqlStatement(db, "COMMIT;");
        _rollback = new SqlStatement(db, "ROLLBACK;");
        _insertItem = new SqlStatement(db,
            "INSERT OR IGNORE INTO items (schema, item, seq) VALUES (?1, ?2, (SELECT IFNULL(MAX(seq), 0) + 1 FROM items));");
        _upsertField = new SqlStatement(db,
            "INSERT INTO modifications (schema, item, field, value) VALUES (?1, ?2, ?3, ?4) "
            + "ON CONFLICT (schema, item, field) DO UPDATE SET value = excluded.value;");
        _upsertPref = new SqlStatement(db,
            "INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value;");
        _deletePref = new SqlStatement(db, "DELETE FROM prefs WHERE key = ?1;");
        _deleteModifications = new SqlStatement(db, "DELETE FROM modifications;");
        _deleteItems = new SqlStatement(db, "DELETE FROM items;");
        _deletePrefs = new SqlStatement(db, "DELETE FROM prefs;");
        _checkpointer = new WalCheckpointer(connectionString, options.CheckpointEveryCommits);
    }

    public string Path { get; }

    /// <summary>Completed background checkpoints.</summary>
    public int Checkpoints => _checkpointer.Checkpoints;

    /// <summary>Times the checkpointer has started the log over.</summary>
    public int LogRestarts => _checkpointer.Restarts;

    /// <summary>The open connection, for tests that need to provoke a real write failure.</summary>
    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Opens the save at <paramref name="path"/>, creating it when there is none. A file that is no
    /// readable save of ours (not a database, damaged, empty, missing its tables or values) is moved aside
    /// as <c>save.db.broken-&lt;UTC time&gt;</c>, named in <paramref name="brokenKeptAs"/>, and a new one is
    /// started. A save that cannot be used for any other reason (no permission, an I/O error, a lock held
    /// by another program, a newer game's format, a folder where none can be made) is left exactly as it
    /// is and <see cref="SaveUnavailableException"/> is thrown.
    /// </summary>
    public static SaveFile Open(string path, GameDataStoreOptions options, out SavedState state, out string? brokenKeptAs)
    {
        state = new SavedState();
        brokenKeptAs = null;
        var existed = false;
        try
        {
            existed = File.Exists(path);
            if (existed)
            {
                // Opened by hand first: SQLite quietly falls back to read-only when the open is refused,
                // and names no reason. Nothing is read or written before this succeeds.
                using (File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                {
                }
                if (new FileInfo(path).Length == 0)
                    brokenKeptAs = MoveAside(path, "the file is empty", options.Clock);
            }

            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = options.BusyTimeoutSeconds,
            }.ToString();

            for (var attempt = 0; ; attempt++)
            {
                var connection = new SqliteConnection(connectionString);
                string? problem;
                try
                {
                    connection.Open();
                    if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                        throw new SaveUnavailableException(path, "it can only be opened read-only");
                    problem = Prepare(connection, state, path);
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
                    return new SaveFile(path, connection, connectionString, options);

                connection.Dispose();
                if (attempt > 0)
                    throw new SaveUnavailableException(path, $"a new save could not be started after the broken one was kept aside: {problem}");
                state = new SavedState();
                brokenKeptAs = MoveAside(path, problem, options.Clock);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException && e is not SaveUnavailableException)
        {
            var reason = Reason(e);
            throw new SaveUnavailableException(path, existed ? reason : $"no save can be made in {System.IO.Path.GetDirectoryName(path)}: {reason}", inner: e);
        }
    }

    /// <summary>Why opening failed, in the player's words where the exception's are a programmer's.</summary>
    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => "another program holds it locked",
        SqliteException { SqliteErrorCode: SqliteReadOnly } => "it can only be opened read-only",
        SqliteException { SqliteErrorCode: SqliteFull } => "the disk is full",
        SqliteException s => s.Message,
        _ => e.Message,
    };

    /// <summary>
    /// Writes every pending change in one transaction: a reset of the data set first when asked, then the
    /// new items, the pending fields' current values and the preferences (null deletes a key). Throws when
    /// it cannot; nothing of it is then kept.
    /// </summary>
    public void Commit(bool resetData, List<ItemId> newItems, List<PendingField> fields, bool prefsCleared, Dictionary<string, int?> prefs)
    {
        // Held for the length of the transaction: the checkpointer starts the log over only when it can take it.
        lock (_checkpointer.Gate)
        {
            _begin.Run();
            try
            {
                if (resetData)
                {
                    _deleteModifications.Run();
                    _deleteItems.Run();
                }
                foreach (var item in newItems)
                    _insertItem.Bind(1, item.Schema).Bind(2, item.Key).Run();
                foreach (var pending in fields)
                {
                    _upsertField.Bind(1, pending.Item.Schema.Name).Bind(2, pending.Item.Key).Bind(3, pending.Field.Key);
                    BindValue(_upsertField, 4, pending.Field.Type, pending.Value);
                    _upsertField.Run();
                }
                if (prefsCleared)
                    _deletePrefs.Run();
                foreach (var (key, value) in prefs)
                {
                    if (value is { } v)
                        _upsertPref.Bind(1, key).Bind(2, v).Run();
                    else
                        _deletePref.Bind(1, key).Run();
                }
                _commit.Run();
            }
            catch
            {
                // SQLite rolls some failures back by itself; end whatever is left so the next save starts clean.
                if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
                {
                    try
                    {
                        _rollback.Run();
                    }
                    catch (SqliteException)
                    {
                    }
                }
                throw;
            }
        }
        _checkpointer.NoteCommit();
    }

    public void Dispose()
    {
        _checkpointer.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _insertItem.Dispose();
        _upsertField.Dispose();
        _upsertPref.Dispose();
        _deletePref.Dispose();
        _deleteModifications.Dispose();
        _deleteItems.Dispose();
        _deletePrefs.Dispose();
        _connection.Dispose();
    }

    private static void BindValue(SqlStatement statement, int index, FieldType type, FieldValue value)
    {
        switch (type)
        {
            case FieldType.Int:
                statement.Bind(index, value.Int);
                break;
            case FieldType.Text:
                statement.Bind(index, value.Text);
                break;
            case FieldType.Vector2:
                Span<byte> bytes = stackalloc byte[FieldCodec.VectorBytes];
                FieldCodec.WriteVector(value, bytes);
                statement.BindBlob(index, bytes);
                break;
            default:
                statement.Bind(index, FieldCodec.EncodeKeys(value.Keys));
                break;
        }
    }

    /// <summary>Checks the file and reads it into <paramref name="state"/>; returns why it is unusable, or null.</summary>
    private static string? Prepare(SqliteConnection connection, SavedState state, string path)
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
                throw new SaveUnavailableException(path, $"save format {version}, this build reads up to {FormatVersion}", writtenByNewerGame: true);
            if (version < 1)
                return $"its save format {version} is unknown";
            foreach (var table in new[] { "items", "modifications", "prefs" })
            {
                if (!tables.Contains(table))
                    return $"its table '{table}' is missing";
            }

            // Read before anything is written, so that a file found wanting is kept aside as it was.
            try
            {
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
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidCastException)
            {
                // A value missing where the save's tables need one (NULL in a hand-edited or damaged file).
                return $"it holds an empty value where one is needed ({e.Message})";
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
            Execute(connection, WalCheckpointer.MarkerTableSql, transaction);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO schema_version (version) VALUES ($version);";
            insert.Parameters.AddWithValue("$version", FormatVersion);
            insert.ExecuteNonQuery();
            transaction.Commit();
            return null;
        }

        // Saves written before the checkpointer kept its marker row have none yet. The write also puts a
        // header on a log the last session removed, which costs an fsync: here at startup, not in a save.
        Execute(connection, WalCheckpointer.MarkerTableSql + WalCheckpointer.MarkerWriteSql);

        return null;
    }

    /// <summary>Moves a save that cannot be read out of the way, with its log, keeping both for a look later.</summary>
    private static string MoveAside(string path, string reason, Clock clock)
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
        Log.Error($"The save file {path} cannot be read: {reason.TrimEnd('.')}. It is kept as {System.IO.Path.GetFileName(target)} and the game starts from the shipped data set.");
        return System.IO.Path.GetFileName(target);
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

}
