using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Store.Records;

namespace Quillrun.Game.Trainer;

/// <summary>
/// The trainer profile: the boy or the girl figure (which a drag turns), the nickname, the level and the
/// total experience, the bar of the experience within the level with its two numbers, the date the
/// trainer started, the cups won, and the look, which can be changed here too.
/// </summary>
public sealed class UIUserInfoPanelController : Behaviour
{
    public Label nickname = null!;
    public Label totalXP = null!;
    public Label level = null!;
    public ProgressBar XPProgressBar = null!;
    public Label currentXP = null!;
    public Label needXP = null!;
    public Label startDate = null!;
    public SceneObject boy = null!;
    public SceneObject girl = null!;
    private int currentXPValue;
    private int needXPValue;

    /// <summary>The cups won in fights, which the cup on the top bar opens this panel to show.</summary>
    public Label? cups;

    public LookChooser? Looks;
    public TrainerStage? BoyStage;
    public TrainerStage? GirlStage;

    public int CurrentXPValue => currentXPValue;

    public int NeedXPValue => needXPValue;

    /// <summary>Fills the panel from the profile record.</summary>
    public void initUserInfoPanel(User user)
    {
        var isGirl = user.User_gender != 0;
        boy.SetActive(!isGirl);
        girl.SetActive(isGirl);
        nickname.Text = user.User_name;

        var data = GameDataManager.Instance;
        var standing = data is null ? TrainerExperience.Of(user.User_XP, []) : TrainerExperience.Of(user.User_XP, data.xpDatas);
        currentXPValue = standing.CurrentXP;
        needXPValue = standing.NeedXP;
        // Nothing to divide by gives an empty bar, the table's last level a full one, never anything but 0 to 1.
        XPProgressBar.Value = standing.Fraction;
        currentXP.Text = Text(currentXPValue);
        needXP.Text = standing.IsLastLevel ? "max" : Text(needXPValue);
        level.Text = "Level " + Text(standing.Level);
        totalXP.Text = Text(standing.TotalXP) + " XP in all";
        startDate.Text = user.User_start_date.Length > 0 ? "Since " + user.User_start_date : "";
        if (cups is not null)
            cups.Text = Text(user.RewardedCup) + (user.RewardedCup == 1 ? " cup won" : " cups won");
        Looks?.Show(TrainerLook.Of(user), isGirl);
        BoyStage?.ResetView();
        GirlStage?.ResetView();
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
