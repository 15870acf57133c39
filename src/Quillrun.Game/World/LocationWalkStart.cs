using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Where the keyboard walker starts when no place is named: the demo place moved onto the nearest street
/// centre line of the drawn city, so the avatar does not begin inside a building.
/// </summary>
public static class LocationWalkStart
{
    public static GeoCoordinate OnStreet(GeoCoordinate place, ProceduralCitySource city, int zoom = MapTilesLayer.DefaultZoom)
    {
        var centre = WebMercator.TileOf(place, zoom);
        var best = place;
        var bestDistance = double.MaxValue;
        var metresPerDegree = GeoCoordinate.EarthRadius * Math.PI / 180;
        var cosLat = Math.Cos(place.Latitude * Math.PI / 180);
        (double East, double North) Local(GeoCoordinate c) =>
            ((c.Longitude - place.Longitude) * metresPerDegree * cosLat, (c.Latitude - place.Latitude) * metresPerDegree);

        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                foreach (var street in city.GetFeatures(centre.Offset(dx, dy)).Streets)
                {
                    var a = Local(street.From);
                    var b = Local(street.To);
                    var abE = b.East - a.East;
                    var abN = b.North - a.North;
                    var length2 = abE * abE + abN * abN;
                    var t = length2 <= 0 ? 0 : Math.Clamp(-(a.East * abE + a.North * abN) / length2, 0, 1);
                    var pE = a.East + abE * t;
                    var pN = a.North + abN * t;
                    var d = pE * pE + pN * pN;
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = place.Offset(pE, pN);
                    }
                }
            }
        }
        // A street's line may run close by a wall: the walk starts with room around the avatar.
        return city.OpenGround.NearestOpen(best, GroundRoom.AvatarRadius, GroundRoom.SetDownReach) ?? best;
    }
}
