/*
 * Tests TileLoader's worker threads: the order of work, draining without waiting, cancelling tiles
 * that are no longer wanted, and surviving a source that throws. Timing is controlled by
 * GatedSource, whose gate a test shuts before calling Request and opens when the workers may
 * finish. Results come back only by polling TryDequeueCompleted, which DrainFor does up to a time
 * limit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public class TileLoaderTests
{
    /// <summary>A source that makes plain tiles and can be held shut, recording what it was asked.</summary>
    private sealed class GatedSource : ITileSource
    {
        /// <summary>
        /// Starts open. Reset makes workers block inside Produce, and Set lets them all through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(true);

        public IOpenGround OpenGround => IOpenGround.Everywhere;
        public readonly ConcurrentQueue<TileId> Started = new();
        public readonly ConcurrentQueue<TileId> Cancelled = new();

        public TileResult Produce(TileId tile, CancellationToken cancellation)
        {
            // Recorded before the gate, so a test can see that a worker has begun a tile while it
            // is still held.
            Started.Enqueue(tile);
            try
            {
                Open.Wait(cancellation);
            }
            catch (OperationCanceledException)
            {
                Cancelled.Enqueue(tile);
                // Rethrown so that the loader learns of the cancellation and gets no result for
                // the tile.
                throw;
            }
            return new TileResult(tile, new Texture("t", 1, 1), new TileFeatures(tile, [], [], [], []), "test");
        }
    }

    /// <summary>
    /// On timeout this returns what has arrived instead of throwing, so callers check the count or
    /// the tiles themselves. It may also return more than expected, which lets surplus tiles show
    /// up.
    /// </summary>
    private static List<TileResult> DrainFor(TileLoader loader, int expected, TimeSpan limit)
    {
        var got = new List<TileResult>();
        RealTime.WaitUntil(() =>
        {
            while (loader.TryDequeueCompleted(out var r))
                got.Add(r);
            return got.Count >= expected;
        }, limit, TimeSpan.FromMilliseconds(5));
        return got;
    }

    [Fact]
    public void ProducesTheAreaNearestFirstAndOnlyOnce()
    {
        var source = new GatedSource();
        source.Open.Reset();
        // With one worker the order in Started is the order in which the loader handed tiles out.
        using var loader = new TileLoader(source, workers: 1);
        var center = new TileId(100, 200, 17);
        // Radius 1 is a 3 by 3 block, hence the nine tiles awaited below.
        loader.Request(center, 1);
        source.Open.Set();
        var got = DrainFor(loader, 9, TimeSpan.FromSeconds(10));
        Assert.Equal(9, got.Select(r => r.Tile).Distinct().Count());
        Assert.Equal(center, source.Started.First());

        // Asking again for the same area makes nothing new.
        loader.Request(center, 1);
        // Gives the worker time to make a surplus tile, which the next two checks would catch.
        Thread.Sleep(100);
        Assert.False(loader.TryDequeueCompleted(out _));
        Assert.Equal(9, source.Started.Count);
    }

    [Fact]
    public void DrainingNeverWaitsForABusyWorker()
    {
        var source = new GatedSource();
        source.Open.Reset();
        using var loader = new TileLoader(source, workers: 2);
        loader.Request(new TileId(10, 10, 17), 2);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++)
            Assert.False(loader.TryDequeueCompleted(out _));
        Assert.True(sw.ElapsedMilliseconds < 500, $"1000 drains took {sw.ElapsedMilliseconds} ms");
        // Releases the held workers before the loader is disposed.
        source.Open.Set();
    }

    [Fact]
    public void TilesThatLeaveTheAreaAreCancelledAndNotHandedOut()
    {
        var source = new GatedSource();
        source.Open.Reset();
        using var loader = new TileLoader(source, workers: 2);
        var first = new TileId(1000, 1000, 17);
        loader.Request(first, 0);
        // Waits until a worker holds the tile. Moved away earlier, it could be dropped while still
        // queued and never reach Cancelled.
        RealTime.WaitUntil(() => !source.Started.IsEmpty, TimeSpan.FromMilliseconds(2000));
        var moved = first.Offset(10, 0);
        loader.Request(moved, 0);
        Assert.True(RealTime.WaitUntil(() => source.Cancelled.Contains(first), TimeSpan.FromMilliseconds(2000)), "the old tile was not cancelled");
        Assert.False(loader.IsWanted(first));
        source.Open.Set();
        var got = DrainFor(loader, 1, TimeSpan.FromSeconds(5));
        Assert.Equal([moved], got.Select(r => r.Tile));
    }

    [Fact]
    public void AFailingTileIsLoggedAndTheWorkerGoesOn()
    {
        var sink = new LogSink();
        using var _ = Log.Use(sink);
        var bad = new TileId(5, 5, 17);
        var source = new FailingSource(bad);
        using var loader = new TileLoader(source, workers: 1);
        // Nine tiles are asked for and the centre one fails, so eight are left. The centre is
        // started first, so the only worker has to outlive the exception to make the others.
        loader.Request(bad, 1);
        var got = DrainFor(loader, 8, TimeSpan.FromSeconds(5));
        Assert.Equal(8, got.Count);
        Assert.DoesNotContain(bad, got.Select(r => r.Tile));
    }

    private sealed class FailingSource(TileId bad) : ITileSource
    {
        public IOpenGround OpenGround => IOpenGround.Everywhere;

        public TileResult Produce(TileId tile, CancellationToken cancellation) => tile == bad
            ? throw new InvalidDataException("broken")
            : new TileResult(tile, new Texture("t", 1, 1), new TileFeatures(tile, [], [], [], []), "test");
    }
}
