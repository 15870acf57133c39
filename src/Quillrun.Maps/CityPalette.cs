
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>The procedural city's colours: bright and friendly, with roads dark enough to read at a glance.</summary>
public static class CityPalette
{
    public static readonly Color Sidewalk = Color.FromHex("#E9E4D8");
    public static readonly Color Road = Color.FromHex("#7F8AA3");
    public static readonly Color RoadMark = Color.FromHex("#FFF6D5");
    public static readonly Color Yard = Color.FromHex("#F4EEDC");
    public static readonly Color Shadow = Color.FromHex("#D5CEBC");
    public static readonly Color Plaza = Color.FromHex("#F2D9B8");
    public static readonly Color PlazaTile = Color.FromHex("#EBCDA6");
    public static readonly Color Park = Color.FromHex("#8ED081");
    public static readonly Color ParkPath = Color.FromHex("#EADFB4");
    public static readonly Color Tree = Color.FromHex("#4FA861");
    public static readonly Color TreeLight = Color.FromHex("#6CC57A");
    public static readonly Color TreeShadow = Color.FromHex("#72B867");
    public static readonly Color Trunk = Color.FromHex("#8D6E52");
    public static readonly Color Water = Color.FromHex("#4FB6E3");

    /// <summary>The shallows along a bank, lighter than the open water.</summary>
    public static readonly Color Shore = Color.FromHex("#8FD8F2");

    /// <summary>The stone bank between a pond and the street.</summary>
    public static readonly Color Bank = Color.FromHex("#CBC3AE");

    /// <summary>Wall colours; a building picks one by its hash.</summary>
    public static readonly Color[] Walls =
    [
        Color.FromHex("#FF8A80"),
        Color.FromHex("#FFD166"),
        Color.FromHex("#7FD1F7"),
        Color.FromHex("#B39DDB"),
        Color.FromHex("#80CBC4"),
        Color.FromHex("#FFAB91"),
        Color.FromHex("#F8F9FA"),
        Color.FromHex("#A5D6A7"),
        Color.FromHex("#CFD8DC"),
        Color.FromHex("#F6E7C1"),
    ];

    /// <summary>Tiles and slates of pitched roofs; a building picks one by its id.</summary>
    public static readonly Color[] PitchedRoofs =
    [
        Color.FromHex("#D9714E"),
        Color.FromHex("#B9573F"),
        Color.FromHex("#6F7F96"),
        Color.FromHex("#8C6A58"),
        Color.FromHex("#5F8C78"),
    ];

    /// <summary>Roofs are a lighter tint of the walls so the tops read as lit from above.</summary>
    public static Color RoofOf(Color wall) => Color.Lerp(wall, Color.White, 0.35f);
}
