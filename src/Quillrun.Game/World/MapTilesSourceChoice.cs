using Quillrun.Engine.Core;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Picks the ground tiles' source from the settings: <c>tiles</c> is "offline" (the drawn city, the
/// default) or an http(s) URL template served through a disk cache in the tile cache folder, with
/// <c>tiles.user_agent</c> sent to the server; the drawn city fills in whatever the server cannot give.
/// </summary>
public static class MapTilesSourceChoice
{
    public const string TilesKey = "tiles";
    public const string UserAgentKey = "tiles.user_agent";
    public const string Offline = "offline";

    /// <summary>Ground image edge of the drawn city, pixels.</summary>
    public const int ProceduralImageSize = 1024;

    public static ITileSource Create(Settings? settings, string? tilesDir, out string description)
    {
        var procedural = new ProceduralCitySource(ProceduralImageSize);
        var template = settings?.GetString(TilesKey)?.Trim();
        if (string.IsNullOrEmpty(template) || string.Equals(template, Offline, StringComparison.OrdinalIgnoreCase))
        {
            description = "map tiles: the drawn city (offline)";
            return procedural;
        }
        var agent = settings?.GetString(UserAgentKey)?.Trim();
        try
        {
            var options = new RasterTileOptions
            {
                UrlTemplate = template,
                CacheDirectory = tilesDir,
                UserAgent = string.IsNullOrEmpty(agent) ? new RasterTileOptions { UrlTemplate = template }.UserAgent : agent,
            };
            var raster = new RasterTileSource(options, procedural);
            description = $"map tiles: {template} (cache {tilesDir ?? "none"}), the drawn city where it has nothing";
            return raster;
        }
        catch (ArgumentException e)
        {
            Log.Warning($"[Map] {e.Message}; using the drawn city");
            description = "map tiles: the drawn city (offline)";
            return procedural;
        }
    }
}
