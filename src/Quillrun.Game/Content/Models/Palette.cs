
/*
 * Keeps the model colours in one place as static readonly fields, each parsed from a hex string by
 * Color.FromHex when the type is initialised. The people and prop builders pass them to
 * ModelBuilder shapes, and make shades on the spot with Scaled or Color.Lerp. Several entries also
 * paint things their names don't mention, so a changed value can recolour an unrelated model. No
 * field is built from another, so equal hex values are separate settings and the order of
 * declaration has no effect.
 */
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Content.Models;

/// <summary>The bright, friendly colours the models are painted in, named by what they paint.</summary>
public static class Palette
{
    /// <summary>
    /// Also the white-suited fighter's belt and the trainer's closed, smiling eyes.
    /// </summary>
    public static readonly Color Eye = Color.FromHex("#1E1B2E");
    public static readonly Color EyeShine = Color.FromHex("#FFFFFF");
    public static readonly Color Nose = Color.FromHex("#2B2233");
    public static readonly Color Tongue = Color.FromHex("#FF6F91");
    public static readonly Color Blush = Color.FromHex("#FF9EB5");
    public static readonly Color Cream = Color.FromHex("#FFF3DC");
    /// <summary>
    /// Also the trainer's striped top, the white fighter's whole suit and the pale bands of the
    /// festive pole.
    /// </summary>
    public static readonly Color Snow = Color.FromHex("#FAFAFF");

    public static readonly Color GiraffeCoat = Color.FromHex("#FFC93C");
    /// <summary>
    /// Also the trainer's long trousers, the last choice of Bottoms.
    /// </summary>
    public static readonly Color GiraffeSpot = Color.FromHex("#B5651D");
    public static readonly Color Hoof = Color.FromHex("#5A3E2B");
    public static readonly Color ChihuahuaCoat = Color.FromHex("#E8B877");
    public static readonly Color EarInside = Color.FromHex("#FFB3C1");
    public static readonly Color CatCoat = Color.FromHex("#FF9A3C");
    public static readonly Color CatStripe = Color.FromHex("#D9641E");
    public static readonly Color SealCoat = Color.FromHex("#7FA7C9");
    public static readonly Color SealBelly = Color.FromHex("#CFE3F2");
    public static readonly Color BallRed = Color.FromHex("#FF4D6D");
    public static readonly Color BallYellow = Color.FromHex("#FFE066");
    public static readonly Color BallBlue = Color.FromHex("#4D96FF");
    public static readonly Color LionCoat = Color.FromHex("#FFB547");
    public static readonly Color LionMane = Color.FromHex("#C8551B");
    public static readonly Color BassetBrown = Color.FromHex("#B86B2E");
    /// <summary>
    /// Also the trainer's open jacket, both glasses frames and the white fighter's hair.
    /// </summary>
    public static readonly Color BassetBlack = Color.FromHex("#3A2E2A");
    public static readonly Color LabradorCoat = Color.FromHex("#F2C572");
    /// <summary>
    /// Same value as FestiveRed but not linked to it: changing one leaves the other as it was.
    /// CollarTag and Gold are such a pair too, as are GirlShirt and Petal.
    /// </summary>
    public static readonly Color Collar = Color.FromHex("#E63946");
    public static readonly Color CollarTag = Color.FromHex("#FFD23F");
    public static readonly Color BearCoat = Color.FromHex("#9C6644");
    public static readonly Color BearBelly = Color.FromHex("#E6CCB2");
    public static readonly Color DalmatianCoat = Color.FromHex("#FBFBFB");
    public static readonly Color DalmatianSpot = Color.FromHex("#222222");
    public static readonly Color PoodleCoat = Color.FromHex("#FFB6D9");
    public static readonly Color PoodleSkin = Color.FromHex("#F7D6E6");
    public static readonly Color Bow = Color.FromHex("#7B2FF7");

    public static readonly Color Skin = Color.FromHex("#FFD1A9");
    public static readonly Color BoyHair = Color.FromHex("#5B3A29");
    public static readonly Color BoyShirt = Color.FromHex("#3A86FF");
    public static readonly Color BoyCap = Color.FromHex("#FF006E");
    public static readonly Color Jeans = Color.FromHex("#27408B");
    public static readonly Color GirlHair = Color.FromHex("#F4A259");
    public static readonly Color GirlShirt = Color.FromHex("#FF70A6");
    public static readonly Color GirlSkirt = Color.FromHex("#9B5DE5");
    public static readonly Color Shoe = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Person puts a strip of this under every shoe; the white fighter's shoes are this colour all
    /// over.
    /// </summary>
    public static readonly Color Sole = Color.FromHex("#33334D");

    public static readonly Color Stone = Color.FromHex("#8D99AE");
    public static readonly Color StoneDark = Color.FromHex("#5C677D");
    public static readonly Color Beacon = Color.FromHex("#00BBF9");
    public static readonly Color BeaconGlow = Color.FromHex("#9BF6FF");
    /// <summary>
    /// The used-up gem. A used-up festive gem is FestiveGreen blended 0.7 of the way to this, so it
    /// keeps a hint of green.
    /// </summary>
    public static readonly Color BeaconOff = Color.FromHex("#B8A9C9");
    public static readonly Color BeaconOffDark = Color.FromHex("#7D6E8A");
    public static readonly Color FestiveRed = Color.FromHex("#E63946");
    public static readonly Color FestiveGreen = Color.FromHex("#2A9D4B");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color Wood = Color.FromHex("#C68B59");
    public static readonly Color WoodDark = Color.FromHex("#8B5A2B");
    public static readonly Color Magic = Color.FromHex("#C77DFF");
    public static readonly Color MagicLight = Color.FromHex("#F1C0FF");
    public static readonly Color Petal = Color.FromHex("#FF70A6");
    public static readonly Color Leaf = Color.FromHex("#70E000");
    public static readonly Color TapRing = Color.FromHex("#FFFFFF");
}
