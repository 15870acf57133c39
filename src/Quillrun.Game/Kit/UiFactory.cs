
/*
 * Creates a named scene object, attaches one widget to it and hands the widget back already set
 * up. Canvas, Label and Button all go through Add, each passing a callback that fills in its own
 * properties.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Kit;

/// <summary>Short ways to put widgets into a scene while building it.</summary>
public static class UiFactory
{
    /// <summary>A new object under <paramref name="parent"/> (or a root) carrying a widget of type T.</summary>
    public static T Add<T>(EngineHost host, Transform? parent, string name, Action<T>? setup = null) where T : Widget, new()
    {
        var o = new SceneObject(host, name, parent);
        var w = o.AddComponent<T>();
        // Runs once the widget is attached, so its values replace the defaults; with no setup
        // those defaults stay.
        setup?.Invoke(w);
        return w;
    }

    /// <summary>
    /// The null parent makes the canvas a root object.
    /// </summary>
    public static UiCanvas Canvas(EngineHost host, string name, int sortOrder = 0, Color? background = null) =>
        Add<UiCanvas>(host, null, name, c =>
        {
            c.SortOrder = sortOrder;
            // Null keeps the canvas's own default background, so a transparent colour still counts
            // as a choice.
            if (background.HasValue)
                c.Background = background.Value;
        });

    public static Label Label(EngineHost host, Transform parent, string name, string text, float size, Color color, bool bold = false) =>
        Add<Label>(host, parent, name, l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
        });

    public static Button Button(EngineHost host, Transform parent, string name, string text, Action onClick) =>
        Add<Button>(host, parent, name, b =>
        {
            b.Text = text;
            b.OnClick.AddListener(onClick);
        });
}
