/*
 * Moves the map screen into and out of its catch, outdoor and gold-bar modes. Each entry hides the
 * common panel and records the mode in CurrentMapState; the matching exit sets OnMap and shows the
 * panel again. Catch and outdoor put their own clip on the one music source, so their exits
 * restart the map music, while gold-bar leaves the music alone.
 */
using Quillrun.Engine.Audio;
using Quillrun.Game.GameData;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    public void GoCatch()
    {
        ShowSound();
        if (ShowPrompt.ActiveSelf)
            ShowPrompt.SetActive(false);
        CommonPanel.SetActive(false);
        Data.IsARModel = false;
        CurrentMapState = MapState.OnCatch;
        PlayMusic(BGMCatch, 1f);
        CatchUI.SetCatchState();
    }

    public void ExitCatch()
    {
        // With the state back on OnMap and the common panel active, UpdateExperienceNotice can
        // show the XP earned during the catch.
        CurrentMapState = MapState.OnMap;
        PlayMapMusic();
        CommonPanel.SetActive(true);
    }

    public void GoOutDoor()
    {
        AudioMusic.Pause();
        CurrentMapState = MapState.OnOutDoor;
        ShowSound();
        CommonPanel.SetActive(false);
        // Hidden straight away: leaving for the outdoor view is no moment for a panel advert.
        if (MainSelectPanel.ActiveSelf)
            MainSelectPanel.SetActive(false);
        if (NimbitPanel.ActiveSelf)
            NimbitPanel.SetActive(false);
        OutDoorPanel.SetActive(true);
        OutDoorEvent.SetActive(true);
        PlayMusic(BGMOutDoor, 0.2f);
        ShowBottomBanner();
    }

    public void ExitOutDoor()
    {
        HideBanner();
        AudioMusic.UnPause();
        ShowSound();
        CommonPanel.SetActive(true);
        AdClose(OutDoorEvent);
        OutDoorPanel.SetActive(false);
        CurrentMapState = MapState.OnMap;
        PlayMapMusic();
    }

    public void GoGoldBar()
    {
        ShowSound();
        if (ShowPrompt.ActiveSelf)
            ShowPrompt.SetActive(false);
        CommonPanel.SetActive(false);
        Data.IsARModel = false;
        CurrentMapState = MapState.OnGoldBar;
        GoldBarUI.SetActive(true);
        GoldBarControl.SetActive(true);
    }

    public void ExitGoldBar()
    {
        CurrentMapState = MapState.OnMap;
        CommonPanel.SetActive(true);
        GoldBarUI.SetActive(false);
        GoldBarControl.SetActive(false);
    }

    private void PlayMapMusic() => PlayMusic(PrefsKey.IsChristmas ? BGMMapChrist : BGMMap, 1f);

    /// <summary>
    /// Volume is set with each clip because the source is shared: otherwise the outdoor 0.2 would
    /// carry over to the map. Mute is left alone, so music switched off stays silent.
    /// </summary>
    private void PlayMusic(AudioClip clip, float volume)
    {
        AudioMusic.Clip = clip;
        AudioMusic.Volume = volume;
        AudioMusic.Play();
    }
}
