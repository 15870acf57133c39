using Quillrun.Engine.Core;
using Quillrun.Store;

namespace Quillrun.Game.Scenes;

/// <summary>
/// What the executable hands the game at start: the player's folders as start-up worked them out, the
/// settings in force, and the save it opened. The game reads folders and settings from here only.
/// </summary>
/// <param name="DataDir">The data folder (save, log, consent answers, analytics).</param>
/// <param name="TilesDir">The map tile cache; null keeps no cache.</param>
/// <param name="Settings">The settings file, environment and command line, merged.</param>
public sealed record GameOptions(string DataDir, string? TilesDir, Settings Settings)
{
    /// <summary>
    /// The save start-up opened, which the data manager takes over; null lets the manager open the one in
    /// its data folder itself.
    /// </summary>
    public GameDataStore? Store { get; init; }

    /// <summary>Where the player's OpenStreetMap extracts are indexed; null indexes them under the system's temporary folder.</summary>
    public string? MapIndexDir { get; init; }

    /// <summary>Where the made content is kept between starts; null makes it on every start.</summary>
    public string? ContentDir { get; init; }

    /// <summary>
    /// The options start-up published on <paramref name="host"/>; a host without any (a test that builds a
    /// scene by itself) gets none of the player's: no settings and no tile cache.
    /// </summary>
    public static GameOptions Of(EngineHost host) => host.Device.Get<GameOptions>() ?? new GameOptions("", null, new Settings());
}
