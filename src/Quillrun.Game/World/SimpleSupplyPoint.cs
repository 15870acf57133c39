using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>The record of one supply point, as the data manager stores a marker's state.</summary>
public sealed class SimpleSupplyPoint : Behaviour, ISupplyPointState
{
    public string id = "";
    public Vector2 position;
    public string name = "";
    public MarkerType markerType = MarkerType.MARKER;
    public string place_id = "";

    string ISupplyPointState.id => id;

    string ISupplyPointState.name => name;

    string ISupplyPointState.place_id => place_id;

    MarkerType ISupplyPointState.markerType => markerType;

    Vector2 ISupplyPointState.position => position;
}
