using Quillrun.Store.Records;

namespace Quillrun.Game.GameData;

/// <summary>The six parts of the trainer's look the player chooses.</summary>
public enum TrainerLookPart
{
    Hair,
    Top,
    Bottoms,
    Glasses,
    Eyes,
    Shoes,
}

/// <summary>
/// The trainer's look: one variant of each part, as the profile keeps them ("hairNum", "upperNum",
/// "downNum", "glassNum", "EyeNum", "shoeNum"). A stored number outside a part's variants (from an older or
/// a hand-edited save) reads as variant 0.
/// </summary>
public readonly record struct TrainerLook(int Hair, int Top, int Bottoms, int Glasses, int Eyes, int Shoes)
{
    /// <summary>The parts in the order the screens list them.</summary>
    public static IReadOnlyList<TrainerLookPart> Parts { get; } =
        [TrainerLookPart.Hair, TrainerLookPart.Top, TrainerLookPart.Bottoms, TrainerLookPart.Glasses, TrainerLookPart.Eyes, TrainerLookPart.Shoes];

    public static TrainerLook Default => default;

    /// <summary>The look kept in a profile record.</summary>
    public static TrainerLook Of(User user) =>
        new TrainerLook(user.hairNum, user.upperNum, user.downNum, user.glassNum, user.EyeNum, user.shoeNum).Clamped();

    /// <summary>How many variants the model builder makes of a part.</summary>
    public static int VariantsOf(TrainerLookPart part) => part switch
    {
        TrainerLookPart.Hair => 4,
        TrainerLookPart.Top => 4,
        _ => 3,
    };

    /// <summary>The name of a part as the screens show it.</summary>
    public static string PartName(TrainerLookPart part) => part switch
    {
        TrainerLookPart.Hair => "Hair",
        TrainerLookPart.Top => "Top",
        TrainerLookPart.Bottoms => "Bottoms",
        TrainerLookPart.Glasses => "Glasses",
        TrainerLookPart.Eyes => "Eyes",
        _ => "Shoes",
    };

    /// <summary>The name of one variant; the first hair and bottoms are the figure's own.</summary>
    public static string VariantName(TrainerLookPart part, int variant, bool girl)
    {
        variant = Within(variant, VariantsOf(part));
        return part switch
        {
            TrainerLookPart.Hair => variant switch { 0 => girl ? "Pigtails" : "Cap", 1 => "Spiky", 2 => "Bob", _ => "Bun" },
            TrainerLookPart.Top => variant switch { 0 => girl ? "Pink tee" : "Blue tee", 1 => "Striped", 2 => "Hoodie", _ => "Jacket" },
            TrainerLookPart.Bottoms => variant switch { 0 => girl ? "Skirt" : "Jeans", 1 => "Shorts", _ => "Cargo" },
            TrainerLookPart.Glasses => variant switch { 0 => "None", 1 => "Round", _ => "Shades" },
            TrainerLookPart.Eyes => variant switch { 0 => "Bright", 1 => "Sparkly", _ => "Smiling" },
            _ => variant switch { 0 => "Trainers", 1 => "Boots", _ => "Sneakers" },
        };
    }

    /// <summary>The chosen variant of a part.</summary>
    public int Get(TrainerLookPart part) => part switch
    {
        TrainerLookPart.Hair => Hair,
        TrainerLookPart.Top => Top,
        TrainerLookPart.Bottoms => Bottoms,
        TrainerLookPart.Glasses => Glasses,
        TrainerLookPart.Eyes => Eyes,
        _ => Shoes,
    };

    /// <summary>This look with one part set to a variant (kept within the part's variants).</summary>
    public TrainerLook With(TrainerLookPart part, int variant)
    {
        variant = Within(variant, VariantsOf(part));
        return part switch
        {
            TrainerLookPart.Hair => this with { Hair = variant },
            TrainerLookPart.Top => this with { Top = variant },
            TrainerLookPart.Bottoms => this with { Bottoms = variant },
            TrainerLookPart.Glasses => this with { Glasses = variant },
            TrainerLookPart.Eyes => this with { Eyes = variant },
            _ => this with { Shoes = variant },
        };
    }

    /// <summary>The next (or, with a negative step, an earlier) variant of a part, going round.</summary>
    public TrainerLook Step(TrainerLookPart part, int step)
    {
        var n = VariantsOf(part);
        var v = ((Get(part) + step) % n + n) % n;
        return With(part, v);
    }

    /// <summary>Every part within its variants; anything else reads as variant 0.</summary>
    public TrainerLook Clamped() => new(
        Within(Hair, VariantsOf(TrainerLookPart.Hair)),
        Within(Top, VariantsOf(TrainerLookPart.Top)),
        Within(Bottoms, VariantsOf(TrainerLookPart.Bottoms)),
        Within(Glasses, VariantsOf(TrainerLookPart.Glasses)),
        Within(Eyes, VariantsOf(TrainerLookPart.Eyes)),
        Within(Shoes, VariantsOf(TrainerLookPart.Shoes)));

    private static int Within(int value, int count) => value >= 0 && value < count ? value : 0;
}
