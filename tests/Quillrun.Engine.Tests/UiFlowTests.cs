using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using static Quillrun.Engine.Tests.UiLayoutTests;

namespace Quillrun.Engine.Tests;

/// <summary>
/// Flow containers on a 480x800 screen (one UI unit a pixel): a 300x200 box at (40, 100) whose children
/// flow, checked by where each child lands.
/// </summary>
public class UiFlowTests
{
    private static (TestHost Host, FlowBox Box) Box(FlowLayout flow, float width = 300, float height = 200)
    {
        var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var box = host.Add<FlowBox>("Box", canvas.SceneObject, b =>
        {
            b.Place(UiAnchor.TopLeft, width, height, 40, 100);
            b.Flow = flow;
        });
        return (host, box);
    }

    private static Sprite Child(TestHost host, FlowBox box, string name, float w, float h, Action<Sprite>? setup = null) =>
        host.Add<Sprite>(name, box.SceneObject, s =>
        {
            s.Size = new Vector2(w, h);
            setup?.Invoke(s);
        });

    public static TheoryData<FlowAxis, FlowAlign, RectF, RectF> Alignments => new()
    {
        // A column 10 in from every edge, children 6 apart: across it they sit left, centred, right or full width.
        { FlowAxis.Vertical, FlowAlign.Start, new RectF(50, 110, 80, 30), new RectF(50, 146, 120, 40) },
        { FlowAxis.Vertical, FlowAlign.Center, new RectF(150, 110, 80, 30), new RectF(130, 146, 120, 40) },
        { FlowAxis.Vertical, FlowAlign.End, new RectF(250, 110, 80, 30), new RectF(210, 146, 120, 40) },
        { FlowAxis.Vertical, FlowAlign.Stretch, new RectF(50, 110, 280, 30), new RectF(50, 146, 280, 40) },
        // A row: across it they sit at the top, the middle, the bottom or full height.
        { FlowAxis.Horizontal, FlowAlign.Start, new RectF(50, 110, 80, 30), new RectF(136, 110, 120, 40) },
        { FlowAxis.Horizontal, FlowAlign.Center, new RectF(50, 185, 80, 30), new RectF(136, 180, 120, 40) },
        { FlowAxis.Horizontal, FlowAlign.End, new RectF(50, 260, 80, 30), new RectF(136, 250, 120, 40) },
        { FlowAxis.Horizontal, FlowAlign.Stretch, new RectF(50, 110, 80, 180), new RectF(136, 110, 120, 180) },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Children_follow_one_another_inside_the_padding_and_align_across_the_line(FlowAxis axis, FlowAlign align, RectF first, RectF second)
    {
        var (host, box) = Box(new FlowLayout { Axis = axis, Padding = Insets.All(10), Spacing = 6, Align = align });
        using var _ = host;
        Child(host, box, "A", 80, 30);
        Child(host, box, "B", 120, 40);

        AssertRect(first, host.WidgetRect("A"));
        AssertRect(second, host.WidgetRect("B"));
    }

    public static TheoryData<FlowJustify, float, float, float> Justifications => new()
    {
        // A 300-wide row of 50, 60 and 70 with 10 between: 100 units over.
        { FlowJustify.Start, 40, 100, 170 },
        { FlowJustify.Center, 90, 150, 220 },
        { FlowJustify.End, 140, 200, 270 },
        { FlowJustify.SpaceBetween, 40, 150, 270 },
    };

    [Theory]
    [MemberData(nameof(Justifications))]
    public void A_line_with_room_over_is_justified(FlowJustify justify, float a, float b, float c)
    {
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = 10, Align = FlowAlign.Start, Justify = justify });
        using var _ = host;
        Child(host, box, "A", 50, 20);
        Child(host, box, "B", 60, 20);
        Child(host, box, "C", 70, 20);

        Assert.Equal(a, host.WidgetRect("A").X, 2);
        Assert.Equal(b, host.WidgetRect("B").X, 2);
        Assert.Equal(c, host.WidgetRect("C").X, 2);
    }

    [Fact]
    public void Growing_children_share_the_room_over_by_their_weights_and_margins_keep_space_round_a_child()
    {
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = 10, Padding = Insets.Symmetric(20, 0) });
        using var _ = host;
        Child(host, box, "Icon", 40, 40, s => s.AlignSelf = FlowAlign.Center);
        Child(host, box, "Caption", 0, 0, s => s.Grow = 1);
        Child(host, box, "Spare", 0, 0, s => s.Grow = 3);
        Child(host, box, "Count", 50, 30, s => s.LayoutMargin = new Insets(4, 6, 8, 10));

        // 260 inside the padding, 40 + 62 + 3 gaps of 10 used: 128 over, shared 1 : 3.
        AssertRect(new RectF(60, 180, 40, 40), host.WidgetRect("Icon"));
        AssertRect(new RectF(110, 100, 32, 200), host.WidgetRect("Caption"));
        AssertRect(new RectF(152, 100, 96, 200), host.WidgetRect("Spare"));
        // The margins come off its slot: in 4 from the left, 6 from the top and 10 from the bottom of the line.
        AssertRect(new RectF(262, 106, 50, 184), host.WidgetRect("Count"));
    }

    [Fact]
    public void Hidden_children_take_no_room_and_a_child_kept_out_lays_out_by_its_anchors()
    {
        var (host, box) = Box(new FlowLayout { Spacing = 10, Align = FlowAlign.Start });
        using var _ = host;
        Child(host, box, "A", 50, 20);
        var hidden = Child(host, box, "Hidden", 50, 20);
        Child(host, box, "Badge", 30, 30, s =>
        {
            s.IgnoreLayout = true;
            s.Place(UiAnchor.BottomRight, 30, 30, 5, 5);
        });
        Child(host, box, "B", 50, 20);
        hidden.SceneObject.SetActive(false);

        AssertRect(new RectF(40, 100, 50, 20), host.WidgetRect("A"));
        AssertRect(new RectF(40, 130, 50, 20), host.WidgetRect("B"));
        AssertRect(new RectF(40 + 300 - 35, 100 + 200 - 35, 30, 30), host.WidgetRect("Badge"));

        // Shown again, it takes its place back and pushes the next one down.
        hidden.SceneObject.SetActive(true);
        AssertRect(new RectF(40, 130, 50, 20), host.WidgetRect("Hidden"));
        AssertRect(new RectF(40, 160, 50, 20), host.WidgetRect("B"));
    }

    [Fact]
    public void A_childs_anchored_position_nudges_it_from_its_place_so_animations_still_move_it()
    {
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Align = FlowAlign.Start });
        using var _ = host;
        var a = Child(host, box, "A", 50, 20);
        Child(host, box, "B", 50, 20);
        a.AnchoredPosition = new Vector2(4, 6);

        // Up is positive: 6 up is 6 fewer pixels from the top. The neighbour keeps its place.
        AssertRect(new RectF(44, 94, 50, 20), host.WidgetRect("A"));
        AssertRect(new RectF(90, 100, 50, 20), host.WidgetRect("B"));
    }

    public static TheoryData<float, int, RectF> Wrapping => new()
    {
        // Six 80x30 chips, 10 apart, in a row 10 in from the box's edges: how many fit a line depends on the width.
        { 300, 3, new RectF(140, 150, 80, 30) },
        { 200, 2, new RectF(50, 190, 80, 30) },
        { 100, 1, new RectF(50, 270, 80, 30) },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void A_full_line_wraps_onto_the_next_and_a_fitted_box_grows_to_hold_every_line(float width, int perLine, RectF fifth)
    {
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Wrap = true, Spacing = 10, LineSpacing = 10, Padding = Insets.All(10), Align = FlowAlign.Start, FitHeight = true }, width);
        using var _ = host;
        for (var i = 0; i < 6; i++)
            Child(host, box, "Chip" + i, 80, 30);

        // The first chip that did not fit heads the second line.
        AssertRect(new RectF(50, 150, 80, 30), host.WidgetRect("Chip" + perLine));
        AssertRect(fifth, host.WidgetRect("Chip4"));
        var lines = (6 + perLine - 1) / perLine;
        AssertRect(new RectF(40, 100, width, lines * 30 + (lines - 1) * 10 + 20), host.WidgetRect("Box"));
    }

    [Fact]
    public void A_wrapping_column_that_fills_the_screen_reflows_when_the_window_is_resized()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var column = host.Add<FlowBox>("Column", canvas.SceneObject, b =>
        {
            b.Stretch();
            b.Flow = new FlowLayout { Axis = FlowAxis.Vertical, Wrap = true, Spacing = 0, LineSpacing = 20, Align = FlowAlign.Start };
        });
        for (var i = 0; i < 8; i++)
            host.Add<Sprite>("Tile" + i, column.SceneObject, s => s.Size = new Vector2(100, 190));
        host.Frame();
        // 800 units tall: four tiles a column; the fifth heads the second column.
        AssertRect(new RectF(120, 0, 100, 190), host.WidgetRect("Tile4"));

        // Twice as tall (the UI stays 480 units wide): all eight in one column.
        host.Backend.ScreenHeight = 1600;
        host.Frame();
        AssertRect(new RectF(0, 760, 100, 190), host.WidgetRect("Tile4"));

        // And a change of a child's size at run time reflows it too.
        host.Host.Find("Tile0")!.GetComponent<Sprite>()!.Size = new Vector2(100, 400);
        host.Frame();
        AssertRect(new RectF(0, 970, 100, 190), host.WidgetRect("Tile4"));
    }

    [Fact]
    public void Fitted_boxes_size_to_their_content_and_nest()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        // A pill pinned by its top-right corner: it grows to the left as its content widens.
        var outer = host.Add<FlowBox>("Outer", canvas.SceneObject, b =>
        {
            b.Place(UiAnchor.TopRight, 10, 10, 20, 30);
            b.Flow = new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = 4, Padding = Insets.All(5), Align = FlowAlign.Center, FitWidth = true, FitHeight = true };
        });
        host.Add<Sprite>("Icon", outer.SceneObject, s => s.Size = new Vector2(30, 30));
        var inner = host.Add<FlowBox>("Inner", outer.SceneObject, b =>
            b.Flow = new FlowLayout { Axis = FlowAxis.Vertical, Spacing = 2, FitWidth = true, FitHeight = true, Align = FlowAlign.Start });
        host.Add<Sprite>("Top", inner.SceneObject, s => s.Size = new Vector2(60, 20));
        host.Add<Sprite>("Bottom", inner.SceneObject, s => s.Size = new Vector2(40, 20));

        // Inner: 60 x 42. Outer: 5 + 30 + 4 + 60 + 5 = 104 wide, 5 + 42 + 5 = 52 high, its right edge 20 in.
        AssertRect(new RectF(480 - 20 - 104, 30, 104, 52), host.WidgetRect("Outer"));
        AssertRect(new RectF(480 - 20 - 104 + 39, 35, 60, 42), host.WidgetRect("Inner"));
        AssertRect(new RectF(480 - 20 - 104 + 5, 41, 30, 30), host.WidgetRect("Icon"));

        host.Host.Find("Bottom")!.GetComponent<Sprite>()!.Size = new Vector2(90, 20);
        host.Frame();
        AssertRect(new RectF(480 - 20 - 134, 30, 134, 52), host.WidgetRect("Outer"));
    }

    [Fact]
    public void A_button_in_a_flow_is_hit_where_the_flow_put_it()
    {
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = 20, Align = FlowAlign.Center });
        using var _ = host;
        var clicks = new List<string>();
        foreach (var name in new[] { "Left", "Right" })
            host.Add<Button>(name, box.SceneObject, b =>
            {
                b.Size = new Vector2(100, 40);
                b.OnClick.AddListener(() => clicks.Add(name));
            });
        host.Frame();

        host.ClickWidget("Right");
        Assert.Equal(["Right"], clicks);
        // The box's middle, where either button would be by its own anchors, is the gap between them.
        Assert.Null(host.Host.Ui.WidgetAt(new Vector2(150, 200)));
    }

    [Fact]
    public void Labels_and_buttons_in_a_flow_draw_their_text_in_the_place_the_flow_gives_them()
    {
        // Anchored alone, each of them would be zero wide and show nothing.
        var (host, box) = Box(new FlowLayout { Axis = FlowAxis.Horizontal, Padding = Insets.All(10), Spacing = 6 });
        using var _ = host;
        var label = host.Add<Label>("L", box.SceneObject, l =>
        {
            l.Text = "Forty";
            l.FontSize = 20;
            l.Size = Vector2.Zero;
            l.Grow = 1;
        });
        host.Add<Button>("B", box.SceneObject, b =>
        {
            b.Text = "OK";
            b.Size = new Vector2(0, 40);
            b.Grow = 1;
        });
        host.Frame();
        var list = new UiDrawList();
        host.Host.Ui.BuildDrawList(list);

        var texts = list.Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("Forty", texts);
        Assert.Contains("OK", texts);
        Assert.Equal(20f, label.RenderedPixelSize);
        Assert.False(label.IsOverflowing);
    }
}
