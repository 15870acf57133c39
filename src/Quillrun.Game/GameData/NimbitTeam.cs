using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.GameData;

/// <summary>
/// What the collection, the team-slot cards and the fight cards share: the stored team entry of a slot
/// and the training progress text.
/// </summary>
public static class NimbitTeam
{
    /// <summary>The kind id standing in a team slot (0, 1, anything else = the third); −1 = empty.</summary>
    public static int Get(GameDataManager data, int teamNumber) => teamNumber switch
    {
        0 => data.FightTeamOne,
        1 => data.FightTeamTwo,
        _ => data.FightTeamThree,
    };

    /// <summary>Stores a kind id in a team slot, numbered as <see cref="Get"/> numbers them.</summary>
    public static void Set(GameDataManager data, int teamNumber, int kind)
    {
        switch (teamNumber)
        {
            case 0: data.FightTeamOne = kind; break;
            case 1: data.FightTeamTwo = kind; break;
            default: data.FightTeamThree = kind; break;
        }
    }

    /// <summary>Whether the kind stands in any of the three slots.</summary>
    public static bool Contains(GameDataManager data, int kind) =>
        data.FightTeamOne == kind || data.FightTeamTwo == kind || data.FightTeamThree == kind;

    /// <summary>Copies caught against copies the next training step needs: "x3/4".</summary>
    public static string Progress(int catchNumber, int level) =>
        "x" + Text(catchNumber) + "/" + Text(2 * level);

    public static string Progress(GameDataManager data, int kind) =>
        Progress(data.GetNimbitCatchNumber(kind), data.GetNimbitLevel(kind));

    /// <summary>The atlas picture of a kind.</summary>
    public static string SpriteName(int kind) => "Animals" + Text(kind);
}
