/*
 * Decides from an object's tags whether it is drawn as a street, waterway, area, building, tree or
 * crossing, and reads lengths and numbers out of free text. The methods keep no state, and a null
 * result means the tags give nothing to draw or the text does not parse. Get does the lookups for
 * the others and takes a null collection, so objects without tags need no check by the caller.
 * StreetClass and AreaKind divide highway objects between them by the area=yes tag.
 */
using System.Globalization;
using OsmSharp.Tags;

namespace Quillrun.Maps.Osm;

/// <summary>What the game draws of an OpenStreetMap object, read from its tags.</summary>
internal static class OsmTags
{
    /// <summary>
    /// A missing collection and a missing key both give null, so callers can compare or
    /// pattern-match the result directly.
    /// </summary>
    public static string? Get(TagsCollectionBase? tags, string key) =>
        tags is not null && tags.TryGetValue(key, out var value) ? value : null;

    /// <summary>The class of a drawn street; null for other ways, tunnels and areas.</summary>
    public static OsmStreetClass? StreetClass(TagsCollectionBase? tags)
    {
        var highway = Get(tags, "highway");
        // With area=yes the highway is a surface, not a line; AreaKind turns the pedestrian and
        // footway ones into paved areas.
        if (highway is null || Get(tags, "area") == "yes")
            return null;
        // Under the ground nobody walks it on the map.
        if (Get(tags, "tunnel") is { } tunnel && tunnel != "no" || Get(tags, "covered") == "yes" && Get(tags, "layer")?.StartsWith('-') == true)
            return null;
        // Link roads share the class of the road they serve, and so its width and colours. A value
        // not listed gives null, which keeps the way from being drawn as a street.
        return highway switch
        {
            "motorway" or "motorway_link" => OsmStreetClass.Motorway,
            "trunk" or "trunk_link" => OsmStreetClass.Trunk,
            "primary" or "primary_link" => OsmStreetClass.Primary,
            "secondary" or "secondary_link" => OsmStreetClass.Secondary,
            "tertiary" or "tertiary_link" => OsmStreetClass.Tertiary,
            "residential" or "unclassified" or "road" or "busway" => OsmStreetClass.Residential,
            "living_street" => OsmStreetClass.LivingStreet,
            "service" => OsmStreetClass.Service,
            "pedestrian" => OsmStreetClass.Pedestrian,
            "track" => OsmStreetClass.Track,
            "cycleway" => OsmStreetClass.Cycleway,
            "footway" or "path" or "bridleway" or "corridor" => OsmStreetClass.Footway,
            "steps" => OsmStreetClass.Steps,
            _ => null,
        };
    }

    /// <summary>A footway drawn as a zebra: footway=crossing (or a path tagged crossing=*).</summary>
    public static bool IsCrossingWay(TagsCollectionBase? tags) =>
        Get(tags, "footway") == "crossing" || Get(tags, "cycleway") == "crossing" || Get(tags, "path") == "crossing";

    /// <summary>A crossing point on a street: highway=crossing, or crossing=* other than "no".</summary>
    public static bool IsCrossingNode(TagsCollectionBase? tags) =>
        Get(tags, "highway") == "crossing" || (Get(tags, "crossing") is { } c && c != "no" && c != "informal");

    public static bool IsTree(TagsCollectionBase? tags) => Get(tags, "natural") == "tree";

    /// <summary>
    /// Any value but "no" counts, so building=yes and building=house are both buildings.
    /// </summary>
    public static bool IsBuilding(TagsCollectionBase? tags) => Get(tags, "building") is { } b && b != "no";

    /// <summary>A river, stream or canal centre line, with its drawn width in metres.</summary>
    public static float? WaterwayWidth(TagsCollectionBase? tags)
    {
        var kind = Get(tags, "waterway");
        // Default widths in metres, used when the object has no usable width tag of its own.
        float? width = kind switch
        {
            "river" => 14,
            "canal" => 10,
            "stream" or "tidal_channel" => 3,
            "ditch" or "drain" => 1.6f,
            _ => null,
        };
        // Comes before the width tag is read, so an unlisted kind stays undrawn even if it carries
        // a width. tunnel=no counts as open water.
        if (width is null || Get(tags, "tunnel") is { } tunnel && tunnel != "no")
            return null;
        // A tagged width replaces the default only from 0.5 to 500 metres: a stream with width "20
        // ft" is drawn 6.096 wide, one with "0.2" stays at 3.
        if (ParseLength(Get(tags, "width")) is { } w && w is >= 0.5 and <= 500)
            width = (float)w;
        return width;
    }

    /// <summary>The area a closed way or a multipolygon stands for; null when it draws none.</summary>
    public static OsmAreaKind? AreaKind(TagsCollectionBase? tags)
    {
        if (tags is null || tags.Count == 0)
            return null;
        // The order of the checks settles objects with several tags: natural wins over waterway,
        // then leisure, then landuse. An object with natural=wood and landuse=residential is
        // therefore forest.
        if (Get(tags, "natural") is { } natural)
        {
            OsmAreaKind? k = natural switch
            {
                "water" or "bay" => OsmAreaKind.Water,
                "wood" => OsmAreaKind.Forest,
                "grassland" or "heath" or "scrub" or "fell" => OsmAreaKind.Grass,
                "wetland" => OsmAreaKind.Wetland,
                "beach" or "sand" => OsmAreaKind.Sand,
                _ => null,
            };
            // An unlisted value does not end the search; the later tags may still name an area.
            // The leisure and landuse steps work the same way.
            if (k is not null)
                return k;
        }
        if (Get(tags, "waterway") is "riverbank" or "dock" or "boatyard")
            return OsmAreaKind.Water;
        if (Get(tags, "leisure") is { } leisure)
        {
            OsmAreaKind? k = leisure switch
            {
                "park" or "garden" or "playground" or "dog_park" or "common" or "nature_reserve" => OsmAreaKind.Park,
                "pitch" or "track" or "stadium" => OsmAreaKind.Pitch,
                "golf_course" => OsmAreaKind.Grass,
                "swimming_pool" => OsmAreaKind.Water,
                _ => null,
            };
            if (k is not null)
                return k;
        }
        if (Get(tags, "landuse") is { } landuse)
        {
            OsmAreaKind? k = landuse switch
            {
                "residential" => OsmAreaKind.Residential,
                "commercial" or "retail" => OsmAreaKind.Commercial,
                "industrial" or "railway" or "construction" or "brownfield" => OsmAreaKind.Industrial,
                "farmland" or "farmyard" or "orchard" or "vineyard" or "allotments" => OsmAreaKind.Farmland,
                "grass" or "meadow" or "greenfield" or "village_green" or "cemetery" => OsmAreaKind.Grass,
                "recreation_ground" => OsmAreaKind.Park,
                "forest" => OsmAreaKind.Forest,
                "reservoir" or "basin" => OsmAreaKind.Water,
                _ => null,
            };
            if (k is not null)
                return k;
        }
        // The area=yes condition applies to both highway values, so a closed pedestrian way
        // without it is not paved over; StreetClass treats it as a line.
        if (Get(tags, "amenity") is "parking" or "marketplace" || Get(tags, "place") == "square"
            || Get(tags, "highway") is "pedestrian" or "footway" && Get(tags, "area") == "yes")
            return OsmAreaKind.Paved;
        if (Get(tags, "amenity") == "grave_yard")
            return OsmAreaKind.Grass;
        return null;
    }

    /// <summary>
    /// A length in metres from a tag such as "12", "12.5 m", "40 ft" or "12'6\""; null when it does not read
    /// as one.
    /// </summary>
    public static double? ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        // A decimal comma becomes a point, because the invariant culture used below expects one:
        // "3,5" reads as 3.5.
        var t = text.Trim().Replace(',', '.');
        var feetInches = t.IndexOf('\'');
        // Needs at least one character before the mark; text that starts with it goes on to the
        // plain path, finds no digits and gives null.
        if (feetInches > 0)
        {
            if (!double.TryParse(t[..feetInches], NumberStyles.Float, CultureInfo.InvariantCulture, out var feet))
                return null;
            var rest = t[(feetInches + 1)..].Trim().TrimEnd('"').Trim();
            var inches = 0.0;
            // Inches may be absent, so 12' alone is 12 feet, but any other text after the mark
            // rejects the whole value.
            if (rest.Length > 0 && !double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out inches))
                return null;
            // 12'6" gives 12 * 0.3048 + 6 * 0.0254 = 3.81 metres.
            return feet * 0.3048 + inches * 0.0254;
        }
        // Splits the leading number from its unit: "40 ft" becomes 40 and "ft", giving 12.192.
        // Signs are let through here and left for TryParse to judge, so "5-6" is taken whole and
        // gives null.
        var end = 0;
        while (end < t.Length && (char.IsAsciiDigit(t[end]) || t[end] is '.' or '-' or '+'))
            end++;
        if (end == 0 || !double.TryParse(t[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return null;
        var unit = t[end..].Trim().ToLowerInvariant();
        // A bare number is in metres. An unknown unit gives null, so its number is not mistaken
        // for metres.
        return unit switch
        {
            "" or "m" or "meter" or "meters" or "metre" or "metres" => value,
            "ft" or "feet" => value * 0.3048,
            "cm" => value / 100,
            _ => null,
        };
    }

    /// <summary>
    /// Unlike ParseLength this takes no unit: the whole trimmed text must be a number, so "3 m"
    /// gives null.
    /// </summary>
    public static double? ParseNumber(string? text) =>
        text is not null && double.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
