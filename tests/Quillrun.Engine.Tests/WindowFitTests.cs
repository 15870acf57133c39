using Quillrun.Engine.Backends;

namespace Quillrun.Engine.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)] // fits: as asked
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)] // exactly the screen
    [InlineData(16384, 16384, 1280, 2000, 1280, 1280)] // square, limited by the width
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)] // portrait on a landscape screen, limited by the height
    [InlineData(4000, 8000, 1280, 2000, 1000, 2000)]
    [InlineData(3000, 1, 1280, 1024, 1280, 1)] // a sliver keeps at least a pixel
    [InlineData(16384, 16384, 0, 0, 16384, 16384)] // no screen known: nothing to fit
    public void A_window_larger_than_the_screen_shrinks_to_fit_with_its_shape_kept(int w, int h, int screenW, int screenH, int fitW, int fitH)
    {
        Assert.Equal((fitW, fitH), WindowOptions.FitScreen(w, h, screenW, screenH));
    }
}
