using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Shop;

/// <summary>
/// One offer of the shop: the goods name its buy button passes, the name its info button passes, what
/// the player reads, how many it gives for how many coins, and the description behind its info button.
/// </summary>
public sealed record ShopOffer(string Goods, string InfoName, string Title, int Quantity, int Price, HubIconKind Icon, string Description)
{
    /// <summary>The five offers, in the order of the purchase icons.</summary>
    public static readonly IReadOnlyList<ShopOffer> All =
    [
        new("CatchBall", "Catch Ball", "Catch balls", 10, 30, HubIconKind.Ball,
            "Flick a ball at a Nimbit in the catch view. Every throw uses one ball, whether it lands or not."),
        new("Baits", "Baits", "Baits", 5, 25, HubIconKind.Bait,
            "A treat to hold out to a Nimbit in the catch view. Nimbits love them, but they do not change your chances."),
        new("Lure", "Lure", "Lures", 2, 40, HubIconKind.Lure,
            "Set a lure down on the map and a Nimbit comes to you, right next to where you stand."),
        new("PixelDust", "PixelDust", "Pixel dust", 100, 50, HubIconKind.Dust,
            "Train your Nimbits with it in the collection: each step up costs pixel dust and a caught copy."),
        new("MagicBoots", "Magic Boots", "Magic boots", 1, 60, HubIconKind.Boots,
            "For three minutes you can walk your trainer anywhere with the on-screen stick, then you are back where you started."),
    ];
}
