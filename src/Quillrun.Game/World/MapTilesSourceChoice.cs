using Quillrun.Engine.Core;
using Quillrun.Maps;
using Quillrun.Maps.Osm;

namespace Quillrun.Game.World;

/// <summary>
/// Picks what draws the map from the settings. <c>map</c> is <c>drawn</c> (the drawn city, the default),
/// <c>tiles</c> (raster tiles from the http(s) URL template in <c>tiles</c>, served through a disk cache in
/// the tile cache folder, with <c>tiles.user_agent</c> sent to the server) or the path of an OpenStreetMap
/// extract (.osm.pbf or .osm), indexed once into the extract index folder. With no <c>map</c>, a URL template in
/// <c>tiles</c> means tiles, as it always has. The drawn city fills in wherever the choice has nothing.
/// </summary>
public static class MapTilesSourceChoice
{
    public const string MapKey = "map";
    public const string TilesKey = "tiles";
    public const string UserAgentKey = "tiles.user_agent";
    public const string Offline = "offline";
    public const string Drawn = "drawn";
    public const string Tiles = "tiles";

    /// <summary>Ground image edge of the drawn city, pixels.</summary>
    public const int ProceduralImageSize = 1024;

    /// <param name="tilesDir">The raster tile cache; null keeps none.</param>
    /// <param name="extractIndexDir">Where extracts are indexed; null indexes into a folder under the system's temporary folder.</param>
    public static ITileSource Create(Settings? settings, string? tilesDir, out string description, string? extractIndexDir = null)
    {
        var procedural = new ProceduralCitySource(ProceduralImageSize);
        var template = settings?.GetString(TilesKey)?.Trim();
        var hasTemplate = !string.IsNullOrEmpty(template) && !string.Equals(template, Offline, StringComparison.OrdinalIgnoreCase);
        var map = settings?.GetString(MapKey)?.Trim();
        if (string.IsNullOrEmpty(map))
            map = hasTemplate ? Tiles : Drawn;
        const string drawnCity = "map: the drawn city (offline)";
        if (string.Equals(map, Drawn, StringComparison.OrdinalIgnoreCase))
        {
            description = drawnCity;
            return procedural;
        }
        if (!string.Equals(map, Tiles, StringComparison.OrdinalIgnoreCase))
            return Extract(map, extractIndexDir, procedural, out description);
        if (!hasTemplate)
        {
            Log.Error($"[Map] setting 'map' is 'tiles' ({settings?.Origin(MapKey)}) but 'tiles' holds no URL template ('{template ?? ""}'); set tiles to an http(s) URL with {{z}}, {{x}} and {{y}}. The map shows the drawn city");
            description = drawnCity;
            return procedural;
        }
        var agent = settings?.GetString(UserAgentKey)?.Trim();
        var cache = tilesDir;
        try
        {
            var options = new RasterTileOptions
            {
                UrlTemplate = template!,
                CacheDirectory = cache,
                UserAgent = string.IsNullOrEmpty(agent) ? new RasterTileOptions { UrlTemplate = template! }.UserAgent : agent,
            };
            var raster = new RasterTileSource(options, procedural);
            description = $"map: tiles from {template} (cache {cache ?? "none"}), the drawn city where they have nothing";
            return raster;
        }
        catch (ArgumentException e)
        {
            Log.Warning($"[Map] {e.Message}; using the drawn city");
            description = drawnCity;
            return procedural;
        }
    }

    /// <summary>
    /// An extract's map. It is opened (and indexed the first time) on a worker; a file that cannot be used is
    /// logged there and the drawn city is shown, so the game starts whatever the file holds.
    /// </summary>
    private static ITileSource Extract(string path, string? indexDir, ProceduralCitySource procedural, out string description)
    {
        if (path.Contains('\0'))
        {
            Log.Error("[Map] setting 'map' is not drawn, tiles or a file path; the map shows the drawn city");
            description = "map: the drawn city (offline)";
            return procedural;
        }
        var full = Path.GetFullPath(path);
        var cache = indexDir ?? Path.Combine(Path.GetTempPath(), "quillrun-osm");
        description = $"map: the OpenStreetMap extract {full} (index in {cache}), the drawn city outside it";
        return new OsmTileSource(full, cache, procedural);
    }
}
