using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>The item panel's two counters; the panel itself does nothing more.</summary>
public sealed class UIItemPanelController : Behaviour
{
    public Label? closeCandy;
    public Label? animalFood;
}
