/*
 * Holds a box that counts all four edges as inside and does no wrapping, so West must not exceed
 * East.
 */
namespace Quillrun.Maps;

/// <summary>A latitude/longitude box in degrees.</summary>
public readonly record struct GeoBounds(double South, double West, double North, double East)
{
    public GeoCoordinate Center => new((South + North) / 2, (West + East) / 2);

    public bool Contains(GeoCoordinate c) =>
        c.Latitude >= South && c.Latitude <= North && c.Longitude >= West && c.Longitude <= East;
}
