namespace Quillrun.Maps.Osm;

/// <summary>A point as OpenStreetMap stores it: latitude and longitude in 1e-7 degrees.</summary>
public readonly record struct OsmPoint(int LatE7, int LonE7)
{
    public const double Scale = 1e7;

    public double Latitude => LatE7 / Scale;

    public double Longitude => LonE7 / Scale;

    public static OsmPoint From(double latitude, double longitude) =>
        new((int)Math.Round(latitude * Scale), (int)Math.Round(longitude * Scale));

    public static OsmPoint From(GeoCoordinate c) => From(c.Latitude, c.Longitude);

    public GeoCoordinate ToGeo() => new(Latitude, Longitude);
}

/// <summary>A box of <see cref="OsmPoint"/>s, edges included.</summary>
public readonly record struct OsmBox(int South, int West, int North, int East)
{
    public static OsmBox Of(GeoBounds b) => new(
        (int)Math.Floor(b.South * OsmPoint.Scale), (int)Math.Floor(b.West * OsmPoint.Scale),
        (int)Math.Ceiling(b.North * OsmPoint.Scale), (int)Math.Ceiling(b.East * OsmPoint.Scale));

    public OsmBox Grown(int by) => new(South - by, West - by, North + by, East + by);

    public bool Contains(OsmPoint p) => p.LatE7 >= South && p.LatE7 <= North && p.LonE7 >= West && p.LonE7 <= East;

    /// <summary>Inside on the south and west edges, outside on the north and east ones, so neighbours never share a point.</summary>
    public bool ContainsHalfOpen(OsmPoint p) => p.LatE7 >= South && p.LatE7 < North && p.LonE7 >= West && p.LonE7 < East;

    public bool Intersects(OsmBox o) => o.West <= East && o.East >= West && o.South <= North && o.North >= South;

    public GeoBounds ToGeo() => new(South / OsmPoint.Scale, West / OsmPoint.Scale, North / OsmPoint.Scale, East / OsmPoint.Scale);

    public static OsmBox Around(ReadOnlySpan<OsmPoint> points)
    {
        int s = int.MaxValue, w = int.MaxValue, n = int.MinValue, e = int.MinValue;
        foreach (var p in points)
        {
            s = Math.Min(s, p.LatE7);
            n = Math.Max(n, p.LatE7);
            w = Math.Min(w, p.LonE7);
            e = Math.Max(e, p.LonE7);
        }
        return new OsmBox(s, w, n, e);
    }
}
