using System.Collections.Concurrent;
using Quillrun.Engine.Core;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// A tile source that can start on the tiles round a place before the map asks for them: while the
/// loading screen shows, the tiles round where the walk will start are made on spare cores, and the map's
/// own requests for them then take what is made (or wait for what is being made) instead of starting
/// again. A tile nobody asked for ahead comes from the inner source as usual. Tiles made ahead for a place
/// the map does not go to after all (the first fix came from somewhere else) are let go as soon as the map
/// asks for one they do not include.
/// </summary>
public sealed class TileHeadStart : ITileSource, IDisposable
{
    /// <summary>Tiles made side by side ahead of the map: the loading screen leaves the other cores idle.</summary>
    public const int Parallelism = 4;

    private readonly ITileSource _inner;
    private readonly ConcurrentDictionary<TileId, Task<TileResult>> _ahead = new();
    private readonly CancellationTokenSource _stop = new();
    private int _made;
    private volatile bool _wentElsewhere;

    public TileHeadStart(ITileSource inner) => _inner = inner;

    /// <summary>The source the tiles come from.</summary>
    public ITileSource Inner => _inner;

    public IOpenGround OpenGround => _inner.OpenGround;

    /// <summary>
    /// How many of the tiles asked for ahead are made (whether handed over yet or not); 0 once the map went
    /// elsewhere. The loading bar counts them.
    /// </summary>
    public int MadeAhead => _wentElsewhere ? 0 : Volatile.Read(ref _made);

    /// <summary>Tiles made or being made ahead that the map has not taken yet.</summary>
    public int Waiting => _ahead.Count;

    /// <summary>Starts making the (2·radius+1)² tiles round <paramref name="center"/>, the middle one first; does not wait.</summary>
    public void Start(TileId center, int radius)
    {
        var tiles = new List<TileId>();
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
                tiles.Add(center.Offset(dx, dy));
        tiles.Sort((a, b) => a.RingDistance(center).CompareTo(b.RingDistance(center)));
        var gate = new SemaphoreSlim(Parallelism);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var tile in tiles)
            _ahead.TryAdd(tile, Task.Run(() => Make(tile, gate, tiles.Count, clock), _stop.Token));
    }

    private async Task<TileResult> Make(TileId tile, SemaphoreSlim gate, int of, System.Diagnostics.Stopwatch clock)
    {
        await gate.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            var result = _inner.Produce(tile, _stop.Token);
            if (Interlocked.Increment(ref _made) == of)
                Log.Info($"[Map] the {of} tiles round the start made ahead in {clock.ElapsedMilliseconds} ms, {Parallelism} at a time");
            return result;
        }
        finally
        {
            gate.Release();
        }
    }

    public TileResult Produce(TileId tile, CancellationToken cancellation)
    {
        if (_ahead.IsEmpty)
            return _inner.Produce(tile, cancellation);
        if (!_ahead.TryRemove(tile, out var ahead))
        {
            // The map went elsewhere: what was made ahead is not coming into the scene.
            LetGo();
            return _inner.Produce(tile, cancellation);
        }
        try
        {
            return ahead.WaitAsync(cancellation).GetAwaiter().GetResult();
        }
        catch (Exception) when (!cancellation.IsCancellationRequested)
        {
            // Made ahead and failed or stopped: make it the ordinary way, which reports its own failure.
            return _inner.Produce(tile, cancellation);
        }
    }

    /// <summary>Drops the tiles made ahead that nobody took; those not started yet do not start.</summary>
    public void LetGo()
    {
        _wentElsewhere = true;
        _stop.Cancel();
        _ahead.Clear();
    }

    public void Dispose()
    {
        LetGo();
        (_inner as IDisposable)?.Dispose();
    }
}
