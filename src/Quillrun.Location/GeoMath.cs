/*
 * Measures and shifts latitude/longitude positions in degrees on a sphere, with lengths in metres,
 * and reads a clock as Unix seconds. Nothing here holds state; GpsdClient filters small moves with
 * Distance.
 */
namespace Quillrun.Location;

/// <summary>Small spherical helpers; the map package has the full set, but the location sources stand on their own.</summary>
internal static class GeoMath
{
    public const double EarthRadius = 6378137.0;

    public static double Distance(double lat1, double lon1, double lat2, double lon2)
    {
        var p1 = lat1 * Math.PI / 180;
        var p2 = lat2 * Math.PI / 180;
        var dp = p2 - p1;
        var dl = (lon2 - lon1) * Math.PI / 180;
        // Haversine term; the Math.Min below stops rounding from pushing Asin past 1.
        var h = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    public static (double Lat, double Lon) Offset(double lat, double lon, double east, double north)
    {
        var newLat = Math.Clamp(lat + north / EarthRadius * 180 / Math.PI, -85.0511, 85.0511);
        // Degrees of longitude shrink with cos(lat): at 60° the same metres east give twice the
        // degrees. The wrap turns 190 into -170.
        var newLon = lon + east / (EarthRadius * Math.Cos(lat * Math.PI / 180)) * 180 / Math.PI;
        if (newLon > 180)
            newLon -= 360;
        else if (newLon < -180)
            newLon += 360;
        return (newLat, newLon);
    }

    public static double UnixSeconds(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
}
