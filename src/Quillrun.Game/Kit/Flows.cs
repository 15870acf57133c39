using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Kit;

/// <summary>Short ways to make the flow containers a screen is built of.</summary>
public static class Flows
{
    /// <summary>A row: children left to right, <paramref name="spacing"/> apart, centred across it unless they say otherwise.</summary>
    public static FlowBox Row(EngineHost host, Transform parent, string name, float spacing = 0f, Insets padding = default, FlowAlign align = FlowAlign.Center) =>
        UiFactory.Add<FlowBox>(host, parent, name, f =>
        {
            f.Flow = new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = spacing, Padding = padding, Align = align };
        });

    /// <summary>A column: children top to bottom, <paramref name="spacing"/> apart, as wide as it unless they say otherwise.</summary>
    public static FlowBox Column(EngineHost host, Transform parent, string name, float spacing = 0f, Insets padding = default, FlowAlign align = FlowAlign.Stretch) =>
        UiFactory.Add<FlowBox>(host, parent, name, f =>
        {
            f.Flow = new FlowLayout { Axis = FlowAxis.Vertical, Spacing = spacing, Padding = padding, Align = align };
        });

    /// <summary>Lays <paramref name="widget"/>'s own children out as a row or a column.</summary>
    public static FlowLayout Lay(Widget widget, FlowAxis axis, float spacing = 0f, Insets padding = default, FlowAlign align = FlowAlign.Stretch)
    {
        var flow = new FlowLayout { Axis = axis, Spacing = spacing, Padding = padding, Align = align };
        widget.Flow = flow;
        return flow;
    }

    /// <summary>Nothing to see: takes the room left over along its row or column, pushing what follows to the far end.</summary>
    public static FlowBox Spacer(EngineHost host, Transform parent, string name) =>
        UiFactory.Add<FlowBox>(host, parent, name, f =>
        {
            f.Size = Vector2.Zero;
            f.Grow = 1f;
        });

    /// <summary>Sets a widget's size and returns it, for children handed straight to a flow.</summary>
    public static T Sized<T>(this T widget, float width, float height) where T : Widget
    {
        widget.Size = new Vector2(width, height);
        return widget;
    }

    /// <summary>Sets where a widget sits across its flow's line and returns it.</summary>
    public static T Aligned<T>(this T widget, FlowAlign align) where T : Widget
    {
        widget.AlignSelf = align;
        return widget;
    }
}
