using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>What the layout tests ask of the widgets on screen: where they are, what holds them, what they are drawn on.</summary>
internal static class ScreenChecks
{
    public static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // Rectangles that only touch, or meet by a fraction of a pixel, do not overlap.
    public static bool Overlap(RectF a, RectF b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    public static bool Inside(RectF r, RectF bounds) =>
        r.X >= bounds.X - 0.5f && r.Y >= bounds.Y - 0.5f && r.Right <= bounds.Right + 0.5f && r.Bottom <= bounds.Bottom + 0.5f;

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies anywhere below it.</summary>
    public static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root))
                return true;
        return false;
    }

    /// <summary>Whether one of the two holds the other.</summary>
    public static bool Nested(Widget a, Widget b) => Under(a.SceneObject, b.SceneObject) || Under(b.SceneObject, a.SceneObject);

    /// <summary>No two of the widgets overlap, unless one holds the other.</summary>
    public static void AssertApart(List<Widget> widgets, string what = "")
    {
        var prefix = what.Length > 0 ? what + " " : "";
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                if (Nested(a, b))
                    continue;
                Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{prefix}{a.Name} at {a.ScreenRect} overlaps {b.Name} at {b.ScreenRect}");
            }
    }

    /// <summary>
    /// Every text of the widgets is drawn at least 12 pixels high and every button that takes the pointer
    /// is at least 40 × 40 pixels, whatever the window's size.
    /// </summary>
    public static void AssertReadableAndTappable(IEnumerable<Widget> widgets, string where)
    {
        foreach (var w in widgets)
        {
            if (w is Label { Text.Length: > 0 } l)
                Assert.True(l.RenderedPixelSize >= 12f, $"'{l.Text}' ({l.Name}) is drawn {l.RenderedPixelSize} px high at {where}");
            if (w is Button { RaycastTarget: true } b)
                Assert.True(b.ScreenRect.Width >= 40f - 0.01f && b.ScreenRect.Height >= 40f - 0.01f, $"{b.Name} is {b.ScreenRect.Width:0.#}x{b.ScreenRect.Height:0.#} px at {where}");
        }
    }

    /// <summary>The text a widget shows and its colour; an empty text for widgets without one.</summary>
    public static (string Text, Color Color) TextOf(Widget w) => w switch
    {
        Label l when l.Text.Length > 0 => (l.Text, l.Color),
        Button b when b.Text.Length > 0 => (b.Text, b.TextColor),
        _ => ("", Color.Clear),
    };

    /// <summary>
    /// The colours a widget's text is drawn on: the nearest button (in each of its looks) or coloured
    /// panel or plain sprite it sits on, or white; with <paramref name="dimmers"/>, a clear modal panel
    /// counts by its dimmer.
    /// </summary>
    public static IEnumerable<Color> Backgrounds(Widget w, bool dimmers = false)
    {
        for (var t = w is Button ? w.SceneObject.Transform : w.SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            switch (t.SceneObject.GetComponent<Widget>())
            {
                case Button b:
                    return [b.NormalColor, b.HoverColor, b.PressedColor];
                case Panel p when p.Color.A > 0:
                    return [p.Color];
                case Panel { Modal: true } p when dimmers:
                    return [p.DimmerColor];
                case Sprite s when s.Color.A > 0 && s.SpriteName is null:
                    return [s.Color];
            }
        }
        return [Color.White];
    }
}
