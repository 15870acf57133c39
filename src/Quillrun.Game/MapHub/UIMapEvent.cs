namespace Quillrun.Game.MapHub;

/// <summary>A parameterless event of the map hub, such as the shop being closed.</summary>
public delegate void UIMapEvent();
