/*
 * Composes each animal from overlapping spheres, capsules, cones, boxes and rings, with +Z as the
 * front and y as height. ModelLibrary.Builder picks one of the public methods by name and hands it
 * a fresh builder; the method only adds parts to it, and the library then merges them, scales the
 * result to a height of one and stands it on y = 0. Paired parts are written once for the x > 0
 * side inside Mirrored, while parts on the centre line are added directly. Eyes finishes every
 * face, and Spot lays markings on a body. Nothing is kept between calls except what is in the
 * builder.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using static Quillrun.Game.Content.Models.ModelBuilder;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// The ten kinds, each shaped so its outline alone tells it apart: the giraffe's neck, the chihuahua's
/// ears, the cat's raised tail, the seal's flippers and ball, the lion's mane, the basset's long low body
/// and ears, the labrador sitting, the bear standing up, the dalmatian's long legs and spots, the
/// poodle's puffs. Written at natural proportions; <see cref="ModelLibrary"/> scales each to one unit.
/// </summary>
internal static class NimbitModels
{
    /// <summary>
    /// The horn tips set the height: their centres are at 2.19 with a radius of 0.0325, so the top
    /// is about 2.22 and the finished model is scaled by roughly 0.45. A part added above them
    /// would shrink the whole animal, and the same holds for the highest part of the other kinds.
    /// </summary>
    public static void Giraffe(ModelBuilder b)
    {
        var coat = Palette.GiraffeCoat;
        var spot = Palette.GiraffeSpot;
        // Centre and diameters are kept together because the body sphere and the Spot calls below
        // must use the same values; if they differed, the patches would float off the coat or sink
        // into it.
        var body = (C: V(0, 0.95f, 0), S: V(0.42f, 0.4f, 0.75f));
        b.Sphere(coat, body.C, body.S);
        b.Mirrored(m =>
        {
            // Two z values inside Mirrored give four legs: a front and a hind one on the x > 0
            // side, and their mirror images.
            foreach (var z in new[] { 0.24f, -0.24f })
            {
                m.Capsule(coat, V(0.12f, 0.9f, z), V(0.12f, 0.1f, z + 0.02f), 0.055f);
                m.Cylinder(Palette.Hoof, V(0.12f, 0.05f, z + 0.02f), V(0.12f, 0.1f, 0.12f), segments: 8);
            }
        });
        b.Capsule(coat, V(0, 1.05f, 0.25f), V(0, 1.85f, 0.5f), 0.09f);
        for (var i = 0; i < 6; i++)
        {
            // Dividing by 5 for six boxes puts the first and last exactly on the two end points.
            // The line runs about 0.09 behind the neck's axis, which is the neck's radius, so each
            // box is half buried and half showing as a mane.
            var p = Vector3.Lerp(V(0, 1.1f, 0.17f), V(0, 1.86f, 0.41f), i / 5f);
            b.Box(spot, p, V(0.04f, 0.09f, 0.07f), Deg(-17));
        }
        b.Sphere(coat, V(0, 1.95f, 0.58f), V(0.22f, 0.22f, 0.34f), Deg(15));
        b.Sphere(Palette.Cream, V(0, 1.9f, 0.72f), V(0.18f, 0.15f, 0.14f));
        b.Mirrored(m =>
        {
            m.Sphere(Palette.Nose, V(0.04f, 1.92f, 0.785f), V(0.03f, 0.03f, 0.02f), segments: 6, rings: 4);
            m.Cylinder(coat, V(0.05f, 2.1f, 0.52f), V(0.035f, 0.16f, 0.035f), segments: 6);
            m.Sphere(spot, V(0.05f, 2.19f, 0.52f), V(0.065f, 0.065f, 0.065f), segments: 8, rings: 5);
            m.Sphere(coat, V(0.14f, 2.02f, 0.5f), V(0.13f, 0.05f, 0.07f), Deg(0, 0, -20));
        });
        Eyes(b, V(0.09f, 2.0f, 0.64f), 0.06f);
        // Each pair is (around, along) for Spot. Angles under 90 fall on the x > 0 flank, those
        // over 90 on the other, and 90 on the ridge of the back, so the pattern is uneven but the
        // same on every build.
        foreach (var (around, along) in new[] { (20f, 0.5f), (60f, -0.1f), (10f, -0.55f), (160f, 0.45f), (120f, -0.05f), (170f, -0.5f), (90f, 0.55f), (90f, -0.6f) })
            Spot(b, spot, body.C, body.S, around, along, V(0.14f, 0.03f, 0.11f));
        foreach (var (y, x) in new[] { (1.25f, 1f), (1.5f, -1f), (1.7f, 1f), (1.35f, -1f) })
        {
            // Turns a height into a position along the neck, whose capsule climbs 0.8 from y =
            // 1.05: y = 1.25 gives t = 0.25 and a point at z = 0.3125. The constants and the end
            // points in the next line repeat those of the neck capsule, so they must change with
            // it.
            var t = (y - 1.05f) / 0.8f;
            var c = Vector3.Lerp(V(0, 1.05f, 0.25f), V(0, 1.85f, 0.5f), t);
            // The x of 1 or -1 picks the side of the neck. These patches stay outside Mirrored so
            // that the two sides differ.
            b.Sphere(spot, c + V(0.075f * x, 0, 0.01f), V(0.03f, 0.08f, 0.07f));
        }
        b.Capsule(coat, V(0, 1.0f, -0.36f), V(0, 0.72f, -0.46f), 0.02f, segments: 6);
        b.Sphere(spot, V(0, 0.68f, -0.47f), V(0.06f, 0.11f, 0.06f), segments: 8, rings: 5);
    }

    public static void Chihuahua(ModelBuilder b)
    {
        var coat = Palette.ChihuahuaCoat;
        b.Sphere(coat, V(0, 0.36f, 0), V(0.3f, 0.28f, 0.44f));
        b.Sphere(Palette.Cream, V(0, 0.33f, 0.12f), V(0.22f, 0.2f, 0.2f));
        b.Mirrored(m =>
        {
            m.Capsule(coat, V(0.08f, 0.32f, 0.13f), V(0.08f, 0.03f, 0.14f), 0.035f, segments: 8);
            m.Capsule(coat, V(0.08f, 0.32f, -0.13f), V(0.08f, 0.03f, -0.15f), 0.035f, segments: 8);
            // The ears are the chihuahua: taller than its head and leaning out.
            m.Cone(coat, V(0.2f, 0.93f, 0.2f), V(0.24f, 0.4f, 0.16f), Deg(0, -35, -30), segments: 10);
            // The lining has the same turn as the ear and sits 0.04 further forward, which lets it
            // show at the front only. Turn both together, or the lining comes away from the ear.
            m.Cone(Palette.EarInside, V(0.2f, 0.9f, 0.24f), V(0.15f, 0.28f, 0.05f), Deg(0, -35, -30), segments: 10);
        });
        b.Sphere(coat, V(0, 0.62f, 0.24f), V(0.38f, 0.34f, 0.34f));
        b.Sphere(Palette.Cream, V(0, 0.56f, 0.4f), V(0.15f, 0.11f, 0.14f));
        b.Sphere(Palette.Nose, V(0, 0.585f, 0.47f), V(0.05f, 0.04f, 0.035f), segments: 8, rings: 5);
        Eyes(b, V(0.085f, 0.66f, 0.385f), 0.085f);
        b.Capsule(coat, V(0, 0.42f, -0.2f), V(0, 0.58f, -0.28f), 0.025f, segments: 6);
        // Starts where the previous capsule ends, so the two read as one bent tail. Move the
        // shared point in both lines.
        b.Capsule(coat, V(0, 0.58f, -0.28f), V(0, 0.63f, -0.2f), 0.022f, segments: 6);
    }

    public static void Cat(ModelBuilder b)
    {
        var coat = Palette.CatCoat;
        var body = (C: V(0, 0.42f, 0), S: V(0.3f, 0.3f, 0.6f));
        b.Sphere(coat, body.C, body.S);
        b.Mirrored(m =>
        {
            foreach (var z in new[] { 0.18f, -0.18f })
            {
                m.Capsule(coat, V(0.08f, 0.38f, z), V(0.08f, 0.05f, z), 0.05f, segments: 8);
                m.Sphere(Palette.Snow, V(0.08f, 0.035f, z + 0.02f), V(0.1f, 0.07f, 0.12f), segments: 8, rings: 5);
            }
            m.Cone(coat, V(0.1f, 0.86f, 0.32f), V(0.14f, 0.17f, 0.08f), Deg(0, 0, -12), segments: 4);
            m.Cone(Palette.EarInside, V(0.098f, 0.85f, 0.34f), V(0.08f, 0.11f, 0.03f), Deg(0, 0, -12), segments: 4);
            m.Box(Palette.Snow, V(0.13f, 0.6f, 0.47f), V(0.14f, 0.008f, 0.008f), Deg(0, 10, 8));
        });
        b.Sphere(coat, V(0, 0.66f, 0.34f), V(0.34f, 0.3f, 0.3f));
        b.Sphere(Palette.Snow, V(0, 0.61f, 0.46f), V(0.15f, 0.1f, 0.09f));
        // This is the nose, although it takes the tongue's colour; changing that palette entry
        // recolours the cat's nose along with the labrador's tongue.
        b.Sphere(Palette.Tongue, V(0, 0.635f, 0.5f), V(0.04f, 0.03f, 0.03f), segments: 6, rings: 4);
        Eyes(b, V(0.075f, 0.69f, 0.47f), 0.06f);
        // At 90 degrees the patches lie across the ridge of the back, and their 0.22 width runs
        // from flank to flank as a stripe. An along of 0.2 puts one at z = 0.06, since half the
        // body's length is 0.3.
        foreach (var along in new[] { -0.5f, -0.15f, 0.2f })
            Spot(b, Palette.CatStripe, body.C, body.S, 90, along, V(0.22f, 0.03f, 0.06f));
        // The tail stands straight up and curls at the tip: the cat's outline.
        var tail = new[] { V(0, 0.48f, -0.28f), V(0, 0.72f, -0.38f), V(0, 0.98f, -0.36f), V(0, 1.08f, -0.26f), V(0, 1.04f, -0.18f) };
        // Five points make four capsules, each starting where the last one ended, so the loop
        // stops one short of the array's length. The last capsule (i = 3) takes the stripe colour
        // for the tip. The point at y = 1.08 is higher than the ears, so the tail decides how
        // large the cat comes out.
        for (var i = 0; i < tail.Length - 1; i++)
            b.Capsule(i == tail.Length - 2 ? Palette.CatStripe : coat, tail[i], tail[i + 1], 0.042f, segments: 8);
    }

    public static void Seal(ModelBuilder b)
    {
        var coat = Palette.SealCoat;
        var dark = coat.Scaled(0.8f);
        b.Sphere(coat, V(0, 0.26f, -0.1f), V(0.5f, 0.46f, 0.9f));
        b.Sphere(coat, V(0, 0.5f, 0.18f), V(0.42f, 0.52f, 0.42f));
        b.Sphere(Palette.SealBelly, V(0, 0.4f, 0.24f), V(0.34f, 0.42f, 0.32f));
        b.Sphere(coat, V(0, 0.8f, 0.28f), V(0.34f, 0.3f, 0.32f));
        b.Sphere(Palette.SealBelly, V(0, 0.76f, 0.42f), V(0.17f, 0.11f, 0.1f));
        b.Sphere(Palette.Nose, V(0, 0.79f, 0.47f), V(0.06f, 0.04f, 0.04f), segments: 8, rings: 5);
        Eyes(b, V(0.08f, 0.85f, 0.42f), 0.07f);
        b.Mirrored(m =>
        {
            m.Sphere(dark, V(0.3f, 0.2f, 0.22f), V(0.32f, 0.05f, 0.15f), Deg(0, -20, -35));
            m.Sphere(dark, V(0.12f, 0.07f, -0.56f), V(0.14f, 0.05f, 0.32f), Deg(-12, 28, 0));
            m.Box(Palette.Snow, V(0.11f, 0.76f, 0.46f), V(0.12f, 0.006f, 0.006f), Deg(0, 15, -8));
        });
        // The ball balanced on the nose.
        var ball = V(0, 0.94f, 0.45f);
        b.Sphere(Palette.BallRed, ball, V(0.22f, 0.22f, 0.22f));
        // The ring's radius of 0.105 is just inside the ball's 0.11, and its thickness carries it
        // through the surface as a raised band. The second ring stands at right angles to this
        // one. Both use the ball's centre, so moving that point moves all three.
        b.Torus(Palette.BallYellow, ball, 0.105f, 0.018f, Deg(0, 0, 90), segments: 14, sides: 4);
        b.Torus(Palette.BallBlue, ball, 0.105f, 0.018f, Deg(90, 0, 0), segments: 14, sides: 4);
    }

    public static void Lion(ModelBuilder b)
    {
        var coat = Palette.LionCoat;
        var mane = Palette.LionMane;
        b.Sphere(coat, V(0, 0.45f, -0.02f), V(0.42f, 0.38f, 0.78f));
        b.Mirrored(m =>
        {
            foreach (var z in new[] { 0.22f, -0.24f })
            {
                m.Capsule(coat, V(0.12f, 0.42f, z), V(0.12f, 0.06f, z), 0.075f, segments: 8);
                m.Sphere(coat, V(0.12f, 0.045f, z + 0.03f), V(0.14f, 0.09f, 0.17f), segments: 8, rings: 5);
            }
            m.Sphere(coat, V(0.15f, 0.92f, 0.41f), V(0.1f, 0.1f, 0.05f), segments: 8, rings: 5);
        });
        // The mane: a round disc around the face, its edge tufted.
        var face = V(0, 0.72f, 0.34f);
        b.Sphere(mane, face, V(0.62f, 0.62f, 0.32f));
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees go once round the face, and the loop stops before 360 so
            // that no tuft is doubled. The tufts sit 0.3 from the centre with a radius of 0.085
            // and so reach 0.385, past the disc's 0.31, which gives the scalloped edge. The one at
            // i = 3 is the lion's highest point.
            var a = 2 * MathF.PI * i / 12;
            b.Sphere(mane, face + V(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f, -0.02f), V(0.17f, 0.17f, 0.2f), segments: 8, rings: 5);
        }
        // The face reaches z = 0.59 while the mane's disc ends at 0.5, so it comes out through the
        // mane instead of being swallowed by it.
        b.Sphere(coat, V(0, 0.72f, 0.44f), V(0.36f, 0.34f, 0.3f));
        b.Sphere(Palette.Cream, V(0, 0.65f, 0.56f), V(0.19f, 0.12f, 0.1f));
        b.Sphere(Palette.Nose, V(0, 0.69f, 0.605f), V(0.06f, 0.04f, 0.03f), segments: 8, rings: 5);
        Eyes(b, V(0.08f, 0.77f, 0.57f), 0.06f);
        b.Capsule(coat, V(0, 0.5f, -0.38f), V(0, 0.33f, -0.6f), 0.025f, segments: 6);
        b.Capsule(coat, V(0, 0.33f, -0.6f), V(0, 0.45f, -0.74f), 0.025f, segments: 6);
        b.Sphere(mane, V(0, 0.47f, -0.77f), V(0.1f, 0.12f, 0.1f), segments: 8, rings: 5);
    }

    public static void Basset(ModelBuilder b)
    {
        var brown = Palette.BassetBrown;
        b.Capsule(brown, V(0, 0.3f, -0.4f), V(0, 0.3f, 0.35f), 0.19f, segments: 12, rings: 8);
        // The black saddle is a second solid laid over the body, not a painted area. It tops out
        // at y = 0.5 against the body's 0.49, so only about 0.01 shows; a thicker body would hide
        // it.
        b.Sphere(Palette.BassetBlack, V(0, 0.38f, -0.08f), V(0.36f, 0.24f, 0.62f));
        b.Sphere(Palette.Snow, V(0, 0.22f, 0.15f), V(0.3f, 0.2f, 0.5f));
        b.Mirrored(m =>
        {
            foreach (var z in new[] { 0.3f, -0.4f })
            {
                m.Capsule(brown, V(0.12f, 0.22f, z), V(0.12f, 0.06f, z), 0.06f, segments: 8);
                m.Sphere(Palette.Snow, V(0.12f, 0.04f, z + 0.04f), V(0.12f, 0.07f, 0.16f), segments: 8, rings: 5);
            }
            // Ears long enough to sweep the ground.
            m.Sphere(brown.Scaled(0.85f), V(0.15f, 0.36f, 0.6f), V(0.05f, 0.5f, 0.2f), Deg(0, 0, 8));
        });
        b.Capsule(brown, V(0, 0.36f, 0.35f), V(0, 0.5f, 0.55f), 0.12f);
        b.Sphere(brown, V(0, 0.56f, 0.62f), V(0.26f, 0.26f, 0.3f));
        b.Capsule(Palette.Snow, V(0, 0.49f, 0.68f), V(0, 0.47f, 0.86f), 0.08f);
        b.Sphere(Palette.Nose, V(0, 0.5f, 0.94f), V(0.07f, 0.05f, 0.05f), segments: 8, rings: 5);
        b.Sphere(Palette.Snow, V(0, 0.64f, 0.74f), V(0.05f, 0.1f, 0.05f), segments: 8, rings: 5);
        Eyes(b, V(0.075f, 0.6f, 0.74f), 0.05f);
        b.Capsule(brown, V(0, 0.42f, -0.55f), V(0, 0.68f, -0.66f), 0.035f, segments: 6);
        // The tail tip, at about 0.74, is higher than the head's 0.69 and sets the scale. The low
        // body is therefore enlarged about 1.35 times, and raising the tail would make the whole
        // dog smaller.
        b.Sphere(Palette.Snow, V(0, 0.7f, -0.67f), V(0.07f, 0.08f, 0.07f), segments: 8, rings: 5);
    }

    public static void Labrador(ModelBuilder b)
    {
        var coat = Palette.LabradorCoat;
        var ear = coat.Scaled(0.8f);
        // Sits up like a good dog: the only kind seated on its haunches.
        b.Sphere(coat, V(0, 0.24f, -0.1f), V(0.38f, 0.42f, 0.44f));
        b.Capsule(coat, V(0, 0.3f, -0.05f), V(0, 0.64f, 0.1f), 0.19f);
        b.Sphere(Palette.Cream, V(0, 0.55f, 0.2f), V(0.22f, 0.3f, 0.14f));
        b.Mirrored(m =>
        {
            m.Sphere(coat, V(0.14f, 0.2f, -0.1f), V(0.18f, 0.34f, 0.4f));
            m.Sphere(coat, V(0.16f, 0.04f, 0.08f), V(0.12f, 0.07f, 0.22f), segments: 8, rings: 5);
            m.Capsule(coat, V(0.1f, 0.52f, 0.16f), V(0.1f, 0.06f, 0.22f), 0.06f, segments: 8);
            m.Sphere(coat, V(0.1f, 0.04f, 0.26f), V(0.12f, 0.07f, 0.14f), segments: 8, rings: 5);
            m.Sphere(ear, V(0.16f, 0.88f, 0.18f), V(0.06f, 0.24f, 0.14f), Deg(0, 0, 10));
        });
        b.Sphere(coat, V(0, 0.93f, 0.22f), V(0.32f, 0.3f, 0.32f));
        b.Capsule(coat, V(0, 0.87f, 0.32f), V(0, 0.86f, 0.44f), 0.09f);
        b.Sphere(Palette.Nose, V(0, 0.89f, 0.53f), V(0.07f, 0.05f, 0.05f), segments: 8, rings: 5);
        b.Sphere(Palette.Tongue, V(0, 0.8f, 0.46f), V(0.06f, 0.02f, 0.08f), Deg(25), segments: 8, rings: 4);
        Eyes(b, V(0.08f, 0.97f, 0.36f), 0.055f);
        b.Torus(Palette.Collar, V(0, 0.74f, 0.12f), 0.15f, 0.025f, Deg(-25), segments: 14, sides: 4);
        b.Sphere(Palette.CollarTag, V(0, 0.68f, 0.27f), V(0.05f, 0.05f, 0.02f), segments: 8, rings: 4);
        // The tail lies almost on the ground but stays a little above the undersides of the paws.
        // The lowest part is what rests on y = 0, so a lower tail would lift the paws.
        b.Capsule(coat, V(0, 0.08f, -0.3f), V(0, 0.06f, -0.62f), 0.05f, segments: 8);
    }

    public static void Bear(ModelBuilder b)
    {
        var coat = Palette.BearCoat;
        var belly = Palette.BearBelly;
        // A teddy standing on its hind legs: upright where every other kind is long.
        b.Mirrored(m =>
        {
            m.Capsule(coat, V(0.14f, 0.32f, 0), V(0.14f, 0.1f, 0.03f), 0.1f);
            m.Sphere(coat, V(0.14f, 0.06f, 0.06f), V(0.18f, 0.12f, 0.26f));
            // The sole pad is centred on the foot's front end at z = 0.19, so its front half
            // shows.
            m.Sphere(belly, V(0.14f, 0.07f, 0.19f), V(0.12f, 0.09f, 0.03f), segments: 8, rings: 5);
            m.Capsule(coat, V(0.26f, 0.66f, 0.02f), V(0.33f, 0.4f, 0.16f), 0.08f);
            m.Sphere(coat, V(0.17f, 1.2f, 0), V(0.16f, 0.16f, 0.08f), segments: 10, rings: 6);
            m.Sphere(belly, V(0.17f, 1.2f, 0.03f), V(0.09f, 0.09f, 0.04f), segments: 8, rings: 5);
        });
        b.Sphere(coat, V(0, 0.52f, 0), V(0.56f, 0.62f, 0.46f));
        b.Sphere(belly, V(0, 0.47f, 0.12f), V(0.36f, 0.4f, 0.26f));
        b.Sphere(coat, V(0, 1.0f, 0.02f), V(0.46f, 0.42f, 0.4f));
        b.Sphere(belly, V(0, 0.94f, 0.2f), V(0.2f, 0.14f, 0.12f));
        b.Sphere(Palette.Nose, V(0, 0.97f, 0.26f), V(0.07f, 0.05f, 0.04f), segments: 8, rings: 5);
        Eyes(b, V(0.09f, 1.04f, 0.2f), 0.06f);
        b.Sphere(belly, V(0, 0.35f, -0.22f), V(0.1f, 0.1f, 0.08f), segments: 8, rings: 5);
    }

    public static void Dalmatian(ModelBuilder b)
    {
        var coat = Palette.DalmatianCoat;
        var spot = Palette.DalmatianSpot;
        var body = (C: V(0, 0.62f, 0), S: V(0.28f, 0.28f, 0.62f));
        b.Sphere(coat, body.C, body.S);
        b.Mirrored(m =>
        {
            foreach (var z in new[] { 0.2f, -0.2f })
            {
                m.Capsule(coat, V(0.08f, 0.6f, z), V(0.08f, 0.05f, z), 0.045f, segments: 8);
                // The z term staggers the heights: 0.41 on the front leg and 0.29 on the hind one.
                // At x = 0.118 the spot reaches 0.128, just past the leg's surface at 0.125.
                m.Sphere(spot, V(0.118f, 0.35f + z * 0.3f, z), V(0.02f, 0.05f, 0.05f), segments: 6, rings: 4);
            }
            m.Sphere(spot, V(0.12f, 0.95f, 0.34f), V(0.05f, 0.17f, 0.1f), Deg(0, 0, 15));
        });
        b.Capsule(coat, V(0, 0.68f, 0.22f), V(0, 0.9f, 0.34f), 0.08f);
        b.Sphere(coat, V(0, 0.98f, 0.38f), V(0.24f, 0.24f, 0.28f));
        b.Capsule(coat, V(0, 0.93f, 0.46f), V(0, 0.92f, 0.58f), 0.065f);
        b.Sphere(Palette.Nose, V(0, 0.94f, 0.64f), V(0.06f, 0.045f, 0.04f), segments: 8, rings: 5);
        Eyes(b, V(0.075f, 1.02f, 0.49f), 0.05f);
        b.Torus(Palette.Collar, V(0, 0.79f, 0.27f), 0.09f, 0.02f, Deg(-30), segments: 14, sides: 4);
        b.Capsule(coat, V(0, 0.66f, -0.3f), V(0, 0.88f, -0.45f), 0.025f, segments: 6);
        // The angles 200 and -20 have a negative sine, so those two spots sit below the widest
        // line of the body, one on each flank.
        foreach (var (around, along) in new[] { (30f, 0.5f), (75f, 0.1f), (15f, -0.35f), (150f, 0.3f), (110f, -0.45f), (165f, -0.1f), (60f, -0.7f), (200f, 0.6f), (-20f, 0.1f), (90f, 0.7f) })
            Spot(b, spot, body.C, body.S, around, along, V(0.08f, 0.025f, 0.07f));
        // These two head spots are added outside Mirrored with different positions, which keeps
        // the face from being symmetrical.
        b.Sphere(spot, V(0.06f, 1.07f, 0.4f), V(0.06f, 0.03f, 0.05f), segments: 6, rings: 4);
        b.Sphere(spot, V(-0.05f, 0.9f, 0.45f), V(0.05f, 0.04f, 0.05f), segments: 6, rings: 4);
    }

    public static void Poodle(ModelBuilder b)
    {
        var coat = Palette.PoodleCoat;
        var skin = Palette.PoodleSkin;
        b.Mirrored(m =>
        {
            foreach (var z in new[] { 0.16f, -0.2f })
            {
                m.Capsule(skin, V(0.08f, 0.45f, z), V(0.08f, 0.08f, z), 0.03f, segments: 8);
                m.Sphere(coat, V(0.08f, 0.08f, z), V(0.14f, 0.14f, 0.14f), segments: 10, rings: 6);
            }
            m.Sphere(coat, V(0.13f, 0.8f, 0.26f), V(0.1f, 0.22f, 0.12f), segments: 10, rings: 6);
            m.Cone(Palette.Bow, V(0.05f, 1.18f, 0.24f), V(0.06f, 0.1f, 0.05f), Deg(0, 0, -90), segments: 6);
        });
        // Puffs joined by thin bare stretches: chest, hips, head top, ankles, tail tip.
        b.Sphere(coat, V(0, 0.54f, 0.1f), V(0.34f, 0.36f, 0.36f));
        // The chest puff ends at z = -0.08 and the hip puff begins at -0.11, so only about 0.03 of
        // this waist is bare. Enlarging either puff closes the gap.
        b.Capsule(skin, V(0, 0.5f, -0.05f), V(0, 0.48f, -0.18f), 0.07f);
        b.Sphere(coat, V(0, 0.48f, -0.22f), V(0.22f, 0.22f, 0.22f));
        b.Capsule(coat, V(0, 0.62f, 0.16f), V(0, 0.82f, 0.24f), 0.09f);
        b.Sphere(coat, V(0, 0.88f, 0.28f), V(0.22f, 0.22f, 0.24f));
        b.Capsule(skin, V(0, 0.84f, 0.36f), V(0, 0.82f, 0.48f), 0.05f);
        b.Sphere(Palette.Nose, V(0, 0.83f, 0.53f), V(0.05f, 0.04f, 0.035f), segments: 8, rings: 5);
        Eyes(b, V(0.06f, 0.91f, 0.39f), 0.045f);
        b.Sphere(coat, V(0, 1.06f, 0.26f), V(0.24f, 0.22f, 0.24f));
        // The knot is on the centre line and is added once; the two loops on either side of it
        // come from the mirrored cone above.
        b.Sphere(Palette.Bow, V(0, 1.18f, 0.24f), V(0.04f, 0.04f, 0.04f), segments: 6, rings: 4);
        b.Capsule(skin, V(0, 0.52f, -0.3f), V(0, 0.7f, -0.36f), 0.025f, segments: 6);
        b.Sphere(coat, V(0, 0.76f, -0.37f), V(0.14f, 0.14f, 0.14f), segments: 10, rings: 6);
    }

    /// <summary>Two eyes with a glint, the right one at <paramref name="right"/> (x &gt; 0) and its mirror.</summary>
    internal static void Eyes(ModelBuilder b, Vector3 right, float size) =>
        b.Mirrored(m =>
        {
            m.Sphere(Palette.Eye, right, V(size * 0.8f, size, size * 0.7f), segments: 8, rings: 6);
            // The offset puts the glint's centre almost on the eye's surface, so about half of it
            // stands out whatever the size. Because it is mirrored too, each glint sits towards
            // the outer side of its eye.
            m.Sphere(Palette.EyeShine, right + V(size * 0.12f, size * 0.2f, size * 0.3f), V(size * 0.3f, size * 0.3f, size * 0.2f), segments: 6, rings: 4);
        });

    /// <summary>
    /// A flat patch lying on an ellipsoid's surface (centre, diameters), at <paramref name="around"/> degrees
    /// about the body's long axis (0 = right side, 90 = back) and <paramref name="along"/> (−1 tail … 1 head).
    /// </summary>
    internal static void Spot(ModelBuilder b, Color color, Vector3 centre, Vector3 size, float around, float along, Vector3 spotSize)
    {
        var r = size * 0.5f;
        var a = around * MathF.PI / 180f;
        // Keeps the direction below at length one: along = 0.6 leaves 0.8 for the other two axes.
        // The clamp stops the root of a negative number when along goes beyond -1 or 1, but only
        // values within that range land on the surface.
        var s = MathF.Sqrt(MathF.Max(0f, 1 - along * along));
        var d = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, along);
        // Dividing by the radii gives the true outward normal of an ellipsoid, which differs from
        // the direction to the centre wherever the body is stretched. Without it the patches would
        // tilt into long bodies. No diameter may be zero.
        var n = Vector3.Normalize(d / r);
        // The patch's thin y axis is turned onto the normal, and its centre is sunk by a fifth of
        // its thickness. With a thickness of 0.03 that is 0.006, leaving 0.009 proud at the middle
        // while the rim dips into the body.
        b.Sphere(color, centre + d * r - n * spotSize.Y * 0.2f, spotSize, FromTo(Vector3.UnitY, n), segments: 8, rings: 4);
    }

    internal static Vector3 V(float x, float y, float z) => new(x, y, z);
}
