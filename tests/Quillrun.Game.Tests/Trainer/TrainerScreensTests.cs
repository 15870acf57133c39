/*
 * Runs the trainer's screens on a headless map hub, from the first card to the profile, the rating
 * request and the experience notice. A test builds a HubRig on the test folder, opens screens by
 * clicks or through the hub, steps frames and then compares saved data, labels and map state. Rigs
 * opened one after another on the same folder share its save, which is how a restart is played
 * out. The last two tests also check the drawn figure itself, by turning it and by projecting its
 * vertices into its picture.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.Trainer;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.Trainer;

/// <summary>The trainer's screens over the map: the new trainer's card, the profile, the rating request and the experience shown.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class TrainerScreensTests : HubFolder
{
    /// <summary>
    /// The card is looked up anew for each rig, because every rig has its own host and components.
    /// </summary>
    private static TrainerCard Card(HubRig run) => run.Host.FindComponent<TrainerCard>()!;

    [Fact]
    public void A_new_trainer_gets_the_card_once_and_an_empty_name_is_refused_with_a_hint()
    {
        using var run = new HubRig(Folder, trainerCard: true);
        // Local time is already the next day: the start date is the player's own date.
        run.Host.Clock.SetUtc(new DateTime(2019, 12, 5, 23, 30, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2"));
        run.Test.Frame();
        var card = Card(run);
        Confirm.PanelOverMap(run, "TrainerCard");
        Assert.True(card.NameField.IsFocused);

        // A name of spaces only counts as empty: the card stays up with its hint and nothing is
        // written to the user.
        foreach (var blank in new[] { "", "   " })
        {
            card.NameField.Text = blank;
            run.Test.ClickWidget("TrainerStart");
            Confirm.Shown(run, "TrainerCard", "TrainerNameHint");
            Assert.Equal("", run.Data.getUser().User_name);
        }

        run.Test.ClickWidget("TrainerGirl");
        run.Test.ClickWidget("TrainerCardLookHairNext");
        // Going back from the first pair of glasses, index 0, wraps round to index 2, while the
        // hair moves on from 0 to 1.
        run.Test.ClickWidget("TrainerCardLookGlassesPrevious");
        run.Test.ClickWidget("TrainerName");
        // The outer spaces are trimmed before the name is stored, and Enter sends the card just as
        // the start button does.
        run.Test.Type("  Mara Quill  ");
        run.Test.TapKey(Quillrun.Engine.UserInput.Key.Enter);

        var user = run.Data.getUser();
        // At 23:30 UTC with an offset of two hours the local time is 01:30 on the next day, and
        // that local day must be stored.
        Assert.Equal(("Mara Quill", 1, "2019-12-06"), (user.User_name, user.User_gender, user.User_start_date));
        Assert.Equal(new TrainerLook(Hair: 1, Top: 0, Bottoms: 0, Glasses: 2, Eyes: 0, Shoes: 0), run.Data.getUserLook());
        // Nothing may be left pending: the new trainer is on disk as soon as the card closes.
        Assert.True(!run.Data.Store!.HasPendingChanges);
        // The flag stays false during the run in which the trainer signs up. It is true in a later
        // run that loads a save with a name, as the restart test shows.
        Assert.False(run.Data.registered);
        Assert.False(run.IsActive("TrainerCard"));
        Confirm.OnMap(run);

        // Not again in this run, whatever happens to the name.
        user.User_name = "";
        run.Test.StepFrames(5);
        Assert.False(run.IsActive("TrainerCard"));
    }

    [Fact]
    public void The_card_waits_for_the_questions_and_for_the_plain_map()
    {
        using var run = new HubRig(Folder, trainerCard: true, before: _ => { });
        // The card is hidden and its shown mark cleared, so that the map may offer it again under
        // the conditions set up below.
        run.Host.Find("TrainerCard")!.SetActive(false);
        run.Data.TrainerCardShown = false;
        var permissions = new DesktopPermissions(Folder);
        run.Host.Device.Permissions = permissions;
        // The permission question is left open while the map state is already OnMap, so the
        // question alone must hold the card back.
        permissions.Request(Quillrun.Game.MapHub.UISplash.CameraPermission);
        run.Hub.CurrentMapState = MapState.OnMap;
        run.Test.StepFrames(3);
        Assert.False(run.IsActive("TrainerCard"));

        permissions.Answer(Quillrun.Game.MapHub.UISplash.CameraPermission, true);
        // The answer has come, but the catch view opens before another frame runs. From here the
        // view is what keeps the card away.
        run.Hub.GoCatch();
        run.Test.StepFrames(3);
        Assert.False(run.IsActive("TrainerCard"));

        run.Catch.BackMap();
        run.Hub.ExitCatch();
        run.Test.StepFrames(2);
        Assert.True(run.IsActive("TrainerCard"));
    }

    [Fact]
    public void A_save_with_a_name_never_shows_the_card_and_one_without_shows_it_on_its_next_start()
    {
        // Each rig is disposed before the next one opens the folder, so the next start reads what
        // the last one saved.
        using (var first = new HubRig(Folder, trainerCard: true))
        {
            Assert.True(first.IsActive("TrainerCard"));
            // Adding coins gives the save some progress without a name, so the second start shows
            // that the name decides and not the mere existence of a save.
            first.Data.addCoin(5); // played, but never named
        }
        using (var second = new HubRig(Folder, trainerCard: true))
        {
            Assert.True(second.IsActive("TrainerCard"));
            Card(second).NameField.Text = "Kai";
            Assert.True(Card(second).Submit());
        }
        using var third = new HubRig(Folder, trainerCard: true);
        Assert.True(third.Data.registered);
        third.Test.StepFrames(3);
        Assert.False(third.IsActive("TrainerCard"));
    }

    /// <summary>
    /// Gender 0 shows the boy, and the row with 7 shows that a value outside 0 and 1 falls to the
    /// girl instead of leaving the stage empty.
    /// </summary>
    [Theory]
    [InlineData(0, "UserBoy", "UserGirl")]
    [InlineData(1, "UserGirl", "UserBoy")]
    [InlineData(7, "UserGirl", "UserBoy")]
    public void The_profile_shows_only_the_trainers_figure(int gender, string shown, string hidden)
    {
        using var run = new HubRig(Folder);
        run.Data.submitUserData("Robin", gender, "2019-12-05");
        run.Hub.ShowMainSelect();
        run.Test.ClickWidget("MenuTrainer");
        Assert.True(run.IsActive("UserInfoPanel"));
        Assert.False(run.IsActive("MainSelectPanel"));
        Assert.True(run.IsActive(shown));
        Assert.False(run.IsActive(hidden));
        Assert.Equal("Robin", run.Test.LabelText("UserNickname"));
        Assert.Equal("Since 2019-12-05", run.Test.LabelText("UserStartDate"));
        Assert.Equal(MapState.OnPanelShow, run.Hub.CurrentMapState);
        // The stage drew the figure.
        Assert.True(run.Host.Find(shown)!.GetComponent<TrainerStage>()!.Renders > 0);

        run.Test.ClickWidget("UserInfoPanelClose");
        Assert.False(run.IsActive("UserInfoPanel"));
        Confirm.OnMap(run);
    }

    /// <summary>
    /// Level 1 takes 550, so 1150 in all leaves 600 of the 1200 that level 2 needs, which is half a
    /// bar. At level 40 there is no next level: the label reads max and the bar is full, whatever
    /// the 583000 beyond the level's start.
    /// </summary>
    [Theory]
    // xp, level, total, current, need, bar
    [InlineData(0, "Level 1", "0 XP in all", "0", "550", 0f)]
    [InlineData(1150, "Level 2", "1150 XP in all", "600", "1200", 0.5f)]
    [InlineData(2000000, "Level 40", "2000000 XP in all", "583000", "max", 1f)]
    public void The_profile_bar_shows_the_experience_within_the_level(int xp, string level, string total, string current, string need, float bar)
    {
        using var run = new HubRig(Folder);
        run.Data.addUserXP(xp);
        run.Hub.ShowUserInfo();
        Assert.Equal((level, total, current, need), (run.Test.LabelText("UserLevel"), run.Test.LabelText("UserTotalXP"), run.Test.LabelText("UserCurrentXP"), run.Test.LabelText("UserNeedXP")));
        Assert.Equal(bar, run.Hub.UserInfoPanel!.XPProgressBar.Value, 4);
    }

    [Fact]
    public void With_nothing_to_divide_by_the_bar_is_empty_not_undefined()
    {
        using var run = new HubRig(Folder);
        // Without the experience table both the current and the needed value are 0. Dividing 0 by
        // 0 as floats gives NaN, so the panel has to settle on an empty bar itself.
        run.Data.xpDatas.Clear();
        run.Hub.ShowUserInfo();
        var panel = run.Hub.UserInfoPanel!;
        Assert.Equal((0, 0), (panel.CurrentXPValue, panel.NeedXPValue));
        Assert.Equal(0f, panel.XPProgressBar.Value);
        Assert.False(float.IsNaN(panel.XPProgressBar.Value));
    }

    [Fact]
    public void The_cup_clicks_and_opens_the_profile_with_the_cups_won()
    {
        using var run = new HubRig(Folder);
        run.Data.addRewardedCup(3);
        // InitData runs after the cups are added, so the map is set up again from the changed data
        // before the cup is clicked.
        run.Hub.InitData();
        run.Test.Step(2f);
        run.Test.ClickWidget("CupButton");
        Assert.True(run.IsActive("UserInfoPanel"));
        Assert.Equal("3 cups won", run.Test.LabelText("UserCups"));
        // The cup's own click, once: opening the profile from it adds none.
        Assert.Single(run.Test.PlayingClipNames, n => n == Quillrun.Game.Content.Sound.SoundLibrary.Click);
    }

    [Fact]
    public void A_look_chosen_on_the_profile_is_saved_and_every_figure_follows_it()
    {
        using var run = new HubRig(Folder);
        // This figure stands outside the profile panel, so its new mesh shows that a changed look
        // reaches figures elsewhere in the scene.
        var onMap = run.Test.NewObject("MapFigure");
        var renderer = onMap.AddComponent<MeshRenderer>();
        onMap.AddComponent<TrainerFigure>();
        var before = renderer.Mesh;
        run.Hub.ShowUserInfo();
        run.Test.ClickWidget("UserLookShoesNext");
        Assert.Equal(1, run.Data.getUserLook().Shoes);
        Assert.True(!run.Data.Store!.HasPendingChanges);
        Assert.Equal("Shoes: Boots", run.Test.LabelText("UserLookShoesValue"));
        Assert.NotSame(before, renderer.Mesh);
        // Comparing by reference works because the model library hands back the same mesh for the
        // same look.
        Assert.Same(ModelLibrary.Trainer(false, run.Data.getUserLook()), renderer.Mesh);
    }

    [Fact]
    public void Rate_later_gives_the_map_back_and_rate_thanks_the_player_for_two_seconds()
    {
        using var run = new HubRig(Folder);
        // The rating panel is reached through the menu and the settings, so this also checks that
        // the settings close behind it.
        run.Hub.ShowMainSelect();
        run.Hub.ShowSetting();
        run.Test.ClickWidget("RateEntryButton");
        Assert.True(run.IsActive("RatePanel"));
        Assert.False(run.IsActive("SettingPanel"));
        Assert.Equal(MapState.OnPanelShow, run.Hub.CurrentMapState);

        run.Test.ClickWidget("RateLaterButton");
        Assert.False(run.IsActive("RatePanel"));
        // Both answers must put the state back to OnMap; with OnPanelShow left behind the map
        // would still count as covered.
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
        Assert.False(run.IsActive("ThanksNotice"));

        run.Hub.ShowRatePanel();
        run.Test.ClickWidget("RateButton");
        Assert.False(run.IsActive("RatePanel"));
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
        Confirm.NoticeFor(run, "ThanksNotice", 2f);
    }

    [Fact]
    public void Earned_experience_shows_on_the_map_with_the_level_on_the_top_bar()
    {
        using var run = new HubRig(Folder);
        Assert.Equal("Lv 1", run.Test.LabelText("LevelNumberLabel"));
        // The ball reward brings 10 experience, which stays below the 550 needed and so gives a
        // notice without a level.
        run.Hub.GiveBallReward();
        run.Test.Frame();
        Assert.Equal("+10 XP", run.Text("XpNoticeLabel"));
        Confirm.NoticeFor(run, "XpNotice", UIMapController.XpNoticeSeconds);

        // Earned in the catch view, shown once the map is back, with the new level.
        run.Hub.GoCatch();
        // Together with the earlier 10 this makes 555, just past the 550 of level 1. The notice
        // names only the 545 gained since the last one.
        run.Data.addUserXP(545);
        run.Test.StepFrames(3);
        // The notice must be held back during the catch view, not dropped; the checks after the
        // return depend on that.
        Assert.False(run.IsActive("XpNotice"));
        run.Catch.BackMap();
        run.Hub.ExitCatch();
        run.Test.Frame();
        Assert.Equal("+545 XP  ·  Level 2!", run.Test.LabelText("XpNoticeLabel"));
        Assert.Equal("Lv 2", run.Test.LabelText("LevelNumberLabel"));
    }

    [Fact]
    public void A_drag_on_the_profiles_figure_turns_it_and_one_that_starts_on_a_control_does_not()
    {
        using var run = new HubRig(Folder);
        run.Hub.ShowUserInfo();
        run.Test.Frame();
        var stage = run.Host.Find("UserBoy")!.GetComponent<TrainerStage>()!;
        var centre = stage.PivotOnScreen();
        var r = stage.Picture.ScreenRect;
        Assert.True(r.Contains(centre), "the figure's middle lies in its picture");

        // A quarter turn round the figure's middle.
        run.Test.Press(centre + new Vector2(60f, 0f));
        run.Test.Frame();
        // Ten steps of 9 degrees follow a circle of 60 pixels, so the pointer sweeps a real
        // quarter turn and does not cut across the figure.
        for (var i = 1; i <= 10; i++)
        {
            var a = i / 10f * MathF.PI / 2;
            run.Test.MoveMouse(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60f);
            run.Test.Frame();
        }
        run.Test.Release();
        run.Test.Frame();
        var heading = MathUtil.ToEuler(stage.Pivot.Rotation).Y;
        // The difference is taken as the shorter way round, so a heading reported as -270 would
        // count as 90 too.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(heading, 90f)), 0f, 1f);
        Assert.Equal(heading, run.Host.Find("UserCompass")!.Transform.EulerAngles.Z, 1);
        // The count is taken after the frame that follows the release, so a rise in the next frame
        // can only mean a needless redraw.
        var drawn = stage.Renders;
        run.Test.Frame();
        Assert.Equal(drawn, stage.Renders); // nothing changed, nothing drawn again

        // The drag ends near the figure but starts in the middle of a button. Where it starts
        // decides, so the heading must stay as it was.
        var button = run.Test.WidgetRect("UserLookHairNext");
        run.Test.Drag(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), centre + new Vector2(0f, -80f));
        Assert.Equal(heading, MathUtil.ToEuler(stage.Pivot.Rotation).Y, 2);
    }

    [Theory]
    [InlineData(0f)] // the starting pose (the first pinch leaves the y angle and z where they are)
    [InlineData(20f)] // a 40-pixel pinch in
    [InlineData(-5f)] // spread to the lowest tilt and height
    [InlineData(49f)] // pinched to the highest
    public void After_a_pinch_the_whole_figure_is_still_in_the_picture(float d)
    {
        using var run = new HubRig(Folder);
        run.Hub.ShowUserInfo();
        run.Test.Frame();
        var stage = run.Host.Find("UserBoy")!.GetComponent<TrainerStage>()!;
        var turn = stage.Turntable!;
        // The pose is read from the live stage, so each row starts from the same opening pose and
        // applies one step of d to it.
        var e = stage.CameraTran.LocalEulerAngles;
        var p = stage.CameraTran.LocalPosition;
        // The pinch's own arithmetic, as one step of d.
        var euler = new Vector3(Math.Clamp(e.X + d, turn.maxRotateX, turn.minRotateX), Math.Clamp((e.Y - d) / 6f, turn.minRotateY, turn.maxRotateY), e.Z);
        // The limits named max are passed as the lower bounds here, and for the x angle as well.
        // Math.Clamp throws if its lower bound is above its upper one, so swapping them to suit
        // their names would break the test.
        var position = new Vector3(p.X, Math.Clamp(p.Y + d, turn.maxpositionY, turn.minpositionY), Math.Clamp((p.Z + d) * 0.125f, turn.maxpositionZ, turn.minpositionZ));
        var camera = TrainerStage.CameraMatrixOf(euler, position);
        var r = stage.Picture.ScreenRect;
        var mesh = stage.Figure.Mesh!;
        // Every vertex is placed in the world and projected with the picture's own aspect ratio.
        // Coordinates from 0 to 1 lie inside the picture, so a single point outside means that
        // part of the figure is cut off.
        foreach (var v in mesh.Vertices)
        {
            var at = TrainerStage.Project(Vector3.Transform(v, stage.FigureMatrix), camera, r.Width / r.Height);
            Assert.NotNull(at);
            Assert.InRange(at.Value.X, 0f, 1f);
            Assert.InRange(at.Value.Y, 0f, 1f);
        }
    }
}
