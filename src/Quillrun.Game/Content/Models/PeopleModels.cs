/*
 * Builds the avatars and gym fighters by adding simple shapes to the ModelBuilder the caller
 * passes in; nothing is returned or kept here. Trainer and GymFighter each turn a choice into an
 * Outfit, let Person lay down the shared body, then add what differs, such as hair, hats, glasses
 * or a cape. The figure stands on y = 0, is centred on x = 0 and faces +z. The extras are placed
 * by hand against the sizes in Person, so moving or resizing a body part there means adjusting
 * them in both callers. Paired parts are described once, on the +x side, inside Mirrored.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;
using static Quillrun.Game.Content.Models.ModelBuilder;
using static Quillrun.Game.Content.Models.NimbitModels;

namespace Quillrun.Game.Content.Models;

/// <summary>The boy and girl avatars and the gym fighters: chibi figures with big heads, one build, many outfits.</summary>
internal static class PeopleModels
{
    /// <summary>
    /// What Person needs to know about the clothes. SkirtColor counts only while Skirt is true, and
    /// null then means the shirt colour; Fists picks raised arms instead of hanging ones.
    /// </summary>
    private sealed record Outfit(Color Shirt, Color Legs, Color Hair, Color Shoes, bool Skirt = false, Color? SkirtColor = null, bool Fists = false);

    public static void Boy(ModelBuilder b) => Trainer(b, girl: false, TrainerLook.Default);

    public static void Girl(ModelBuilder b) => Trainer(b, girl: true, TrainerLook.Default);

    /// <summary>
    /// The player's figure with the chosen look. Variant 0 of every part is the figure's own outfit (the
    /// boy's cap, blue tee and jeans; the girl's pigtails, pink tee and skirt), so a trainer who never
    /// chose anything looks as the figure always did.
    /// </summary>
    public static void Trainer(ModelBuilder b, bool girl, TrainerLook look)
    {
        // Must come before the switches, which treat stray numbers differently: a Top of 4 would
        // take the black jacket from the fallback arm below, yet miss case 3 further down and lose
        // its light shirt.
        look = look.Clamped();
        var shirt = look.Top switch
        {
            0 => girl ? Palette.GirlShirt : Palette.BoyShirt,
            1 => Palette.Snow,
            2 => Palette.FestiveGreen,
            _ => Palette.BassetBlack,
        };
        // The girl's 0 is bare legs because the skirt goes over them. Choice 1 is bare legs for
        // both figures, with short trouser legs added after the body.
        var legs = look.Bottoms switch
        {
            0 => girl ? Palette.Skin : Palette.Jeans,
            1 => Palette.Skin,
            _ => Palette.GiraffeSpot,
        };
        var shoes = look.Shoes switch
        {
            0 => Palette.Shoe,
            1 => Palette.WoodDark,
            _ => Palette.FestiveRed,
        };
        var hair = girl ? Palette.GirlHair : Palette.BoyHair;
        var skirt = girl && look.Bottoms == 0;
        // Person's plain eyes are switched off because the eye style is drawn further down;
        // otherwise the closed eyes would have open ones behind them.
        Person(b, new Outfit(shirt, legs, hair, shoes, Skirt: skirt, SkirtColor: Palette.GirlSkirt), plainEyes: false);

        switch (look.Top)
        {
            case 1: // stripes round the body
                // Rings at heights 0.56, 0.67 and 0.78. Their 0.165 radius is just over the body's
                // 0.16, so they stand out from the shirt.
                for (var i = 0; i < 3; i++)
                    b.Torus(Palette.BallBlue, V(0, 0.56f + i * 0.11f, 0), 0.165f, 0.022f, segments: 14, sides: 4);
                break;
            case 2: // the hood lies on the back
                b.Sphere(Palette.FestiveGreen.Scaled(0.8f), V(0, 0.9f, -0.16f), V(0.3f, 0.16f, 0.2f), segments: 10, rings: 6);
                break;
            case 3: // an open jacket over a light shirt
                // Reaches from z = 0.13 to 0.17 while the body ends at 0.16, so only a thin front
                // panel shows.
                b.Box(Palette.Cream, V(0, 0.7f, 0.15f), V(0.12f, 0.28f, 0.04f));
                break;
        }
        // At 0.075 thick these cover the 0.065 legs, but they stop near the knee and leave skin
        // below.
        if (look.Bottoms == 1)
            b.Mirrored(m => m.Capsule(Palette.Jeans, V(0.09f, 0.5f, 0), V(0.09f, 0.36f, 0), 0.075f, segments: 8));

        switch (look.Hair)
        {
            // Person has already drawn the hair on the skull; each style only adds to it. The
            // guarded case comes first, so the plain case 0 after it means the boy.
            case 0 when girl:
                b.Mirrored(m =>
                {
                    m.Sphere(Palette.GirlHair, V(0.26f, 1.08f, -0.06f), V(0.14f, 0.26f, 0.14f));
                    m.Sphere(Palette.Bow, V(0.22f, 1.22f, -0.04f), V(0.08f, 0.06f, 0.06f), segments: 8, rings: 5);
                });
                break;
            case 0:
                b.Sphere(Palette.BoyCap, V(0, 1.27f, -0.01f), V(0.45f, 0.24f, 0.44f));
                b.Box(Palette.BoyCap, V(0, 1.25f, 0.22f), V(0.3f, 0.03f, 0.2f), Deg(-8));
                break;
            case 1: // spikes
                // Five cones from x = -0.14 to 0.14, with i - 2 giving sideways tilts of -28, -14,
                // 0, 14 and 28 degrees.
                for (var i = 0; i < 5; i++)
                    b.Cone(hair, V(-0.14f + i * 0.07f, 1.36f, -0.05f), V(0.11f, 0.18f, 0.11f), Deg(-15, 0, (i - 2) * 14f), segments: 5);
                break;
            case 2: // a bob that falls to the chin
                b.Sphere(hair, V(0, 1.12f, -0.07f), V(0.5f, 0.42f, 0.42f));
                break;
            default: // a bun on top
                b.Sphere(hair, V(0, 1.39f, -0.08f), V(0.2f, 0.18f, 0.2f), segments: 10, rings: 6);
                break;
        }

        // Lies on the surface of Person's head and matches the plain eyes there. Eyes, shines and
        // lenses all follow this point, but the glasses' bridges have their own fixed height and
        // depth and must be moved by hand.
        var eye = V(0.08f, 1.12f, 0.185f);
        switch (look.Eyes)
        {
            case 0:
                Eyes(b, eye, 0.06f);
                break;
            case 1: // bigger, with a second shine
                Eyes(b, eye, 0.075f);
                b.Mirrored(m => m.Sphere(Palette.EyeShine, eye + V(-0.02f, -0.02f, 0.03f), V(0.015f, 0.015f, 0.01f), segments: 5, rings: 3));
                break;
            default: // closed in a smile
                b.Mirrored(m => m.Box(Palette.Eye, eye + V(0, 0.005f, 0.01f), V(0.07f, 0.014f, 0.02f), Deg(0, 0, 10)));
                break;
        }

        // Any other value, 0 included, draws no glasses.
        switch (look.Glasses)
        {
            case 1:
                b.Mirrored(m => m.Torus(Palette.BassetBlack, eye + V(0, 0, 0.035f), 0.05f, 0.008f, Deg(90), segments: 12, sides: 3));
                // The round lenses' inner edges are at x = 0.08 - 0.05 = 0.03, and this bar
                // reaches 0.035, so it joins them without a gap.
                b.Box(Palette.BassetBlack, V(0, 1.12f, 0.225f), V(0.07f, 0.012f, 0.01f));
                break;
            case 2:
                b.Mirrored(m => m.Box(Palette.BassetBlack, eye + V(0, 0, 0.035f), V(0.11f, 0.07f, 0.015f)));
                b.Box(Palette.BassetBlack, V(0, 1.13f, 0.225f), V(0.07f, 0.015f, 0.012f));
                break;
        }

        // Shafts from y = 0.09 to 0.23, sunk slightly into the shoes, whose tops are at 0.11, to
        // turn them into boots.
        if (look.Shoes == 1)
            b.Mirrored(m => m.Cylinder(shoes, V(0.09f, 0.16f, 0), V(0.15f, 0.14f, 0.15f), segments: 8));

        // The boy keeps his golden backpack whatever he wears.
        if (!girl)
        {
            b.Box(Palette.Gold, V(0, 0.7f, -0.2f), V(0.26f, 0.3f, 0.12f));
            b.Mirrored(m => m.Capsule(Palette.Gold.Scaled(0.8f), V(0.09f, 0.84f, -0.12f), V(0.1f, 0.58f, 0.17f), 0.02f, segments: 6));
        }
    }

    /// <summary>The three gym fighters: a white-suited brawler, a caped champion and a ranger in a wide hat.</summary>
    public static void GymFighter(ModelBuilder b, int which)
    {
        // Any number but 0 and 1 gives the ranger. All three keep Person's plain eyes and raise
        // their fists.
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
                // The points start at y = 1.33, just inside the gold band that ends at 1.34, so
                // the crown has no gap.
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

    /// <summary>
    /// The shared body, from soles at y = 0 to hair at about 1.375. The head alone is 0.4 high,
    /// which gives the chibi proportions.
    /// </summary>
    private static void Person(ModelBuilder b, Outfit o, bool plainEyes = true)
    {
        b.Mirrored(m =>
        {
            m.Capsule(o.Legs, V(0.09f, 0.48f, 0), V(0.09f, 0.1f, 0), 0.065f, segments: 8);
            m.Sphere(o.Shoes, V(0.09f, 0.055f, 0.04f), V(0.14f, 0.11f, 0.22f), segments: 10, rings: 6);
            m.Box(Palette.Sole, V(0.09f, 0.01f, 0.04f), V(0.12f, 0.02f, 0.2f));
            // Raised fists sit at y = 0.76 and well forward at z = 0.24; relaxed hands hang at y =
            // 0.5 beside the hips.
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
        // Covers y = 0.41 to 0.63, hiding the tops of the legs, and narrows to 0.6 of its width at
        // the waist.
        if (o.Skirt)
            b.Frustum(o.SkirtColor ?? o.Shirt, V(0, 0.52f, 0), V(0.44f, 0.22f, 0.38f), 1f, 0.6f, segments: 12);
        b.Capsule(o.Shirt, V(0, 0.58f, 0), V(0, 0.82f, 0), 0.16f);
        b.Cylinder(Palette.Skin, V(0, 0.95f, 0), V(0.1f, 0.08f, 0.1f), segments: 8);
        b.Sphere(Palette.Skin, V(0, 1.13f, 0), V(0.42f, 0.4f, 0.4f));
        // Set back by 0.04, so it ends at z = 0.17 while the head reaches 0.2 and the face stays
        // clear.
        b.Sphere(o.Hair, V(0, 1.19f, -0.04f), V(0.45f, 0.37f, 0.42f));
        if (plainEyes)
            Eyes(b, V(0.08f, 1.12f, 0.185f), 0.06f);
        b.Sphere(Palette.Tongue, V(0, 1.04f, 0.18f), V(0.05f, 0.025f, 0.02f), segments: 8, rings: 4);
    }
}
