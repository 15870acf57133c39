using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Trainer;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    /// <summary>How long the "+N XP" notice stays.</summary>
    public const float XpNoticeSeconds = 2.5f;

    /// <summary>How long the thanks for rating stays.</summary>
    public const float ThanksSeconds = 2f;

    public UIUserInfoPanelController? UserInfoPanel;
    public SceneObject? UserInfoRoot;
    public SceneObject? ThanksNotice;

    /// <summary>The trainer's level on the top bar.</summary>
    public Label? LevelNumberLabel;
    public SceneObject? XpNotice;
    public Label? XpNoticeLabel;

    private int _pendingXp;
    private bool _pendingLevelUp;
    private bool _xpSubscribed;

    // ----- the trainer profile -----

    /// <summary>Opens the trainer profile (from the menu, the avatar or the cup).</summary>
    public void ShowUserInfo()
    {
        Click();
        OpenUserInfo();
    }

    private void OpenUserInfo()
    {
        if (UserInfoPanel is null || UserInfoRoot is null)
            return;
        MainSelectPanel.SetActive(false);
        SettingPanel.SetActive(false);
        CommonPanel.SetActive(false);
        UserInfoRoot.SetActive(true);
        UserInfoPanel.initUserInfoPanel(Data.getUser());
        CurrentMapState = MapState.OnPanelShow;
        Log.Info("[Trainer] the profile is shown");
    }

    public void CloseUserInfo()
    {
        Click();
        UserInfoRoot?.SetActive(false);
        CommonPanel.SetActive(true);
        CurrentMapState = MapState.OnMap;
    }

    // ----- rating, sharing and the cup -----

    public void ShowRatePanel()
    {
        Click();
        SettingPanel.SetActive(false);
        CurrentMapState = MapState.OnPanelShow;
        RatePanel.SetActive(true);
    }

    public void RateLater()
    {
        Click();
        RatePanel.SetActive(false);
        CurrentMapState = MapState.OnMap;
    }

    /// <summary>Rating is not part of this game: the request is only thanked for.</summary>
    public void Rate()
    {
    }

    /// <summary>What the rate panel's Rate button does: rate, close the panel, back to the map and thank the player.</summary>
    public void RateAndThank()
    {
        Click();
        Rate();
        RatePanel.SetActive(false);
        CurrentMapState = MapState.OnMap;
        if (ThanksNotice is null)
            return;
        ThanksNotice.SetActive(true);
        CancelInvoke(nameof(HideThanks));
        Invoke(HideThanks, ThanksSeconds);
    }

    public void HideThanks() => ThanksNotice?.SetActive(false);

    /// <summary>Sharing is not part of this game; no control offers it.</summary>
    public void ShareGame()
    {
    }

    public void ClickCup() => Click();

    /// <summary>The cup on the top bar: its click, then the trainer profile, where the cups won are shown.</summary>
    public void CupClicked()
    {
        ClickCup();
        OpenUserInfo();
    }

    // ----- experience -----

    private void SubscribeExperience()
    {
        if (_xpSubscribed)
            return;
        Data.UserXPChanged += OnExperience;
        _xpSubscribed = true;
        ShowLevel();
    }

    private void UnsubscribeExperience()
    {
        var data = GameDataManager.IsQuitting ? null : GameDataManager.Instance;
        if (data is not null && _xpSubscribed)
            data.UserXPChanged -= OnExperience;
        _xpSubscribed = false;
    }

    private void OnExperience()
    {
        if (Data.addedXP > 0)
            _pendingXp += Data.addedXP;
        _pendingLevelUp |= Data.isLevelUp;
        ShowLevel();
    }

    private void ShowLevel()
    {
        if (LevelNumberLabel is not null)
            LevelNumberLabel.Text = "Lv " + Data.getUserStanding().Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows what was earned once the plain map is back on screen (a catch earns it in the catch view).</summary>
    private void UpdateExperienceNotice()
    {
        if (_pendingXp <= 0 || XpNotice is null || XpNoticeLabel is null)
            return;
        if (CurrentMapState != MapState.OnMap || !CommonPanel.ActiveSelf)
            return;
        var text = "+" + _pendingXp.ToString(CultureInfo.InvariantCulture) + " XP";
        if (_pendingLevelUp)
            text += "  ·  Level " + Data.getUserStanding().Level.ToString(CultureInfo.InvariantCulture) + "!";
        XpNoticeLabel.Text = text;
        _pendingXp = 0;
        _pendingLevelUp = false;
        XpNotice.SetActive(true);
        CancelInvoke(nameof(HideXpNotice));
        Invoke(HideXpNotice, XpNoticeSeconds);
    }

    public void HideXpNotice() => XpNotice?.SetActive(false);
}
