/*
 * Checks that models drawn to a small picture in software come out right: what they cover, which
 * surface hides which, and how opaque the pixels are. Each test builds a mesh, hands it to
 * ModelSnapshot.Render with a size and view angles, and reads single pixels or the raw array back.
 * Alpha tells drawn pixels from empty ones.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;

namespace Quillrun.Game.Tests.Content;

public class ModelSnapshotTests
{
    [Fact]
    public void A_cube_seen_head_on_fills_the_middle_and_leaves_the_edges_clear()
    {
        var cube = new ModelBuilder().Box(Color.White, new Vector3(0, 0.5f, 0), Vector3.One).Build("cube");
        var picture = ModelSnapshot.Render(cube, 40, 40, yawDegrees: 0, pitchDegrees: 0, supersample: 1);
        Assert.Equal(0, picture.GetPixel(0, 0).A8);
        Assert.Equal(0, picture.GetPixel(39, 20).A8);
        var centre = picture.GetPixel(20, 20);
        Assert.Equal(255, centre.A8);
        // The front face is lit, neither black nor blown out.
        Assert.InRange(centre.R, 0.5f, 1f);
        // Each pixel takes four entries in Pixels with alpha last, so i * 4 + 3 is the alpha of
        // pixel i. The cube must cover from three quarters to nine tenths of the 1600 pixels,
        // which catches a wrong scale that the corner and centre checks would miss.
        var covered = Enumerable.Range(0, 40 * 40).Count(i => picture.Pixels[i * 4 + 3] > 0);
        Assert.InRange(covered, (int)(0.75f * 1600), (int)(0.9f * 1600));
    }

    [Fact]
    public void The_nearer_surface_hides_the_farther_one()
    {
        var b = new ModelBuilder();
        b.Box(Color.Red, new Vector3(0, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.1f));
        b.Box(Color.Blue, new Vector3(0, 0.5f, -0.5f), new Vector3(1f, 1f, 0.1f));
        // Both boxes cover the middle pixel from either side, so depth alone decides its colour. A
        // renderer that kept the box drawn last would show the same colour in both views and fail
        // one of them.
        var front = ModelSnapshot.Render(b.Build("two"), 32, 32, 0, 0, supersample: 1).GetPixel(16, 16);
        var back = ModelSnapshot.Render(b.Build("two"), 32, 32, 180, 0, supersample: 1).GetPixel(16, 16);
        Assert.True(front.R > front.B, "from the front the red box is in front");
        Assert.True(back.B > back.R, "from behind the blue box is in front");
    }

    [Fact]
    public void Kind_sprites_render_with_a_transparent_border()
    {
        foreach (var name in ModelLibrary.KindNames)
        {
            var sprite = ModelSnapshot.Render(ModelLibrary.Build(name), 64, 64);
            for (var x = 0; x < 64; x++)
            {
                Assert.Equal(0, sprite.GetPixel(x, 0).A8);
                Assert.Equal(0, sprite.GetPixel(x, 63).A8);
            }
            Assert.Contains(Enumerable.Range(0, 64 * 64), i => sprite.Pixels[i * 4 + 3] == 255);
        }
    }
}
