using System.Numerics;
using Quillrun.Game.GameData;

namespace Quillrun.Game.DataChild;

/// <summary>A supply point's state as the map would hand it over.</summary>
internal sealed record MarkerStand(string id, string name, string place_id, MarkerType markerType, Vector2 position) : ISupplyPointState;
