using System.Numerics;
using System.Text;
using System.Text.Json;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Ui;

/// <summary>
/// Where the UI's controls are on the screen, for a program that drives the game from outside (the
/// window tests click controls by name rather than by remembered pixels). One entry per scene object
/// whose widget was laid out and is live, in drawing order: its name and path, the widget's type, its
/// rectangle in window pixels, its text and colour (and a button's state: normal, hover, pressed or
/// disabled), how opaque it shows, and whether a click at its
/// middle reaches it (nothing drawn over it takes the pointer there).
/// </summary>
public static class UiReport
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>The report of the last layout, as JSON.</summary>
    public static string ToJson(EngineHost host)
    {
        var ui = host.Ui;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            json.WriteStartObject();
            json.WriteString("scene", host.Scenes.Current.Name);
            json.WriteNumber("width", host.Screen.Width);
            json.WriteNumber("height", host.Screen.Height);
            json.WriteNumber("scale", Math.Round(ui.Scale, 4));
            json.WriteStartArray("controls");
            SceneObject? last = null;
            foreach (var w in ui.VisibleWidgets)
            {
                // The first widget of an object stands for it (a button and the label on it are two objects).
                if (ReferenceEquals(w.SceneObject, last))
                    continue;
                last = w.SceneObject;
                Write(json, ui, w);
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter json, UiSystem ui, Widget w)
    {
        var r = w.ScreenRect;
        json.WriteStartObject();
        json.WriteString("name", w.SceneObject.Name);
        json.WriteString("path", PathOf(w.SceneObject));
        json.WriteString("type", w.GetType().Name);
        json.WriteNumber("x", Math.Round(r.X, 1));
        json.WriteNumber("y", Math.Round(r.Y, 1));
        json.WriteNumber("w", Math.Round(r.Width, 1));
        json.WriteNumber("h", Math.Round(r.Height, 1));
        switch (w)
        {
            case Label label:
                json.WriteString("text", label.Text);
                break;
            case Button button:
                json.WriteString("text", button.Text);
                // What the pointer is doing to it, so a driver can tell its press was seen.
                json.WriteString("state", button.State.ToString().ToLowerInvariant());
                break;
        }
        json.WriteString("colour", (w is Button b ? b.StateColor : w.Color).ToHex());
        json.WriteNumber("alpha", Math.Round(ShownAlpha(w), 3));
        json.WriteBoolean("hit", Reaches(ui, w));
        json.WriteEndObject();
    }

    /// <summary>The widget's opacity times that of every widget it lies in.</summary>
    private static float ShownAlpha(Widget w)
    {
        var alpha = w.Alpha;
        for (var t = w.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Widget>() is { } outer)
                alpha *= outer.Alpha;
        return alpha;
    }

    /// <summary>Whether the topmost widget taking the pointer at the middle of <paramref name="w"/> is it or lies in it.</summary>
    private static bool Reaches(UiSystem ui, Widget w)
    {
        var r = w.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
            return false;
        var top = ui.WidgetAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        for (var t = top?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, w.SceneObject))
                return true;
        return false;
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
