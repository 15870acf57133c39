namespace Quillrun.Game.Outdoor;

/// <summary>The two sides of a <see cref="ToggleScripte"/>.</summary>
public enum ToggleStates
{
    ON = 0,
    OFF = 1,
}
