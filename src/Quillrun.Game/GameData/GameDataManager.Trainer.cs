namespace Quillrun.Game.GameData;

public sealed partial class GameDataManager
{
    /// <summary>Raised after experience was added and saved; <see cref="addedXP"/> holds the amount and <see cref="isLevelUp"/> whether a level was reached.</summary>
    public event HandleEvent? UserXPChanged;

    /// <summary>Raised after the trainer's name, figure or look was saved, so every shown figure can follow.</summary>
    public event HandleEvent? UserProfileChanged;

    /// <summary>Whether the trainer card has been shown in this run (it comes once per run at most).</summary>
    public bool TrainerCardShown { get; set; }

    /// <summary>
    /// Adds experience to the trainer's total (never below 0) and saves at once; then
    /// <see cref="isAddedXP"/>, <see cref="addedXP"/> and <see cref="isLevelUp"/> tell the screens what happened.
    /// </summary>
    public void addUserXP(int count)
    {
        var before = getUserStanding().Level;
        userData.User_XP = AtLeastZero(userData.User_XP + count);
        SaveData();
        isAddedXP = true;
        addedXP = count;
        isLevelUp = getUserStanding().Level > before;
        UserXPChanged?.Invoke();
    }

    public int getUserXP() => userData.User_XP;

    /// <summary>Where the trainer's experience stands in the shipped Experience table.</summary>
    public TrainerStanding getUserStanding() => TrainerExperience.Of(userData.User_XP, xpDatas);

    /// <summary>The look the trainer chose, each choice kept within its variants.</summary>
    public TrainerLook getUserLook() => TrainerLook.Of(userData);

    /// <summary>Keeps the trainer's look and saves at once.</summary>
    public void setUserLook(TrainerLook look)
    {
        look = look.Clamped();
        userData.hairNum = look.Hair;
        userData.upperNum = look.Top;
        userData.downNum = look.Bottoms;
        userData.glassNum = look.Glasses;
        userData.EyeNum = look.Eyes;
        userData.shoeNum = look.Shoes;
        SaveData();
        UserProfileChanged?.Invoke();
    }
}
