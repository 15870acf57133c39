namespace Quillrun.Maps;

/// <summary>Makes tiles. Called on worker threads; implementations must be thread-safe.</summary>
public interface ITileSource
{
    /// <summary>Produces a tile; throws <see cref="OperationCanceledException"/> when cancelled.</summary>
    TileResult Produce(TileId tile, CancellationToken cancellation);

    /// <summary>Where things can stand on this source's map: outside the buildings its tiles draw.</summary>
    IOpenGround OpenGround { get; }
}
