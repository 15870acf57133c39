namespace Quillrun.Maps.Osm;

/// <summary>The two OpenStreetMap file formats the game reads.</summary>
public enum OsmFileKind
{
    /// <summary>The binary protocol-buffer format (.osm.pbf).</summary>
    Pbf = 0,

    /// <summary>The XML format (.osm).</summary>
    Xml = 1,
}
