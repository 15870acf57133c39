namespace Quillrun.Game;

/// <summary>What the executable hands the game at start: folders and the settings in force.</summary>
public sealed record GameOptions(string DataDir, string CacheDir, Quillrun.Engine.Settings Settings);
