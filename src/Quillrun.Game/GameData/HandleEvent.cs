namespace Quillrun.Game.GameData;

/// <summary>A parameterless game event, such as the data manager's coin change.</summary>
public delegate void HandleEvent();
