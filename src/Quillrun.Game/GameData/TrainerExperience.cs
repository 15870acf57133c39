using Quillrun.Store.Records;

namespace Quillrun.Game.GameData;

/// <summary>
/// What the trainer earns experience for, and where a total stands in the Experience table. The amounts
/// are set so that a first outing of five catches of three kinds and five supply points
/// (5 × 50 + 3 × 100 + 5 × 10 = 600) passes level 2 (550 in the shipped table), and a gym win is worth
/// three catches.
/// </summary>
public static class TrainerExperience
{
    /// <summary>Every Nimbit caught.</summary>
    public const int Catch = 50;

    /// <summary>On top of <see cref="Catch"/>, the first Nimbit of a kind.</summary>
    public const int NewKind = 100;

    /// <summary>A supply point that hands out balls.</summary>
    public const int SupplyPoint = 10;

    /// <summary>A gym fight won.</summary>
    public const int GymWin = 150;

    /// <summary>What a catch earns: a new kind earns its bonus on top.</summary>
    public static int ForCatch(bool newKind) => Catch + (newKind ? NewKind : 0);

    /// <summary>
    /// Where <paramref name="xp"/> stands: the level is the last row of the table whose total is at most
    /// the experience; the bar runs from that row's total over the next row's need. At the table's last
    /// level the bar is full; where there is nothing to divide by (an empty table) it is empty.
    /// </summary>
    public static TrainerStanding Of(int xp, IReadOnlyList<Experience> table)
    {
        xp = Math.Max(0, xp);
        var row = -1;
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].Total_XP <= xp)
                row = i;
            else
                break;
        }
        if (row < 0)
        {
            // Below the table's first row (or no table at all): working towards the first level.
            var first = table.Count > 0 ? table[0].Total_XP : 0;
            return new TrainerStanding(0, xp, xp, first, Fraction(xp, first), false);
        }
        var level = LevelNumber(table[row], row);
        var inLevel = xp - table[row].Total_XP;
        if (row == table.Count - 1)
            return new TrainerStanding(level, xp, inLevel, 0, 1f, true);
        var need = table[row + 1].Need_XP;
        return new TrainerStanding(level, xp, inLevel, need, Fraction(inLevel, need), false);
    }

    private static float Fraction(int current, int need)
    {
        if (need <= 0)
            return 0f;
        return Math.Clamp(current / (float)need, 0f, 1f);
    }

    // The rows are keyed "1" … "40"; a key that is no number counts by position.
    private static int LevelNumber(Experience row, int index) =>
        int.TryParse(row.ItemKey, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : index + 1;
}

/// <summary>
/// A trainer's place in the Experience table: the level, the total, the experience gained within the level
/// and what the next level needs, and the bar's fill (0 to 1).
/// </summary>
public readonly record struct TrainerStanding(int Level, int TotalXP, int CurrentXP, int NeedXP, float Fraction, bool IsLastLevel);
