/*
 * Checks where UIPosition puts a container, first through its two static calculations and then as
 * a component on a live canvas. The tables give sizes in pixels and expect positions in layout
 * units measured from the screen's centre, with Y upwards. The short side of the screen spans 480
 * units, so a 1080 pixel side scales by 480 / 1080. The component test sets the class-wide safe
 * area and banner height before the components first run.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Outdoor;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.Outdoor;

[Collection(ClassWideCollection.Name)]
public class UIPositionTests
{
    /// <summary>
    /// The result is the safe height in units less half the screen's, plus the offset, less the
    /// banner. For 1080 x 1920 with 1800 safe: 1800 * 480 / 1080 = 800, less 426.67, gives 373.33.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> WidgetCases() => new()
    {
        // width, height, safe-area height, offset y, banner, expected y
        { 1080, 1920, 1920, 0, 0, 426.67f },
        { 1080, 1920, 1800, 0, 0, 373.33f },
        { 1080, 1920, 1920, -10, 0, 416.67f },
        { 1080, 1920, 1920, 0, 50, 376.67f },
        { 480, 800, 800, 0, 0, 400f },
        { 540, 960, 900, 5, 0, 378.33f },
    };

    [Theory]
    [MemberData(nameof(WidgetCases))]
    public void A_widget_container_sits_at_the_top_of_the_safe_area(float w, float h, float safe, float offsetY, float banner, float expected) =>
        Assert.Equal(expected, UIPosition.WidgetY(w, h, safe, 480f, offsetY, banner), 2);

    public static TheoryData<float, float, RectF, Vector2, Vector2, float, float> CanvasCases()
    {
        var full = new RectF(0, 0, 1080, 1920);
        var cut = new RectF(0, 0, 1080, 1800);
        var wide = new RectF(0, 0, 1920, 1080);
        var notched = new RectF(80, 0, 1760, 1080);
        return new()
        {
            // Portrait: the bottom edge whatever the safe area; other anchorings at the top of the safe area.
            { 1080, 1920, full, new(0.5f, 0f), new(0.5f, 0f), 10f, -426.67f + 20f },
            { 1080, 1920, cut, new(0.5f, 0f), new(0.5f, 0f), 10f, -426.67f + 20f },
            { 1080, 1920, cut, new(0.5f, 1f), new(0.5f, 1f), 10f, 373.33f + 20f },
            { 1080, 1920, full, new(0f, 0f), new(0f, 0f), -240f + 10f, -426.67f + 20f },
            { 1080, 1920, full, new(1f, 1f), new(1f, 1f), 240f + 10f, 426.67f + 20f },
            { 1080, 1920, full, new(0f, 0.5f), new(1f, 0.5f), 10f, 426.67f + 20f },
            { 1080, 1920, full, new(0.3f, 1f), new(0.3f, 1f), 0f, 426.67f + 20f },
            // Landscape: from the left or right edge of the safe area, the height from the anchors.
            { 1920, 1080, wide, new(0f, 0f), new(0f, 0f), -426.67f + 10f, -240f + 20f },
            { 1920, 1080, wide, new(1f, 1f), new(1f, 1f), 426.67f + 10f, 240f + 20f },
            { 1920, 1080, wide, new(0.5f, 0.5f), new(0.5f, 0.5f), 10f, 20f },
            { 1920, 1080, notched, new(0f, 0f), new(0f, 1f), -426.67f + 71.11f + 10f, 20f },
            { 1920, 1080, wide, new(0.2f, 0.2f), new(0.2f, 0.2f), 0f, 0f },
        };
    }

    [Theory]
    [MemberData(nameof(CanvasCases))]
    public void An_anchored_container_sits_against_the_edge_its_anchors_name(float w, float h, RectF safe, Vector2 min, Vector2 max, float x, float y)
    {
        // The offset is (10, 20) in each row, so an expected 0 marks an axis on which the anchors
        // match no known edge and the offset is not applied either.
        var p = UIPosition.CanvasPosition(w, h, safe, 480f, 480f, new Vector3(10f, 20f, 3f), min, max);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void Placed_once_it_switches_itself_off_unless_asked_to_follow_the_screen()
    {
        // The safe area and banner height are static and would otherwise carry over from an
        // earlier test.
        ClassWideValues.ResetAll();
        using var t = new TestHost(1080, 1920);
        PrefsKey.SafeArea = new RectF(0, 0, 1080, 1800);
        PrefsKey.BannerHeight = 50f;
        var canvas = t.NewObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var top = Container(t, canvas, "Top", new Vector2(0.5f, 1f));
        var bottom = Container(t, canvas, "Bottom", new Vector2(0.5f, 0f));

        var once = top.SceneObject.AddComponent<UIPosition>();
        once.ContainerWidget = top;
        // The banner counts only where this is set, which is why 50 is taken from the top box and
        // not from the bottom one.
        once.IsBannerAdapt = true;
        var follow = bottom.SceneObject.AddComponent<UIPosition>();
        follow.CurrentUIType = UIType.Canvas;
        follow.ContainerCanvas = bottom;
        follow.IsUpdate = true;
        follow.Offset = new Vector3(0f, 30f, 0f);
        t.StepFrames(2);

        Assert.Equal(373.33f - 50f, top.LocalPosition.Y, 2);
        // The box hangs from its pivot at the top: its top edge is 50 units under the safe area's.
        Assert.Equal(120f / (1080f / 480f) + 50f, top.RectUnits.Y, 1);
        Assert.False(once.Enabled);
        Assert.True(follow.Enabled);
        Assert.Equal(new Vector3(0f, -426.67f + 30f, 0f), follow.SetVec, new Vector3Comparer(0.01f));

        // Moves the box away by hand; the next frame has to put it back, because IsUpdate keeps
        // the component running.
        bottom.LocalPosition = Vector2.Zero;
        t.Frame();
        Assert.Equal(-426.67f + 30f, bottom.LocalPosition.Y, 2);
        Assert.Equal(t.Host.Ui.Height - 30f, bottom.RectUnits.Bottom, 1);
    }

    /// <summary>
    /// Pivot and both anchors share one point, so the box keeps its fixed size and touches the edge
    /// it is anchored to.
    /// </summary>
    private static Sprite Container(TestHost t, SceneObject canvas, string name, Vector2 pivot)
    {
        var o = t.NewObject(name, canvas.Transform);
        var s = o.AddComponent<Sprite>();
        s.Size = new Vector2(480f, 60f);
        s.Pivot = pivot;
        s.AnchorMin = pivot;
        s.AnchorMax = pivot;
        return s;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but could hash apart, so one constant hash
        /// keeps the comparer's contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
