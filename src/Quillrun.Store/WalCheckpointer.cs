using Microsoft.Data.Sqlite;
using Quillrun.Engine;

namespace Quillrun.Store;

/// <summary>
/// Copies the write-ahead log back into the save file on a thread and connection of its own. SQLite's
/// automatic checkpoint runs inside whichever commit crosses the threshold and holds that commit for
/// 13–34 ms; the game saves on the main thread after every change, so it must never pay for it there.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private const int MaxPasses = 8;
    private const int PassPauseMs = 2;

    private readonly string _connectionString;
    private readonly int _everyCommits;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private SqliteConnection? _connection;
    private int _commitsSinceCheckpoint;
    private int _checkpoints;
    private volatile bool _stopping;
    private bool _warned;

    public WalCheckpointer(string connectionString, int everyCommits)
    {
        _connectionString = connectionString;
        _everyCommits = Math.Max(1, everyCommits);
        _thread = new Thread(Run) { IsBackground = true, Name = "Save checkpoint" };
        _thread.Start();
    }

    /// <summary>How many checkpoints have completed (tests and the benchmark read it).</summary>
    public int Checkpoints => Volatile.Read(ref _checkpoints);

    /// <summary>Called after each commit; wakes the thread once enough commits have piled up.</summary>
    public void NoteCommit()
    {
        // PERF: one interlocked add on the main thread; the wake-up itself is rare.
        if (Interlocked.Increment(ref _commitsSinceCheckpoint) == _everyCommits)
            _wake.Set();
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                _wake.WaitOne();
                if (_stopping)
                    return;
                Interlocked.Exchange(ref _commitsSinceCheckpoint, 0);
                Checkpoint();
            }
        }
        finally
        {
            _connection?.Dispose();
        }
    }

    private void Checkpoint()
    {
        try
        {
            if (_connection is null)
            {
                _connection = new SqliteConnection(_connectionString);
                _connection.Open();
            }
            using var command = _connection.CreateCommand();
            // PASSIVE never waits for the writer: what it cannot copy now waits for the next round.
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            // The log only starts over when a commit begins with every frame copied back. Commits that
            // land while a pass runs leave a few frames behind, so go round again while they do; with
            // the game's pace of saves the second pass nearly always finds the log fully copied.
            for (var pass = 0; pass < MaxPasses && !_stopping; pass++)
            {
                long frames, copied;
                using (var reader = command.ExecuteReader())
                {
                    reader.Read();
                    frames = reader.GetInt64(1);
                    copied = reader.GetInt64(2);
                }
                Interlocked.Increment(ref _checkpoints);
                if (frames == copied && Volatile.Read(ref _commitsSinceCheckpoint) == 0)
                    break;
                Thread.Sleep(PassPauseMs);
            }
        }
        catch (SqliteException e)
        {
            if (!_warned)
                Log.Warning($"Save checkpoint failed ({e.Message}); the log keeps growing until one succeeds.");
            _warned = true;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
