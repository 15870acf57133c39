using Quillrun.Engine.Rendering;

namespace Quillrun.Maps.Osm.Tests;

/// <summary>The ground painter's canvas paints into an array from the tile pool, in the texture's byte order.</summary>
public sealed class OsmCanvasTests
{
    [Fact]
    public void APaintedCanvasIsTheTexturesPicturePaintedInAHandedBackArrayWithNothingOfItsLastTile()
    {
        // A size no other test paints, so the pool holds only what this test hands back.
        const int side = 23;
        var handedBack = Enumerable.Repeat((byte)0xAB, side * side * 4).ToArray();
        new Texture("an earlier tile", side, side, handedBack) { ReleasePixelsAfterUpload = true }.ReleasePixels();

        var canvas = new OsmCanvas(side);
        Assert.Same(handedBack, canvas.Pixels);
        Assert.All(canvas.Pixels, b => Assert.Equal(0, b));

        var ground = Color.FromBytes(240, 234, 218, 255);
        var pond = Color.FromBytes(20, 90, 200, 255);
        canvas.Fill(ground);
        canvas.FillCircle(5.5, 17.5, 3, pond);
        var texture = new Texture("tile", side, side, canvas.Pixels);

        // What the canvas says it painted is what the texture draws, pixel for pixel.
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                Assert.Equal(canvas.PixelAt(x, y), texture.GetPixel(x, y));
        Assert.Equal(pond, texture.GetPixel(5, 17));
        Assert.Equal(ground, texture.GetPixel(20, 2));
    }
}
