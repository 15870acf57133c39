/*
 * Checks which music the hub plays, and that the music and sound switches take effect, last over a
 * restart and are undone by clearing the stored settings. The tests act on a HubRig and read the
 * hub's two audio sources, AudioMusic and AudioSound, next to the clip names and the sprites in
 * the settings panel. Where a mute flag is not proof enough, PeakOf mixes real samples and
 * measures how loud they are.
 */
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

[Collection(ClassWideCollection.Name)]
public class HubSoundTests : HubFolder
{
    /// <summary>
    /// The date given to the rig decides the map clip: this one must bring the festive music and
    /// the July one the plain map music.
    /// </summary>
    private static readonly DateTime Festive = new(2019, 12, 20, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Summer = new(2019, 7, 20, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(false, SoundLibrary.MapMusic)]
    [InlineData(true, SoundLibrary.FestiveMapMusic)]
    public void The_map_music_comes_back_after_a_catch_and_after_the_outdoor_view(bool festive, string mapClip)
    {
        using var run = new HubRig(Folder, utc: festive ? Festive : Summer);
        // The same source is held throughout, so the checks below follow its clip from map to
        // catch to outdoors and back.
        var music = run.Hub.AudioMusic;
        Assert.Equal(mapClip, music.Clip!.Name);
        Assert.Contains(mapClip, run.Test.PlayingClipNames);

        run.Hub.GoCatch();
        Assert.Equal(SoundLibrary.CatchMusic, music.Clip!.Name);
        run.Click("CatchBack");
        Assert.Equal(mapClip, music.Clip!.Name);
        Assert.Equal(1f, music.Volume);
        Assert.Contains(mapClip, run.Test.PlayingClipNames);

        run.GoOutDoorHintSeen();
        run.Test.StepFrames(2);
        Assert.Contains(SoundLibrary.OutdoorMusic, run.Test.PlayingClipNames);
        run.Click("OutDoorBack");
        Assert.Equal(mapClip, music.Clip!.Name);
        // The outdoor view lowers this source to 0.2, so the way back has to restore the volume as
        // well as the clip.
        Assert.Equal(1f, music.Volume);
        Assert.Contains(mapClip, run.Test.PlayingClipNames);
        // The outdoor clip must have stopped, not merely been joined by the map music.
        Assert.DoesNotContain(SoundLibrary.OutdoorMusic, run.Test.PlayingClipNames);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_and_the_settings_show_it()
    {
        // The block disposes the first run before the second opens the same folder, so the second
        // can know the switch only from what was stored.
        using (var first = new HubRig(Folder))
        {
            first.Click("SettingButton");
            Assert.False(first.IsActive("MusicCloseSprite"));
            first.Click("MusicButton");
            Assert.True(first.IsActive("MusicCloseSprite"));
            Assert.True(first.Hub.AudioMusic.Mute);
            Assert.False(first.Data.MusicState);
        }
        using var again = new HubRig(Folder);
        Assert.True(again.Hub.AudioMusic.Mute);
        // Muted, yet playing: switching the music on is heard at once.
        Assert.True(again.Hub.AudioMusic.IsPlaying);
        // Only the music was switched off, so the sound must come back unmuted.
        Assert.False(again.Hub.AudioSound.Mute);
        again.Click("SettingButton");
        Assert.True(again.IsActive("MusicCloseSprite"));
        Assert.False(again.IsActive("SoundCloseSprite"));
        again.Click("MusicButton");
        Assert.False(again.Hub.AudioMusic.Mute);
        Assert.False(again.IsActive("MusicCloseSprite"));
    }

    [Fact]
    public void The_sound_switch_mutes_the_interface_sounds_and_the_catch_view_clicks()
    {
        using var run = new HubRig(Folder);
        run.Click("SettingButton");
        run.Click("SoundButton");
        Assert.True(run.IsActive("SoundCloseSprite"));
        Assert.True(run.Hub.AudioSound.Mute);
        // The catch view uses the very same source object, so muting the hub's sound mutes its
        // clicks too.
        Assert.Same(run.Hub.AudioSound, run.Catch.AudioSet);
        Assert.False(run.Data.SoundState);
    }

    [Fact]
    public void With_the_sound_off_a_plain_buttons_click_is_not_heard()
    {
        using var run = new HubRig(Folder);
        // Both calls are toggles, so on a new run they switch off. The music has to be off as
        // well, or it would be in the mix and the peak could not be zero.
        run.Hub.MusciSet();
        run.Hub.SoundSet();
        // A plain button, as the notices and the first start's cards are made, on the map's top canvas.
        var plain = UiFactory.Button(run.Host, run.Host.Find("HubNotices")!.Transform, "PlainButton", "OK", () => { });
        plain.Place(UiAnchor.Center, 160f, 56f);
        Assert.Equal(0f, PeakOf(run, () => run.Click("PlainButton")));

        // The same tap with the sound on again is heard, so the silence above was the switch's.
        run.Hub.SoundSet();
        // The threshold asks for a clearly audible click and not just any sample above zero.
        Assert.True(PeakOf(run, () => run.Click("PlainButton")) > 0.05f);
    }

    /// <summary>Lets earlier sounds die away, runs the action and returns the loudest sample it played.</summary>
    private static float PeakOf(HubRig run, Action action)
    {
        run.Test.Step(1f);
        var drained = new float[4096];
        // The first mix is thrown away: it takes up what is still sounding, so the second buffer
        // starts with the action.
        run.Host.Audio.Mix(drained);
        action();
        var heard = new float[4096];
        run.Host.Audio.Mix(heard);
        // Samples swing both ways, so the peak is taken on absolute values: -0.3 and 0.1 give 0.3.
        return heard.Max(Math.Abs);
    }

    [Fact]
    public void Clearing_the_stored_settings_turns_music_and_sound_back_on_and_leaves_the_data_set()
    {
        using var run = new HubRig(Folder);
        // A balance that differs from a new save's would expose a clearing that also reset the
        // player's data.
        run.Data.addCoin(40);
        var coins = run.Data.getCoin();
        // Music and sound are switched off first, so finding them on afterwards is the work of the
        // clearing.
        run.Hub.MusciSet();
        run.Hub.SoundSet();
        run.Host.Prefs.SetInt(PrefsKey.FirstCatch, 1);
        run.Click("SettingButton");
        run.Click("ClearCacheButton");

        Assert.True(run.Data.MusicState);
        Assert.True(run.Data.SoundState);
        Assert.False(run.Host.Prefs.HasKey(PrefsKey.FirstCatch));
        Assert.False(run.Hub.AudioMusic.Mute);
        Assert.False(run.Hub.AudioSound.Mute);
        run.Click("SettingPanelClose");
        // The panel is closed and shown again to check that it also opens with both sprites
        // hidden, not only that they went at the click.
        run.Hub.ShowSetting();
        Assert.False(run.IsActive("MusicCloseSprite"));
        Assert.False(run.IsActive("SoundCloseSprite"));
        Assert.Equal(coins, run.Data.getCoin());
    }
}
