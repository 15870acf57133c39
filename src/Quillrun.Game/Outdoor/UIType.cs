using Quillrun.Engine.Ui;

namespace Quillrun.Game.Outdoor;

/// <summary>Which kind of container a <see cref="UIPosition"/> places.</summary>
public enum UIType
{
    /// <summary>A container of the widget toolkit, placed against the top of the safe area.</summary>
    Widget = 0,

    /// <summary>A container placed from its own anchors.</summary>
    Canvas = 1,
}
