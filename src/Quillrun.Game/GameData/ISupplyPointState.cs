using System.Numerics;

namespace Quillrun.Game.GameData;

/// <summary>
/// What the data manager records of a supply point on the map when it stores the point's state: the
/// supply point component exposes these fields.
/// </summary>
public interface ISupplyPointState
{
    /// <summary>The marker's id.</summary>
    string id { get; }

    /// <summary>The marker's name.</summary>
    string name { get; }

    /// <summary>The map place id the marker stands on; its cooldown timer is keyed by it.</summary>
    string place_id { get; }

    /// <summary>The kind of prop, recorded by its name.</summary>
    MarkerType markerType { get; }

    /// <summary>The marker's map position.</summary>
    Vector2 position { get; }
}
