using Quillrun.Engine.Backends;
using Quillrun.Engine.Core;

namespace Quillrun.Tests;

public sealed class WindowPlacementTests
{
    public static TheoryData<bool, int?, int?, int, int> Sizes => new()
    {
        // A size from the command line, settings file or environment wins over the remembered one.
        { true, 700, 800, 1280, 720 },
        // Without one, the remembered size is used.
        { false, 700, 800, 700, 800 },
        // Nothing remembered: the settings' size (the default here) stands.
        { false, null, null, 1280, 720 },
        // A remembered size the game would refuse on the command line is not used either.
        { false, 200, 300, 1280, 720 },
        { false, 20000, 800, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_window_opens_at_the_set_size_else_the_remembered_one(bool sizeWasSet, int? rememberedW, int? rememberedH, int w, int h)
    {
        var prefs = new MemoryPrefsStore();
        if (rememberedW is { } rw && rememberedH is { } rh)
        {
            prefs.SetInt(WindowPlacement.WidthKey, rw);
            prefs.SetInt(WindowPlacement.HeightKey, rh);
        }
        var window = WindowPlacement.Apply(new WindowOptions(1280, 720), sizeWasSet, prefs);
        Assert.Equal((w, h), (window.Width, window.Height));
    }

    [Fact]
    public void The_remembered_place_goes_with_the_window_and_nothing_is_placed_without_one()
    {
        var prefs = new MemoryPrefsStore();
        Assert.Null(WindowPlacement.Apply(new WindowOptions(), false, prefs).Position);
        Assert.Null(WindowPlacement.Apply(new WindowOptions(), false, null).Position);
        prefs.SetInt(WindowPlacement.XKey, -40);
        prefs.SetInt(WindowPlacement.YKey, 30);
        // Kept even with a size on the command line; the backend drops a place on no monitor.
        Assert.Equal((-40, 30), WindowPlacement.Apply(new WindowOptions(), true, prefs).Position);
        // "Reset" in the settings clears every preference, the window's with them.
        prefs.DeleteAll();
        Assert.Equal((540, 960, null), (WindowPlacement.Apply(new WindowOptions(), false, prefs) is var o ? (o.Width, o.Height, o.Position) : default));
    }
}
