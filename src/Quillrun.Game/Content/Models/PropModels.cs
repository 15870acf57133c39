using System.Numerics;
using Quillrun.Engine.Rendering;
using static Quillrun.Game.Content.Models.ModelBuilder;
using static Quillrun.Game.Content.Models.NimbitModels;

namespace Quillrun.Game.Content.Models;

/// <summary>Supply points, reward boxes, the lure and the effects: everything on the map that is not a creature or a person.</summary>
internal static class PropModels
{
    /// <summary>
    /// A stone pedestal with a gem in a ring. Active: a bright cyan gem with its ring and floating supplies;
    /// used up: a dull lilac gem, no ring, nothing floating, so the cooldown reads from across the street.
    /// The festive point has a candy-striped pole, a green gem with a gold ring and a star.
    /// </summary>
    public static void SupplyPoint(ModelBuilder b, bool active, bool festive)
    {
        b.Cylinder(Palette.StoneDark, V(0, 0.04f, 0), V(0.7f, 0.08f, 0.7f), segments: 8);
        b.Cylinder(Palette.Stone, V(0, 0.12f, 0), V(0.52f, 0.08f, 0.52f), segments: 8);
        if (festive)
        {
            for (var i = 0; i < 7; i++)
                b.Cylinder(i % 2 == 0 ? Palette.FestiveRed : Palette.Snow, V(0, 0.21f + i * 0.1f, 0), V(0.09f, 0.1f, 0.09f), segments: 8);
        }
        else
        {
            b.Cylinder(Palette.Stone, V(0, 0.5f, 0), V(0.09f, 0.7f, 0.09f), segments: 8);
        }
        b.Cylinder(Palette.StoneDark, V(0, 0.86f, 0), V(0.22f, 0.04f, 0.22f), segments: 8);
        var gemAt = V(0, 1.12f, 0);
        var gem = festive ? Palette.FestiveGreen : Palette.Beacon;
        if (!active)
            gem = festive ? Color.Lerp(Palette.FestiveGreen, Palette.BeaconOff, 0.7f) : Palette.BeaconOff;
        b.Sphere(gem, gemAt, active ? V(0.3f, 0.42f, 0.3f) : V(0.24f, 0.34f, 0.24f), segments: 4, rings: 2);
        if (active)
        {
            var ring = festive ? Palette.Gold : Palette.BeaconGlow;
            b.Torus(ring, gemAt, 0.3f, 0.03f, Deg(90), segments: 18, sides: 5);
            b.Torus(ring, gemAt, 0.3f, 0.03f, Deg(90, 90), segments: 18, sides: 5);
            for (var i = 0; i < 3; i++)
            {
                var a = 2 * MathF.PI * i / 3 + 0.5f;
                var c = i == 0 ? Palette.BallRed : i == 1 ? Palette.BallYellow : Palette.MagicLight;
                b.Box(c, gemAt + V(MathF.Cos(a) * 0.42f, -0.18f, MathF.Sin(a) * 0.42f), V(0.1f, 0.1f, 0.1f), Deg(30, a * 57f, 20));
            }
        }
        else
        {
            b.Torus(Palette.BeaconOffDark, V(0, 0.9f, 0), 0.14f, 0.025f, segments: 12, sides: 4);
        }
        if (festive)
        {
            var star = active ? Palette.Gold : Palette.BeaconOff;
            b.Sphere(star, gemAt + V(0, 0.32f, 0), V(0.16f, 0.16f, 0.05f), segments: 5, rings: 2);
        }
    }

    /// <summary>The everyday box is a banded treasure chest with a coin on top; festive boxes are wrapped presents with a bow.</summary>
    public static void RewardBox(ModelBuilder b, int festiveStyle)
    {
        if (festiveStyle == 0)
        {
            b.Box(Palette.Wood, V(0, 0.22f, 0), V(0.7f, 0.44f, 0.5f));
            b.Box(Palette.WoodDark, V(0, 0.5f, 0), V(0.74f, 0.14f, 0.54f));
            b.Mirrored(m => m.Box(Palette.Gold, V(0.22f, 0.29f, 0), V(0.07f, 0.6f, 0.56f)));
            b.Box(Palette.Gold, V(0, 0.42f, 0.27f), V(0.12f, 0.16f, 0.04f));
            b.Cylinder(Palette.Gold, V(0, 0.78f, 0), V(0.3f, 0.05f, 0.3f), Deg(90), segments: 14);
            b.Cylinder(Palette.BallYellow, V(0, 0.78f, 0.03f), V(0.2f, 0.02f, 0.2f), Deg(90), segments: 14);
            return;
        }
        var paper = festiveStyle == 1 ? Palette.FestiveRed : Palette.FestiveGreen;
        var ribbon = festiveStyle == 1 ? Palette.Gold : Palette.FestiveRed;
        b.Box(paper, V(0, 0.25f, 0), V(0.6f, 0.5f, 0.6f));
        b.Box(paper.Scaled(0.9f), V(0, 0.54f, 0), V(0.66f, 0.1f, 0.66f));
        b.Box(ribbon, V(0, 0.3f, 0), V(0.12f, 0.61f, 0.68f));
        b.Box(ribbon, V(0, 0.3f, 0), V(0.68f, 0.61f, 0.12f));
        b.Mirrored(m => m.Torus(ribbon, V(0.1f, 0.68f, 0), 0.1f, 0.03f, Deg(0, 0, 70), segments: 12, sides: 4));
        b.Sphere(ribbon, V(0, 0.64f, 0), V(0.1f, 0.08f, 0.1f), segments: 8, rings: 5);
    }

    /// <summary>A rising spiral of sparkles inside shrinking rings: where a creature is about to appear.</summary>
    public static void SpawnEffect(ModelBuilder b)
    {
        b.Torus(Palette.Magic, V(0, 0.03f, 0), 0.5f, 0.03f, segments: 20, sides: 4);
        b.Torus(Palette.MagicLight, V(0, 0.35f, 0), 0.36f, 0.02f, segments: 18, sides: 4);
        b.Torus(Palette.Magic, V(0, 0.65f, 0), 0.24f, 0.02f, segments: 16, sides: 4);
        b.Torus(Palette.MagicLight, V(0, 0.9f, 0), 0.13f, 0.015f, segments: 12, sides: 4);
        for (var i = 0; i < 12; i++)
        {
            var a = i * 50f * MathF.PI / 180f;
            var r = 0.45f - i * 0.028f;
            var c = i % 3 == 0 ? Palette.Gold : i % 3 == 1 ? Palette.MagicLight : Palette.BeaconGlow;
            b.Sphere(c, V(MathF.Cos(a) * r, 0.1f + i * 0.08f, MathF.Sin(a) * r), V(0.08f, 0.1f, 0.08f), segments: 4, rings: 2);
        }
        b.Sphere(Palette.Gold, V(0, 1.08f, 0), V(0.14f, 0.2f, 0.14f), segments: 4, rings: 2);
    }

    /// <summary>A flower on a stake with sparkles round it, planted by the player to draw a creature in.</summary>
    public static void Lure(ModelBuilder b)
    {
        b.Cylinder(Palette.Leaf.Scaled(0.7f), V(0, 0.02f, 0), V(0.36f, 0.04f, 0.36f), segments: 10);
        b.Cylinder(Palette.FestiveGreen, V(0, 0.3f, 0), V(0.04f, 0.56f, 0.04f), segments: 6);
        b.Mirrored(m => m.Sphere(Palette.Leaf, V(0.08f, 0.28f, 0), V(0.14f, 0.03f, 0.07f), Deg(0, 0, 25), segments: 8, rings: 4));
        var flower = V(0, 0.62f, 0.01f);
        for (var i = 0; i < 6; i++)
        {
            var a = 2 * MathF.PI * i / 6;
            b.Sphere(Palette.Petal, flower + V(MathF.Cos(a) * 0.11f, MathF.Sin(a) * 0.11f, 0), V(0.13f, 0.13f, 0.04f), segments: 8, rings: 4);
        }
        b.Sphere(Palette.Gold, flower + V(0, 0, 0.02f), V(0.11f, 0.11f, 0.06f), segments: 8, rings: 5);
        for (var i = 0; i < 4; i++)
        {
            var a = 2 * MathF.PI * i / 4 + 0.4f;
            b.Sphere(Palette.MagicLight, V(MathF.Cos(a) * 0.28f, 0.55f + (i % 2) * 0.2f, MathF.Sin(a) * 0.28f), V(0.06f, 0.08f, 0.06f), segments: 4, rings: 2);
        }
    }

    /// <summary>A flat double ring with four sparks, shown where the player taps open ground; the scene grows and fades it.</summary>
    public static void TapEffect(ModelBuilder b)
    {
        b.Torus(Palette.TapRing, V(0, 0.03f, 0), 0.4f, 0.03f, segments: 24, sides: 4);
        b.Torus(Palette.BeaconGlow, V(0, 0.03f, 0), 0.22f, 0.02f, segments: 18, sides: 4);
        for (var i = 0; i < 4; i++)
        {
            var a = 2 * MathF.PI * i / 4 + MathF.PI / 4;
            b.Sphere(Palette.Gold, V(MathF.Cos(a) * 0.55f, 0.05f, MathF.Sin(a) * 0.55f), V(0.08f, 0.08f, 0.08f), segments: 4, rings: 2);
        }
    }
}
