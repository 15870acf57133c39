using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quillrun.Engine.Core;
using SQLitePCL;

namespace Quillrun.Store;

/// <summary>
/// Copies the write-ahead log back into the save file, and starts the log over, on a thread and
/// connections of its own, so that the main thread's saves never pay for either.
/// </summary>
/// <remarks>
/// <para>SQLite's automatic checkpoint runs inside whichever commit crosses the threshold and holds it for
/// 13–34 ms, so it is off. A PASSIVE checkpoint from another connection never blocks a commit, but copying
/// the log back is only half of it: the log starts over when a commit begins with every frame copied, and
/// that commit writes a fresh log header and fsyncs the log before it goes on, even with
/// synchronous=NORMAL; when the log had grown past the size limit it truncates it too (8–10 ms measured
/// on a log of 11 MB). Left alone, that commit is a save on the main thread.</para>
/// <para>So this thread keeps a read transaction open on a third connection (the pin): while it is held,
/// no commit can start the log over, it appends instead. When a pass has copied the whole log and no save
/// has come since, and the main thread has been quiet for a moment, it takes <see cref="Gate"/> (saves
/// hold it for their transaction, so this thread waits for a save but a save waits for this only if it
/// starts in that moment), lets go of the pin and commits a one-row change of its own: that commit starts the log
/// over and pays the fsync here. While saves come back to back the log cannot be fully copied and just
/// grows until they pause; a busy game saves after player actions, not in a tight loop.</para>
/// </remarks>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>The row this thread changes to start the log over (one per save file).</summary>
    public const string MarkerTableSql =
        "CREATE TABLE IF NOT EXISTS log_restarts (count INTEGER NOT NULL); "
        + "INSERT INTO log_restarts (count) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM log_restarts);";

    /// <summary>A write that changes the marker row, so that a commit really writes a frame.</summary>
    public const string MarkerWriteSql = "UPDATE log_restarts SET count = count + 1;";

    private const int QuietMs = 5;

    // While saves keep coming, one pass this often: each pass fsyncs the log, and a save appending to the
    // page being written back waits for it (about a millisecond, seen in the kernel's scheduler trace).
    private const int RetryMs = 10;

    private readonly string _connectionString;
    private readonly int _everyCommits;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private Connections? _connections;
    private long _commits;
    private long _lastCommitTicks;
    private int _commitsSinceCheckpoint;
    private int _checkpoints;
    private int _restarts;
    // The save count when this thread last started the log over: with no save since, the log holds only
    // that restart's own marker, and starting it over again would cost an fsync for nothing.
    private long _restartedAt = -1;
    private volatile bool _stopping;
    private bool _warned;

    public WalCheckpointer(string connectionString, int everyCommits)
    {
        _connectionString = connectionString;
        _everyCommits = Math.Max(1, everyCommits);
        _thread = new Thread(Run) { IsBackground = true, Name = "Save checkpoint" };
        _thread.Start();
    }

    /// <summary>Held by a save for its transaction, and by this thread while it starts the log over.</summary>
    public object Gate { get; } = new();

    /// <summary>How many checkpoint passes have completed (tests and the benchmark read it).</summary>
    public int Checkpoints => Volatile.Read(ref _checkpoints);

    /// <summary>How many times this thread has started the log over.</summary>
    public int Restarts => Volatile.Read(ref _restarts);

    /// <summary>Called after each commit; wakes the thread once enough commits have piled up.</summary>
    public void NoteCommit()
    {
        // PERF: a clock read and two interlocked adds on the main thread; the wake-up itself is rare.
        Volatile.Write(ref _lastCommitTicks, Stopwatch.GetTimestamp());
        Interlocked.Increment(ref _commits);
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
            var unfinished = false;
            while (true)
            {
                // Woken after enough commits; while the log is not started over yet, also now and then, so
                // that it is once the saves pause.
                _wake.WaitOne(unfinished ? RetryMs : Timeout.Infinite);
                if (_stopping)
                    return;
                Interlocked.Exchange(ref _commitsSinceCheckpoint, 0);
                unfinished = !Checkpoint();
            }
        }
        finally
        {
            _connections?.Dispose();
        }
    }

    /// <summary>One pass; false when it is worth another soon (the log is not copied back and started over yet).</summary>
    private bool Checkpoint()
    {
        try
        {
            _connections ??= new Connections(_connectionString);
            Span<long> result = stackalloc long[3];
            long seen;
            // A fresh pin, since the pass cannot copy frames newer than the pin's snapshot. Taken between
            // saves, so that it never lands on a fully copied log while a save is under way; a save waits
            // for it at most the few microseconds of a read transaction's start.
            lock (Gate)
            {
                seen = Volatile.Read(ref _commits);
                _connections.Pin();
            }
            // PASSIVE never waits for the writer: what it cannot copy now waits for the next pass.
            _connections.Checkpoint.RunRow(result);
            Interlocked.Increment(ref _checkpoints);
            var (busy, frames, copied) = (result[0], result[1], result[2]);
            if (busy != 0 || frames != copied)
                return false;
            return frames == 0 || seen == _restartedAt || TryRestart(seen);
        }
        catch (SqliteException e)
        {
            if (!_warned)
                Log.Warning($"Save checkpoint failed ({e.Message}); the log keeps growing until one succeeds.");
            _warned = true;
            _connections?.Dispose();
            _connections = null;
            return true;
        }
    }

    /// <summary>
    /// Starts the log over with a commit of this thread's, once the main thread has been quiet for a moment,
    /// if no save has come since <paramref name="seen"/> (so the log is still fully copied).
    /// </summary>
    private bool TryRestart(long seen)
    {
        var quiet = Stopwatch.Frequency * QuietMs / 1000;
        while (Stopwatch.GetTimestamp() - Volatile.Read(ref _lastCommitTicks) < quiet)
        {
            if (_stopping || Volatile.Read(ref _commits) != seen)
                return false;
            Thread.Sleep(1);
        }
        if (!Monitor.TryEnter(Gate))
            return false;
        try
        {
            if (Volatile.Read(ref _commits) != seen)
                return false;
            _connections!.Unpin();
            _connections.WriteMarker();
            _restartedAt = seen;
            Interlocked.Increment(ref _restarts);
            return true;
        }
        finally
        {
            try
            {
                // The new pin reads the one-frame log, so it holds a read mark and keeps saves from restarting it.
                _connections!.Pin();
            }
            finally
            {
                Monitor.Exit(Gate);
            }
        }
    }

    /// <summary>The checkpointing connection and the pin connection, with their statements.</summary>
    private sealed class Connections : IDisposable
    {
        private readonly SqliteConnection _checkpointer;
        private readonly SqliteConnection _pin;
        private readonly SqlStatement _begin;
        private readonly SqlStatement _write;
        private readonly SqlStatement _commit;
        private readonly SqlStatement _rollback;
        private readonly SqlStatement _pinBegin;
        private readonly SqlStatement _pinRead;
        private readonly SqlStatement _pinEnd;
        private bool _pinned;

        public Connections(string connectionString)
        {
            _checkpointer = new SqliteConnection(connectionString);
            _pin = new SqliteConnection(connectionString);
            _checkpointer.Open();
            _pin.Open();
            var db = _checkpointer.Handle!;
            Checkpoint = new SqlStatement(db, "PRAGMA wal_checkpoint(PASSIVE);");
            _begin = new SqlStatement(db, "BEGIN IMMEDIATE;");
            _write = new SqlStatement(db, MarkerWriteSql);
            _commit = new SqlStatement(db, "COMMIT;");
            _rollback = new SqlStatement(db, "ROLLBACK;");
            _pinBegin = new SqlStatement(_pin.Handle!, "BEGIN;");
            _pinRead = new SqlStatement(_pin.Handle!, "SELECT count FROM log_restarts;");
            _pinEnd = new SqlStatement(_pin.Handle!, "COMMIT;");
        }

        public SqlStatement Checkpoint { get; }

        /// <summary>Ends the pin's read transaction, if any, and opens a new one on the newest snapshot.</summary>
        public void Pin()
        {
            Unpin();
            _pinBegin.Run();
            _pinned = true;
            _pinRead.RunScalar();
        }

        public void Unpin()
        {
            if (!_pinned)
                return;
            _pinEnd.Run();
            _pinned = false;
        }

        /// <summary>One small commit; when the log is fully copied and unpinned, it is the one that starts it over.</summary>
        public void WriteMarker()
        {
            _begin.Run();
            try
            {
                _write.Run();
                _commit.Run();
            }
            catch
            {
                if (raw.sqlite3_get_autocommit(_checkpointer.Handle) == 0)
                    _rollback.Run();
                throw;
            }
        }

        public void Dispose()
        {
            try
            {
                Unpin();
            }
            catch (SqliteException)
            {
            }
            Checkpoint.Dispose();
            _begin.Dispose();
            _write.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _pinBegin.Dispose();
            _pinRead.Dispose();
            _pinEnd.Dispose();
            _checkpointer.Dispose();
            _pin.Dispose();
        }
    }
}
