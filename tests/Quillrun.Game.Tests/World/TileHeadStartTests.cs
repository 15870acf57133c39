using System.Collections.Concurrent;
using Quillrun.Engine.Rendering;
using Quillrun.Game.World;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>
/// The tiles round the walk's start, made while the loading screen shows: the map's own requests take
/// them instead of making them again, and a map that goes elsewhere lets them go and gets its tiles as
/// it always did.
/// </summary>
public sealed class TileHeadStartTests
{
    private static readonly TileId Centre = WebMercator.TileOf(new GeoCoordinate(52.52, 13.41), 17);

    /// <summary>Makes one-pixel tiles and counts what it was asked for; a tile can be made to fail once.</summary>
    private sealed class CountingSource : ITileSource
    {
        public readonly ConcurrentDictionary<TileId, int> Asked = new();
        public TileId? FailOnce;

        public IOpenGround OpenGround => IOpenGround.Everywhere;

        public TileResult Produce(TileId tile, CancellationToken cancellation)
        {
            cancellation.ThrowIfCancellationRequested();
            var times = Asked.AddOrUpdate(tile, 1, (_, n) => n + 1);
            if (FailOnce == tile && times == 1)
                throw new InvalidOperationException("the first try fails");
            return new TileResult(tile, new Texture("ground", 1, 1), new TileFeatures(tile, [], [], [], []), "counting");
        }
    }

    /// <summary>The tiles are made on worker threads: waits for them on the wall clock.</summary>
    private static void WaitUntil(Func<bool> done) =>
        Assert.True(RealTime.WaitUntil(done, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(5)), "timed out");

    [Fact]
    public void Tiles_made_ahead_are_handed_over_and_never_made_twice()
    {
        var inner = new CountingSource();
        var ahead = new TileHeadStart(inner);
        ahead.Start(Centre, 1);
        WaitUntil(() => ahead.MadeAhead == 9);
        Assert.Equal(9, inner.Asked.Count);

        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var tile = Centre.Offset(dx, dy);
                Assert.Equal(tile, ahead.Produce(tile, CancellationToken.None).Tile);
            }
        }
        Assert.All(inner.Asked.Values, n => Assert.Equal(1, n));
        Assert.Equal(0, ahead.Waiting);
        // The bar counts what was made ahead even once it has been handed over.
        Assert.Equal(9, ahead.MadeAhead);
        // Walking on: a new tile comes from the inner source as usual.
        var next = Centre.Offset(2, 0);
        Assert.Equal(next, ahead.Produce(next, CancellationToken.None).Tile);
        Assert.Equal(1, inner.Asked[next]);
    }

    [Fact]
    public void A_map_that_starts_elsewhere_lets_the_tiles_made_ahead_go()
    {
        var inner = new CountingSource();
        var ahead = new TileHeadStart(inner);
        ahead.Start(Centre, 1);
        var elsewhere = Centre.Offset(40, 40);
        Assert.Equal(elsewhere, ahead.Produce(elsewhere, CancellationToken.None).Tile);
        Assert.Equal(0, ahead.Waiting);
        Assert.Equal(0, ahead.MadeAhead);
        // Coming back later makes the tile as any other.
        var before = inner.Asked.GetValueOrDefault(Centre);
        Assert.Equal(Centre, ahead.Produce(Centre, CancellationToken.None).Tile);
        Assert.Equal(before + 1, inner.Asked[Centre]);
    }

    [Fact]
    public void A_tile_that_failed_ahead_is_made_again_when_asked_for()
    {
        var inner = new CountingSource { FailOnce = Centre };
        var ahead = new TileHeadStart(inner);
        ahead.Start(Centre, 0);
        WaitUntil(() => inner.Asked.ContainsKey(Centre));
        Assert.Equal(Centre, ahead.Produce(Centre, CancellationToken.None).Tile);
        Assert.Equal(2, inner.Asked[Centre]);
    }

    [Fact]
    public void The_map_giving_up_on_a_tile_stops_waiting_for_it()
    {
        var gate = new ManualResetEventSlim();
        var inner = new BlockingSource(gate);
        var ahead = new TileHeadStart(inner);
        ahead.Start(Centre, 0);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        Assert.ThrowsAny<OperationCanceledException>(() => ahead.Produce(Centre, cancel.Token));
        gate.Set();
        ahead.Dispose();
    }

    private sealed class BlockingSource(ManualResetEventSlim gate) : ITileSource
    {
        public IOpenGround OpenGround => IOpenGround.Everywhere;

        public TileResult Produce(TileId tile, CancellationToken cancellation)
        {
            gate.Wait(cancellation);
            return new TileResult(tile, new Texture("ground", 1, 1), new TileFeatures(tile, [], [], [], []), "blocking");
        }
    }
}
