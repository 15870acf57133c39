
using Quillrun.Engine.Core;

namespace Quillrun.Game.Outdoor;

/// <summary>A two-state switch: shows <see cref="ToggleOn"/> while on and <see cref="ToggleOff"/> while off.</summary>
public sealed class ToggleScripte : Behaviour
{
    public SceneObject? ToggleOn;
    public SceneObject? ToggleOff;
    public ToggleStates ARToggle = ToggleStates.ON;

    protected override void OnCreate() => Show();

    /// <summary>For the switch's control: flips to the other state.</summary>
    public void ClickToggleButton() => ClickToggleButton(ARToggle == ToggleStates.ON ? ToggleStates.OFF : ToggleStates.ON);

    public void ClickToggleButton(ToggleStates state)
    {
        ARToggle = state;
        Show();
    }

    private void Show()
    {
        var on = ARToggle == ToggleStates.ON;
        ToggleOn?.SetActive(on);
        ToggleOff?.SetActive(!on);
    }
}
