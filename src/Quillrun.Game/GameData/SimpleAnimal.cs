using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Game.GameData;

/// <summary>The data a Nimbit placed on the map carries; the template in the scene fills it in.</summary>
public sealed class SimpleAnimal : Behaviour
{
    /// <summary>Kind id, 0 to 9.</summary>
    public int nimbit_id;

    public string name = "";

    public MarkerType markerType = MarkerType.NIMBIT;

    public Vector3 position;

    /// <summary>The description component of the same Nimbit.</summary>
    public NimbitInfo? nimbitInfo;
}
