using Quillrun.Engine.Core;

namespace Quillrun.Game.Scenes;

/// <summary>What the executable hands the game at start: folders and the settings in force.</summary>
public sealed record GameOptions(string DataDir, string CacheDir, Quillrun.Engine.Core.Settings Settings);
