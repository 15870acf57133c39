
using Quillrun.Engine.Core;

namespace Quillrun.Maps;

/// <summary>
/// Produces tiles around a centre on worker threads so the frame never waits for one. The main thread calls
/// <see cref="Request"/> when the centre moves and drains <see cref="TryDequeueCompleted"/> a few a frame;
/// neither blocks. Tiles that leave the area are cancelled (or dropped when already done), nearest tiles
/// are made first, and a tile already handed out is not made again while it stays in the area.
/// </summary>
public sealed class TileLoader : IDisposable
{
    private readonly ITileSource _source;
    private readonly object _gate = new();
    private readonly List<TileId> _pending = [];
    private readonly Dictionary<TileId, CancellationTokenSource> _inFlight = [];
    private readonly HashSet<TileId> _wanted = [];
    private readonly HashSet<TileId> _delivered = [];
    private readonly Queue<TileResult> _completed = new();
    private readonly Thread[] _workers;
    private TileId _center;
    private bool _disposed;

    public TileLoader(ITileSource source, int workers = 2)
    {
        if (workers < 1)
            throw new ArgumentOutOfRangeException(nameof(workers), workers, "a tile loader needs at least one worker");
        _source = source;
        _workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"tile worker {i}", Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Tiles made so far (handed out or waiting), for diagnostics.</summary>
    public int ProducedCount { get; private set; }

    /// <summary>Wants the (2·radius+1)² tiles around <paramref name="center"/>; the rest are given up.</summary>
    public void Request(TileId center, int radius)
    {
        if (radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must not be negative");
        lock (_gate)
        {
            _center = center;
            _wanted.Clear();
            for (var dy = -radius; dy <= radius; dy++)
            {
                for (var dx = -radius; dx <= radius; dx++)
                    _wanted.Add(center.Offset(dx, dy));
            }
            _pending.RemoveAll(t => !_wanted.Contains(t));
            foreach (var (tile, cts) in _inFlight.ToArray())
            {
                if (!_wanted.Contains(tile))
                {
                    cts.Cancel();
                    _inFlight.Remove(tile);
                }
            }
            _delivered.RemoveWhere(t => !_wanted.Contains(t));
            foreach (var tile in _wanted)
            {
                if (!_delivered.Contains(tile) && !_inFlight.ContainsKey(tile) && !_pending.Contains(tile) && !IsCompletedLocked(tile))
                    _pending.Add(tile);
            }
            // Nearest last, so workers take them from the end first.
            _pending.Sort((a, b) => b.RingDistance(_center).CompareTo(a.RingDistance(_center)));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Whether <paramref name="tile"/> is in the area of the last request (a shown tile that is not can go).</summary>
    public bool IsWanted(TileId tile)
    {
        lock (_gate)
            return _wanted.Contains(tile);
    }

    /// <summary>Main thread: takes one finished tile if there is one; never waits.</summary>
    public bool TryDequeueCompleted(out TileResult result)
    {
        lock (_gate)
        {
            while (_completed.Count > 0)
            {
                var r = _completed.Dequeue();
                if (!_wanted.Contains(r.Tile))
                    continue;
                _delivered.Add(r.Tile);
                result = r;
                return true;
            }
        }
        result = null!;
        return false;
    }

    /// <summary>Tiles waiting for a worker or being made right now.</summary>
    public int OutstandingCount
    {
        get
        {
            lock (_gate)
                return _pending.Count + _inFlight.Count;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _pending.Clear();
            foreach (var cts in _inFlight.Values)
                cts.Cancel();
            Monitor.PulseAll(_gate);
        }
        foreach (var w in _workers)
            w.Join(TimeSpan.FromSeconds(2));
    }

    private bool IsCompletedLocked(TileId tile)
    {
        foreach (var r in _completed)
        {
            if (r.Tile == tile)
                return true;
        }
        return false;
    }

    private void Work()
    {
        while (true)
        {
            TileId tile;
            CancellationTokenSource cts;
            lock (_gate)
            {
                while (!_disposed && _pending.Count == 0)
                    Monitor.Wait(_gate);
                if (_disposed)
                    return;
                tile = _pending[^1];
                _pending.RemoveAt(_pending.Count - 1);
                cts = new CancellationTokenSource();
                _inFlight[tile] = cts;
            }
            TileResult? result = null;
            try
            {
                result = _source.Produce(tile, cts.Token);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                // One bad tile must not take the worker down with it; the tile is asked for again on the next request.
                Log.Error($"[Map] tile {tile} could not be made: {ex.GetType().Name}: {ex.Message}");
            }
            lock (_gate)
            {
                if (_inFlight.TryGetValue(tile, out var current) && current == cts)
                    _inFlight.Remove(tile);
                if (result is not null && !cts.IsCancellationRequested && _wanted.Contains(tile))
                {
                    _completed.Enqueue(result);
                    ProducedCount++;
                }
            }
            cts.Dispose();
        }
    }
}
