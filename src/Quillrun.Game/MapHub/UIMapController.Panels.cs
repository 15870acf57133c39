/*
 * Opens and closes the map screen's notices and panels and handles the settings switches. Some
 * panels set CurrentMapState to OnPanelShow while open and return it to OnMap on closing; others,
 * such as the shop and the settings, leave the state alone. The music and sound switches change
 * the stored setting, the source's mute and the off mark together, so the three agree.
 */
using Quillrun.Engine.Core;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    // ----- notices -----

    public void ShowTryLater() => ShowPrompt.SetActive(true);

    public void HideTryLater()
    {
        Click();
        ShowPrompt.SetActive(false);
    }

    public void ShowNoGPS()
    {
        // The location manager shares the flag: the notice is shown once a run, by whichever asks first.
        if (!Data.IsFirstShowNoGps)
            return;
        // Cleared as the notice appears, so later calls return early and leave CurrentMapState
        // untouched.
        Data.IsFirstShowNoGps = false;
        ShowNoGpsPrompt.SetActive(true);
        CurrentMapState = MapState.OnPanelShow;
    }

    public void CloseNoGPS()
    {
        ShowSound();
        ShowNoGpsPrompt.SetActive(false);
        // Resets the state only if it still says a panel is open; a mode such as OnCatch is kept.
        if (CurrentMapState == MapState.OnPanelShow)
            CurrentMapState = MapState.OnMap;
    }

    public void ShowNoAds() => NoAdsPanel.SetActive(true);

    public void CloseNoAds()
    {
        Click();
        NoAdsPanel.SetActive(false);
        // ShowNoAds does not set the state, so it can be something else here; only OnPanelShow is
        // turned back to OnMap.
        if (CurrentMapState == MapState.OnPanelShow)
            CurrentMapState = MapState.OnMap;
    }

    public void ShowNoFight()
    {
        NoEnoughFight.SetActive(true);
        CurrentMapState = MapState.OnPanelShow;
    }

    public void CloseNoFight()
    {
        Click();
        NoEnoughFight.SetActive(false);
        CurrentMapState = MapState.OnMap;
    }

    public void ShowNoCoin()
    {
        NoEnoughCoin.SetActive(true);
        CurrentMapState = MapState.OnPanelShow;
    }

    public void CloseNoCoin()
    {
        Click();
        NoEnoughCoin.SetActive(false);
        CurrentMapState = MapState.OnMap;
    }

    // ----- panels -----

    public void ShowNoMoreNimbitBall()
    {
        ShowSound();
        ShopPanel.SetActive(true);
    }

    public void ShowMainSelect()
    {
        Click();
        MainSelectPanel.SetActive(true);
        // While the common panel is hidden, UpdateExperienceNotice holds back earned XP until it
        // is shown again.
        CommonPanel.SetActive(false);
    }

    public void CloseMainSelect()
    {
        Click();
        CommonPanel.SetActive(true);
        AdClose(MainSelectPanel);
    }

    public void ShowShop()
    {
        ShowSound();
        ShopPanel.SetActive(true);
    }

    public void CloseShop()
    {
        Click();
        // Subscribers run before the panel is handed to AdClose; with none, the call is skipped.
        OnCloseShop?.Invoke();
        AdClose(ShopPanel);
    }

    public void ShowNimbits()
    {
        Click();
        NimbitPanel.SetActive(true);
        CurrentMapState = MapState.OnPanelShow;
    }

    public void CloseNimbits()
    {
        Click();
        AdClose(NimbitPanel);
        CurrentMapState = MapState.OnMap;
    }

    public void ShowSetting()
    {
        Click();
        SettingPanel.SetActive(true);
        // The sprites are off marks, so each shows when its setting is false; they are read afresh
        // at every opening.
        MusicCloseSprite.SetActive(!Data.MusicState);
        SoundCloseSprite.SetActive(!Data.SoundState);
        CameraCloseSprite?.SetActive(!Host.Device.Permissions.IsGranted(UISplash.CameraPermission));
    }

    public void CloseSetting()
    {
        Click();
        SettingPanel.SetActive(false);
    }

    public void ShowMoreGames() => MoreGames?.ShowMoreApp();

    public void ShowCoinShop()
    {
        ShowSound();
        CoinShopPanel.SetActive(true);
    }

    public void CloseCoinShop()
    {
        ShowSound();
        CoinShopPanel.SetActive(false);
    }

    // ----- settings -----

    public void MusciSet()
    {
        Click();
        // The old value doubles as the new mute and off mark: with music on it is true, so
        // MusicState becomes false, the mark shows and the source is muted.
        var on = Data.MusicState;
        Data.MusicState = !on;
        MusicCloseSprite.SetActive(on);
        AudioMusic.Mute = on;
    }

    public void SoundSet()
    {
        Click();
        var on = Data.SoundState;
        Data.SoundState = !on;
        SoundCloseSprite.SetActive(on);
        AudioSound.Mute = on;
    }

    /// <summary>The Camera switch: changes the answer to the first start's camera question, kept with it.</summary>
    public void CameraPermissionSet()
    {
        Click();
        var permissions = Host.Device.Permissions;
        // The new answer is the opposite of the current grant: if granted, allowed is false and
        // the off mark shows.
        var allowed = !permissions.IsGranted(UISplash.CameraPermission);
        permissions.Answer(UISplash.CameraPermission, allowed);
        CameraCloseSprite?.SetActive(!allowed);
    }

    public void JoystickSet() => Click();

    public void ClearCache()
    {
        Click();
        // Deletes all the preferences, not only the sound switches, which is why the settings are
        // read again below.
        Host.Prefs.DeleteAll();
        Host.Prefs.Save();
        // The switches read as on again now; the sources and the settings marks follow at once, or the
        // panel would show music on over a silent game.
        AudioMusic.Mute = !Data.MusicState;
        AudioSound.Mute = !Data.SoundState;
        MusicCloseSprite.SetActive(!Data.MusicState);
        SoundCloseSprite.SetActive(!Data.SoundState);
    }
}
