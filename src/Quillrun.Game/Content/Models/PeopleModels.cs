using System.Numerics;
using Quillrun.Engine.Rendering;
using static Quillrun.Game.Content.Models.ModelBuilder;
using static Quillrun.Game.Content.Models.NimbitModels;

namespace Quillrun.Game.Content.Models;

/// <summary>The boy and girl avatars and the gym fighters: chibi figures with big heads, one build, many outfits.</summary>
internal static class PeopleModels
{
    private sealed record Outfit(Color Shirt, Color Legs, Color Hair, Color Shoes, bool Skirt = false, Color? SkirtColor = null, bool Fists = false);

    public static void Boy(ModelBuilder b)
    {
        Person(b, new Outfit(Palette.BoyShirt, Palette.Jeans, Palette.BoyHair, Palette.Shoe));
        b.Sphere(Palette.BoyCap, V(0, 1.27f, -0.01f), V(0.45f, 0.24f, 0.44f));
        b.Box(Palette.BoyCap, V(0, 1.25f, 0.22f), V(0.3f, 0.03f, 0.2f), Deg(-8));
        b.Box(Palette.Gold, V(0, 0.7f, -0.2f), V(0.26f, 0.3f, 0.12f));
        b.Mirrored(m => m.Capsule(Palette.Gold.Scaled(0.8f), V(0.09f, 0.84f, -0.12f), V(0.1f, 0.58f, 0.17f), 0.02f, segments: 6));
    }

    public static void Girl(ModelBuilder b)
    {
        Person(b, new Outfit(Palette.GirlShirt, Palette.Skin, Palette.GirlHair, Palette.Shoe, Skirt: true, SkirtColor: Palette.GirlSkirt));
        b.Mirrored(m =>
        {
            m.Sphere(Palette.GirlHair, V(0.26f, 1.08f, -0.06f), V(0.14f, 0.26f, 0.14f));
            m.Sphere(Palette.Bow, V(0.22f, 1.22f, -0.04f), V(0.08f, 0.06f, 0.06f), segments: 8, rings: 5);
        });
    }

    /// <summary>The three gym fighters: a white-suited brawler, a caped champion and a ranger in a wide hat.</summary>
    public static void GymFighter(ModelBuilder b, int which)
    {
        switch (which)
        {
            case 0:
                Person(b, new Outfit(Palette.Snow, Palette.Snow, Palette.BassetBlack, Palette.Sole, Fists: true));
                b.Torus(Palette.Eye, V(0, 0.56f, 0), 0.165f, 0.03f, segments: 14, sides: 4);
                b.Torus(Palette.FestiveRed, V(0, 1.19f, 0), 0.215f, 0.025f, Deg(-6), segments: 16, sides: 4);
                for (var i = 0; i < 5; i++)
                    b.Cone(Palette.BassetBlack, V(-0.12f + i * 0.06f, 1.38f, -0.04f), V(0.1f, 0.16f, 0.1f), Deg(-20, 0, (i - 2) * 12f), segments: 5);
                break;
            case 1:
                Person(b, new Outfit(Palette.BallBlue, Palette.Jeans, Palette.GirlHair, Palette.Gold, Fists: true));
                b.Box(Palette.FestiveRed, V(0, 0.6f, -0.2f), V(0.42f, 0.62f, 0.03f), Deg(-12));
                for (var i = 0; i < 5; i++)
                    b.Cone(Palette.Gold, V(-0.12f + i * 0.06f, 1.38f, 0), V(0.06f, 0.1f, 0.06f), segments: 4);
                b.Cylinder(Palette.Gold, V(0, 1.31f, 0), V(0.32f, 0.06f, 0.32f), segments: 12);
                break;
            default:
                Person(b, new Outfit(Palette.FestiveGreen, Palette.WoodDark, Palette.BoyHair, Palette.WoodDark, Fists: true));
                b.Cylinder(Palette.Wood, V(0, 1.28f, 0), V(0.7f, 0.03f, 0.7f), segments: 14);
                b.Frustum(Palette.Wood, V(0, 1.37f, 0), V(0.34f, 0.18f, 0.34f), 1f, 0.8f, segments: 12);
                b.Torus(Palette.FestiveRed, V(0, 1.31f, 0), 0.165f, 0.02f, segments: 14, sides: 4);
                break;
        }
    }

    private static void Person(ModelBuilder b, Outfit o)
    {
        b.Mirrored(m =>
        {
            m.Capsule(o.Legs, V(0.09f, 0.48f, 0), V(0.09f, 0.1f, 0), 0.065f, segments: 8);
            m.Sphere(o.Shoes, V(0.09f, 0.055f, 0.04f), V(0.14f, 0.11f, 0.22f), segments: 10, rings: 6);
            m.Box(Palette.Sole, V(0.09f, 0.01f, 0.04f), V(0.12f, 0.02f, 0.2f));
            if (o.Fists)
            {
                m.Capsule(o.Shirt, V(0.19f, 0.85f, 0), V(0.22f, 0.72f, 0.18f), 0.055f, segments: 8);
                m.Sphere(Palette.Skin, V(0.21f, 0.76f, 0.24f), V(0.11f, 0.11f, 0.11f), segments: 8, rings: 6);
            }
            else
            {
                m.Capsule(o.Shirt, V(0.2f, 0.86f, 0), V(0.25f, 0.56f, 0.03f), 0.055f, segments: 8);
                m.Sphere(Palette.Skin, V(0.26f, 0.5f, 0.04f), V(0.09f, 0.09f, 0.09f), segments: 8, rings: 6);
            }
            m.Sphere(Palette.Blush, V(0.12f, 1.07f, 0.17f), V(0.06f, 0.035f, 0.02f), segments: 6, rings: 4);
        });
        if (o.Skirt)
            b.Frustum(o.SkirtColor ?? o.Shirt, V(0, 0.52f, 0), V(0.44f, 0.22f, 0.38f), 1f, 0.6f, segments: 12);
        b.Capsule(o.Shirt, V(0, 0.58f, 0), V(0, 0.82f, 0), 0.16f);
        b.Cylinder(Palette.Skin, V(0, 0.95f, 0), V(0.1f, 0.08f, 0.1f), segments: 8);
        b.Sphere(Palette.Skin, V(0, 1.13f, 0), V(0.42f, 0.4f, 0.4f));
        b.Sphere(o.Hair, V(0, 1.19f, -0.04f), V(0.45f, 0.37f, 0.42f));
        Eyes(b, V(0.08f, 1.12f, 0.185f), 0.06f);
        b.Sphere(Palette.Tongue, V(0, 1.04f, 0.18f), V(0.05f, 0.025f, 0.02f), segments: 8, rings: 4);
    }
}
