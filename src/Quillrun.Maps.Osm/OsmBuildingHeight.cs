using System.Globalization;
using OsmSharp.Tags;

namespace Quillrun.Maps.Osm;

/// <summary>
/// How tall a building is drawn: its <c>height</c>, else <c>building:levels</c> × 3 m, else a default for its
/// kind of building. A value no building can have (a 5 km tower, −3 levels, "tall") is skipped and named in
/// <see cref="Result.Problem"/>, so the indexer can say which object carried it.
/// </summary>
public static class OsmBuildingHeight
{
    public const float MetresPerLevel = 3;

    /// <summary>The tallest drawn; the tallest building on Earth is 828 m.</summary>
    public const double MaxHeight = 900;

    public const double MaxLevels = 200;

    public readonly record struct Result(float Metres, string? Problem);

    public static Result Of(TagsCollectionBase? tags)
    {
        string? problem = null;
        var heightText = OsmTags.Get(tags, "height");
        if (heightText is not null)
        {
            if (OsmTags.ParseLength(heightText) is { } h && h is >= 1 and <= MaxHeight)
                return new Result((float)h, null);
            problem = $"height '{heightText}'";
        }
        var levelsText = OsmTags.Get(tags, "building:levels");
        if (levelsText is not null)
        {
            if (OsmTags.ParseNumber(levelsText) is { } levels && levels is > 0 and <= MaxLevels)
                return new Result((float)Math.Max(levels * MetresPerLevel, 2.5), problem);
            problem = (problem is null ? "" : problem + ", ") + $"building:levels '{levelsText}'";
        }
        return new Result(DefaultFor(OsmTags.Get(tags, "building")), problem);
    }

    /// <summary>The height of a building of a kind (its building=* value) that gives neither height nor levels.</summary>
    public static float DefaultFor(string? kind) => kind switch
    {
        "shed" or "garage" or "garages" or "carport" or "hut" or "kiosk" or "cabin" or "roof" or "toilets" or "container" => 3,
        "bungalow" or "static_caravan" or "service" or "transformer_tower" => 4,
        "retail" or "supermarket" or "farm_auxiliary" or "barn" => 6,
        "house" or "detached" or "semidetached_house" or "terrace" or "farm" => 7,
        "industrial" or "warehouse" or "manufacture" => 9,
        "school" or "kindergarten" or "public" or "civic" => 10,
        "train_station" or "transportation" => 12,
        "apartments" or "residential" or "dormitory" or "hotel" or "commercial" or "office" or "university" or "college" => 15,
        "church" or "cathedral" or "chapel" or "mosque" or "temple" or "synagogue" or "hospital" => 18,
        _ => 9,
    };

    /// <summary>A #rrggbb, #rgb or plain colour name from building:colour or roof:colour; null when unreadable.</summary>
    public static uint? ParseColour(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var t = text.Trim().ToLowerInvariant();
        if (t.StartsWith('#'))
        {
            var hex = t[1..];
            if (hex.Length == 3)
                hex = string.Concat(hex.Select(c => $"{c}{c}"));
            return hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb) ? rgb << 8 | 0xFF : null;
        }
        uint? named = t switch
        {
            "white" => 0xF5F5F0,
            "black" => 0x3A3A3A,
            "grey" or "gray" => 0xA0A4A8,
            "silver" => 0xC8CCD0,
            "red" => 0xC8503C,
            "brown" => 0x9A6B4A,
            "beige" => 0xE8DCC0,
            "yellow" => 0xF2D16B,
            "orange" => 0xE8A15A,
            "green" => 0x7FB069,
            "blue" => 0x6C9BD2,
            "pink" => 0xF0B0B8,
            "tan" => 0xD2B48C,
            "cream" => 0xF3EBD3,
            _ => null,
        };
        return named is { } n ? n << 8 | 0xFF : null;
    }
}
