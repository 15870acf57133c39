
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Shop;

/// <summary>The item panel's two counters; the panel itself does nothing more.</summary>
public sealed class UIItemPanelController : Behaviour
{
    public Label? closeCandy;
    public Label? animalFood;
}
