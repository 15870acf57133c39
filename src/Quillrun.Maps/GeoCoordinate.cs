namespace Quillrun.Maps;

/// <summary>
/// A geographic coordinate: latitude and longitude in degrees (WGS 84, double precision) plus an altitude
/// in metres. Equality compares all three exactly, as the game compares fixes.
/// </summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude, double Altitude = 0)
{
    /// <summary>The sphere Web Mercator projects from; distances use it too so they agree with the world.</summary>
    public const double EarthRadius = 6378137.0;

    public static readonly GeoCoordinate Zero = new(0, 0, 0);

    public bool IsZero => Latitude == 0 && Longitude == 0;

    /// <summary>Same latitude and longitude, whatever the altitude.</summary>
    public bool SamePlace(GeoCoordinate other) => Latitude == other.Latitude && Longitude == other.Longitude;

    /// <summary>Great-circle distance in metres (haversine), ignoring altitude.</summary>
    public double DistanceTo(GeoCoordinate other)
    {
        var lat1 = Latitude * Math.PI / 180;
        var lat2 = other.Latitude * Math.PI / 180;
        var dLat = lat2 - lat1;
        var dLon = (other.Longitude - Longitude) * Math.PI / 180;
        var h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(lat1) * Math.Cos(lat2) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    /// <summary>The coordinate reached by going <paramref name="east"/> and <paramref name="north"/> metres from here.</summary>
    public GeoCoordinate Offset(double east, double north)
    {
        var lat = Latitude + north / EarthRadius * 180 / Math.PI;
        var lon = Longitude + east / (EarthRadius * Math.Cos(Latitude * Math.PI / 180)) * 180 / Math.PI;
        return this with { Latitude = Math.Clamp(lat, -WebMercator.MaxLatitude, WebMercator.MaxLatitude), Longitude = WrapLongitude(lon) };
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Latitude:0.0000000}/{Longitude:0.0000000}");

    internal static double WrapLongitude(double lon)
    {
        if (lon >= -180 && lon <= 180)
            return lon;
        lon = (lon + 180) % 360;
        if (lon < 0)
            lon += 360;
        return lon - 180;
    }
}
