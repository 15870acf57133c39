using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Backends.Headless;

public sealed partial class TestHost
{
    /// <summary>Texts of every label on screen (active and enabled), in drawing order.</summary>
    public IReadOnlyList<string> Labels
    {
        get
        {
            Host.Ui.Refresh();
            var texts = new List<string>();
            foreach (var w in Host.Ui.VisibleWidgets)
                if (w is Label l)
                    texts.Add(l.Text);
            return texts;
        }
    }

    /// <summary>The text of the label on the named object, or null when there is none.</summary>
    public string? LabelText(string objectName) => Host.Find(objectName)?.GetComponent<Label>()?.Text;

    /// <summary>The named object's widget rectangle in screen pixels, freshly laid out.</summary>
    public RectF WidgetRect(string objectName)
    {
        var widget = WidgetOn(objectName);
        Host.Ui.Refresh();
        return widget.ScreenRect;
    }

    /// <summary>
    /// Clicks the middle of the named widget with injected mouse input (move, press, release), so the
    /// click goes through hit testing like a real one: a widget covered by another never gets it.
    /// </summary>
    public void ClickWidget(string objectName)
    {
        var widget = WidgetOn(objectName);
        Host.Ui.Refresh();
        if (!widget.Visible)
            throw new InvalidOperationException($"'{objectName}' is not shown (inactive or disabled)");
        var r = widget.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (r.Width <= 0 || r.Height <= 0 || centre.X < 0 || centre.Y < 0 || centre.X >= Host.Screen.Width || centre.Y >= Host.Screen.Height)
            throw new InvalidOperationException($"'{objectName}' is not on screen ({r})");
        MoveMouse(centre);
        Frame();
        Click(centre);
    }

    /// <summary>Whether the mouse is over a widget that takes the pointer, as of the last frame.</summary>
    public bool IsPointerOverUi => Host.Ui.IsPointerOverWidget();

    private Widget WidgetOn(string objectName)
    {
        var o = Host.Find(objectName) ?? throw new InvalidOperationException($"no object named '{objectName}'");
        return o.GetComponent<Widget>() ?? throw new InvalidOperationException($"'{objectName}' has no widget");
    }
}
