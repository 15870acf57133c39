/*
 * Checks when a RaylibUiLayer accepts a remembered draw list as unchanged, and which pixels it
 * counts as drawn on. The first and last tests hand lists to Remember, which answers whether the
 * list matches the previous one and keeps the new one for the next call, so the order of calls
 * matters. The middle test goes through MarkCells and Covers instead, with text widths taken from
 * the headless measurer.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Tests;

/// <summary>When the UI's layer may stand for a frame's draw list: only when nothing in the list changed.</summary>
public class UiLayerTests
{
    /// <summary>
    /// Shared by all cases, and one of them marks it dirty. That does not leak between cases,
    /// because each makes its own layer and compares only with what that layer saw.
    /// </summary>
    private static readonly Texture Icon = new("icon", 2, 2);

    /// <summary>
    /// Builds a new list with equal contents on each call, so a true answer from Remember must come
    /// from comparing commands, not references.
    /// </summary>
    private static UiDrawList List(Action<UiDrawList>? change = null)
    {
        var ui = new UiDrawList();
        ui.Rect(new RectF(10, 10, 100, 40), new Color(0.1f, 0.2f, 0.3f, 0.9f), radius: 20);
        ui.Text("200", new Vector2(40, 20), 18, Color.White);
        ui.Image(Icon, new RectF(0, 0, 2, 2), new RectF(12, 12, 30, 30), Color.White);
        ui.PushClip(new RectF(0, 100, 540, 300));
        ui.Triangles([new(0, 0), new(10, 0), new(5, 8)], Color.White);
        ui.PopClip();
        change?.Invoke(ui);
        return ui;
    }

    /// <summary>
    /// Each action gets a throwaway list and the one to change. The first three rows append a
    /// command to next; the last leaves the commands alone and alters only the texture they refer
    /// to.
    /// </summary>
    public static TheoryData<string, Action<UiDrawList, UiDrawList>> Changes => new()
    {
        { "a counter's text", (_, next) => next.Text("201", new Vector2(40, 20), 18, Color.White) },
        { "a colour", (_, next) => next.Rect(new RectF(10, 10, 100, 40), new Color(0.1f, 0.2f, 0.3f, 1f), radius: 20) },
        { "one more command", (_, next) => next.Rect(new RectF(0, 0, 1, 1), Color.White) },
        { "a picture drawn into again", (_, _) => Icon.MarkDirty() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layer_stands_only_for_an_unchanged_list(string change, Action<UiDrawList, UiDrawList> apply)
    {
        var layer = new RaylibUiLayer();
        // A new layer has nothing to compare with, so the first answer is false.
        Assert.False(layer.Remember(List()));
        Assert.True(layer.Remember(List()), "the same list again");
        var next = List();
        apply(List(), next);
        Assert.False(layer.Remember(next), change);
        // The refused list was still remembered, so offering it again succeeds.
        Assert.True(layer.Remember(next), $"{change}, then unchanged");
    }

    [Fact]
    public void The_layer_is_laid_over_every_pixel_the_ui_drew_and_not_the_empty_screen()
    {
        var layer = new RaylibUiLayer();
        var ui = new UiDrawList();
        ui.Rect(new RectF(500, 900, 30, 40), Color.White);
        // Text runs to the right of its corner as far as it measures.
        ui.Text("A long line of text", new Vector2(20, 300), 20, Color.White);
        ui.Triangles([new(100, 600), new(140, 600), new(120, 650)], Color.White);
        // Lies wholly off screen, from -100 to -50 on both axes, and must not spill onto the pixel
        // at (0, 0), which is checked below.
        ui.Rect(new RectF(-100, -100, 50, 50), Color.White);
        var measurer = new Backends.Headless.ApproximateTextMeasurer();
        layer.MarkCells(ui, measurer, 540, 960);
        var textWidth = (int)measurer.Measure("A long line of text", 20).X;
        (int X, int Y)[] drawn = [(500, 900), (529, 939), (20, 300), (20 + textWidth - 1, 319), (100, 600), (139, 600), (120, 649)];
        // The points are the outermost pixels inside each shape: a rect at 500 that is 30 wide
        // ends at 529, and one at 900 that is 40 high ends at 939.
        Assert.All(drawn, p => Assert.True(layer.Covers(p.X, p.Y), $"{p} is covered"));
        (int X, int Y)[] empty = [(270, 480), (0, 0), (400, 300), (539, 0), (300, 700)];
        Assert.All(empty, p => Assert.False(layer.Covers(p.X, p.Y), $"{p} is left alone"));
    }

    [Fact]
    public void Triangles_are_compared_by_their_points_not_their_array()
    {
        var layer = new RaylibUiLayer();
        var points = new Vector2[] { new(0, 0), new(10, 0), new(5, 8) };
        var ui = new UiDrawList();
        ui.Triangles(points, Color.White);
        layer.Remember(ui);
        // The same array moved in place: an earlier copy is what the layer was painted from.
        points[2] = new Vector2(5, 9);
        // False only if the layer kept its own copy of the points; holding the caller's array
        // would compare it with itself.
        Assert.False(layer.Remember(ui));
        var again = new UiDrawList();
        again.Triangles([new(0, 0), new(10, 0), new(5, 9)], Color.White);
        Assert.True(layer.Remember(again));
    }
}
