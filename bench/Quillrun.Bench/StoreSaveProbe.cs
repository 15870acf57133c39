using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillrun.Store;
using SQLitePCL;

namespace Quillrun.Bench;

/// <summary>
/// Where a slow save's time went, measured from outside the store: garbage collections and their pause,
/// time inside SQLite's statements (its profile callback on the save's connection) and in its COMMIT,
/// the calling thread's context switches and page faults, the write-ahead log's size before and after,
/// and whether a background checkpoint pass finished during the save.
/// </summary>
internal sealed class StoreSaveProbe : IDisposable
{
    private readonly GameDataStore _store;
    private readonly delegate_profile _onStatement;
    private readonly string _walPath;
    private long _sqliteNs;
    private long _commitNs;
    private Sample _before;

    public StoreSaveProbe(GameDataStore store)
    {
        _store = store;
        _walPath = store.SavePath + "-wal";
        _onStatement = OnStatement;
        raw.sqlite3_profile(store.SaveFile!.Connection.Handle, _onStatement, null);
    }

    /// <summary>What one save cost, split up.</summary>
    public readonly record struct Breakdown(
        double TotalMs, double SqliteMs, double CommitMs, double GcPauseMs, int Gen0, int Gen1, int Gen2,
        long VoluntarySwitches, long InvoluntarySwitches, long MinorFaults, long WalBefore, long WalAfter, int CheckpointPasses, long Allocated, bool Restarted)
    {
        public override string ToString() =>
            $"{TotalMs,6:F2} ms: sqlite {SqliteMs,5:F2} (COMMIT {CommitMs,5:F2}), ours {TotalMs - SqliteMs,5:F2}, gc pause {GcPauseMs,5:F2} "
            + $"[gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}], ctx sw vol {VoluntarySwitches} invol {InvoluntarySwitches}, faults {MinorFaults}, "
            + $"wal {WalBefore / 1024}->{WalAfter / 1024} KiB, checkpoint passes ended {CheckpointPasses}, allocated {Allocated} B{(Restarted ? ", LOG RESTARTED" : "")}";
    }

    public void Start()
    {
        _sqliteNs = 0;
        _commitNs = 0;
        _before = Take(before: true);
    }

    public Breakdown Stop(double totalMs)
    {
        var after = Take(before: false);
        return new Breakdown(
            totalMs, _sqliteNs / 1e6, _commitNs / 1e6, (after.GcPause - _before.GcPause).TotalMilliseconds,
            after.Gen0 - _before.Gen0, after.Gen1 - _before.Gen1, after.Gen2 - _before.Gen2,
            after.Usage.VoluntarySwitches - _before.Usage.VoluntarySwitches,
            after.Usage.InvoluntarySwitches - _before.Usage.InvoluntarySwitches,
            after.Usage.MinorFaults - _before.Usage.MinorFaults,
            _before.Wal, after.Wal, after.Checkpoints - _before.Checkpoints, after.Allocated - _before.Allocated,
            after.WalSequence != _before.WalSequence);
    }

    public void Dispose() => raw.sqlite3_profile(_store.SaveFile!.Connection.Handle, (delegate_profile?)null, null);

    private static readonly byte[] Commit = "COMMIT"u8.ToArray();

    private unsafe void OnStatement(object userData, utf8z statement, long ns)
    {
        _sqliteNs += ns;
        fixed (byte* text = statement)
        {
            if (text != null && new ReadOnlySpan<byte>(text, Commit.Length).SequenceEqual(Commit))
                _commitNs += ns;
        }
    }

    /// <summary>Saves the probe saw; the log restarts counted among them.</summary>
    public int Saves { get; private set; }

    public int Restarts { get; private set; }

    public long AllocatedTotal { get; private set; }

    public void Count(Breakdown cost)
    {
        Saves++;
        AllocatedTotal += cost.Allocated;
        if (cost.Restarted)
            Restarts++;
    }

    // The allocation count is read last before a save and first after it, so that the probe's own file
    // reads are not charged to the save.
    private Sample Take(bool before)
    {
        var allocated = before ? 0 : GC.GetAllocatedBytesForCurrentThread();
        var sample = new Sample(
            GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            ThreadUsage.Read(), File.Exists(_walPath) ? new FileInfo(_walPath).Length : 0, _store.Checkpoints,
            0, ReadWalSequence());
        return sample with { Allocated = before ? GC.GetAllocatedBytesForCurrentThread() : allocated };
    }

    /// <summary>The log header's checkpoint sequence number (big-endian at offset 12): it changes when the log starts over.</summary>
    private uint ReadWalSequence()
    {
        try
        {
            using var wal = new FileStream(_walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            Span<byte> header = stackalloc byte[16];
            return wal.Read(header) == 16 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]) : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private readonly record struct Sample(TimeSpan GcPause, int Gen0, int Gen1, int Gen2, ThreadUsage Usage, long Wal, int Checkpoints, long Allocated, uint WalSequence);

    /// <summary>getrusage(RUSAGE_THREAD) of the calling thread (Linux).</summary>
    private readonly record struct ThreadUsage(long VoluntarySwitches, long InvoluntarySwitches, long MinorFaults)
    {
        private const int RusageThread = 1;

        public static unsafe ThreadUsage Read()
        {
            if (!OperatingSystem.IsLinux())
                return default;
            // struct rusage: two timevals, then 14 longs (maxrss ... nivcsw).
            var buffer = stackalloc long[18];
            if (getrusage(RusageThread, buffer) != 0)
                return default;
            return new ThreadUsage(buffer[4 + 12], buffer[4 + 13], buffer[4 + 4]);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int getrusage(int who, long* usage);
    }
}
