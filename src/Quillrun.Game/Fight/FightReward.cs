using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Fight;

/// <summary>
/// One kind of prize a won fight can give: the order of <see cref="All"/> is the reward kind index the
/// fight screen's icons and counts are kept by, and each kind has its own range and grant.
/// </summary>
public sealed record FightReward(string Name, string Title, HubIconKind Icon, int Min, int Max, Action<GameDataManager, int> Grant)
{
    /// <summary>Catch balls, magic boots, lures and pixel dust, in reward kind order.</summary>
    public static IReadOnlyList<FightReward> All { get; } =
    [
        new("NimbitBall", "Catch balls", HubIconKind.Ball, 1, 2, (d, n) => d.addNimbitBall(n)),
        new("Boots", "Magic boots", HubIconKind.Boots, 1, 3, (d, n) => d.addBoots(n)),
        new("Lure", "Lures", HubIconKind.Lure, 1, 3, (d, n) => d.addLure(n)),
        new("PixelDust", "Pixel dust", HubIconKind.Dust, 40, 59, (d, n) => d.addPixelDust(n)),
    ];
}
