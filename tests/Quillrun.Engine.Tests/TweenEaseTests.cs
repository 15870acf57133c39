/*
 * Checks the easing curves through Easing.Evaluate, which maps progress from 0 to 1 onto an eased
 * value. A table pins the midpoint of the listed eases, and a loop over the whole enum checks the
 * ends and the steps next to them.
 */
using Quillrun.Engine.Tweening;

namespace Quillrun.Engine.Tests;

public class TweenEaseTests
{
    // Progress at 0, halfway and 1 for each ease; halfway values worked out from the curves' formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Ends_are_exact_and_the_midpoint_follows_the_curve(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        // Compared to five decimals because the table holds rounded values, while the ends must
        // match exactly. OutBounce gives 7.5625 x (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625, and
        // InBounce is 1 minus that.
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Every_ease_has_exact_ends_and_is_continuous()
    {
        // Walking the enum also covers eases the table leaves out, such as OutElastic, and takes
        // in new members without an edit here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // No jump near the ends: the last steps before 1 and after 0 stay close to the end values.
            Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.01f, 0.01f);
            Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.99f, 1.01f);
        }
    }
}
