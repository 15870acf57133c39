/*
 * Checks how the model in the outdoor view answers taps, swipes and direct calls to its touch
 * controller. All but the last test build an OutdoorRig with a chosen kind, open the view, then
 * move the mouse through the headless host or call ClickPartsAni. The outcome is read back from
 * the animator's state, its TouchType integer and the clips being played. OpenAndSettle comes
 * first where the model must be idle, since a plain Open leaves it in its entrance, when touches
 * are ignored. The last test wires a bare controller by hand to leave pieces out.
 */
using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Outdoor;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Outdoor;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others that share the same class-wide values.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class OutdoorTouchTests : HubFolder
{
    /// <summary>
    /// Ties each part to the animator state and the clip that a tap on it must bring up. The tap
    /// test walks these rows, so a part without a row goes untested.
    /// </summary>
    private static readonly (string Part, string State, string Sound)[] Parts =
    [
        (PlayerAniController.HeadPart, "touchHead", SoundLibrary.TouchHead),
        (PlayerAniController.BellyPart, "touchBelly", SoundLibrary.TouchBelly),
        (PlayerAniController.LeftFootPart, "touchFeet1", SoundLibrary.TouchLeftFoot),
        (PlayerAniController.RightFootPart, "touchFeet2", SoundLibrary.TouchRightFoot),
    ];

    public static TheoryData<int> Kinds()
    {
        // One row for each index into KindNames, so a kind added to the library is tested without
        // a change here.
        var data = new TheoryData<int>();
        for (var k = 0; k < ModelLibrary.KindNames.Count; k++)
            data.Add(k);
        return data;
    }

    /// <summary>Each part of each kind can be reached by a tap where it shows, and answers with its animation and sound.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tap_on_each_part_plays_that_parts_animation_and_sound(int kind)
    {
        using var run = new OutdoorRig(Folder, kind: kind);
        foreach (var (part, state, sound) in Parts)
        {
            // The view is opened afresh for each part, so every tap meets an idle model and the
            // state and sound of the part before cannot pass for this one's.
            run.OpenAndSettle();
            // Other parts may hide this one for some kinds, so the rig looks for a pixel where it
            // really shows; null means there is none, and that fails the test.
            var pixel = run.ReachablePixel(part);
            Assert.True(pixel is not null, $"{ModelLibrary.KindNames[kind]}: {part} is covered everywhere");
            run.Test.Click(pixel.Value);
            Assert.True(state == run.State, $"{ModelLibrary.KindNames[kind]}: a tap on {part} played '{run.State}'");
            Assert.Contains(sound, run.Test.PlayingClipNames);
            run.Leave();
        }
    }

    [Fact]
    public void A_second_tap_on_the_head_while_it_nods_keeps_its_sound_going_and_another_part_takes_over()
    {
        using var run = new OutdoorRig(Folder, kind: 7);
        run.OpenAndSettle();
        var audio = run.Touch!.AudioSet!;
        run.Test.Click(run.PartPixel(PlayerAniController.HeadPart));
        // Mixing audio moves the playback position on. Without it the position would have nothing
        // to show whether the second tap restarted the clip.
        run.Test.MixAudio(4000);
        var into = audio.Time;
        Assert.True(into > 0.05f, $"the head sound did not play on: {into}");

        run.Test.Click(run.PartPixel(PlayerAniController.HeadPart));
        Assert.Equal("touchHead", run.State);
        Assert.Equal(1, run.Animator!.GetInteger(OutdoorNimbitAnimations.TouchType));
        // A restart would put the position back below the value noted before the second tap.
        Assert.True(audio.Time >= into, "the head sound started over");

        run.Test.Click(run.PartPixel(PlayerAniController.BellyPart));
        Assert.Equal("touchBelly", run.State);
        Assert.Equal(SoundLibrary.TouchBelly, audio.Clip!.Name);
        // The same audio source now holds another clip, so a position below the noted one shows
        // that the belly sound began anew.
        Assert.True(audio.Time < into, "the belly sound did not start from the beginning");

        // Once the model is idle again, the same part must answer a repeated tap.
        Assert.True(run.StepUntil(() => run.State == OutdoorNimbitAnimations.IdleState, 2f));
        run.Test.Click(run.PartPixel(PlayerAniController.BellyPart));
        Assert.Equal("touchBelly", run.State);
    }

    /// <summary>
    /// Pins both sides of the limit: 80 pixels either way leaves the model idle, 81 turns it, and
    /// the sign picks the direction.
    /// </summary>
    public static TheoryData<float, string> Swipes() => new()
    {
        { -80f, OutdoorNimbitAnimations.IdleState },
        { 80f, OutdoorNimbitAnimations.IdleState },
        { -81f, "turnLeft" },
        { 81f, "turnRight" },
        { -300f, "turnLeft" },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_turns_the_model_only_past_eighty_pixels(float dx, string state)
    {
        using var run = new OutdoorRig(Folder, kind: 2);
        run.OpenAndSettle();
        // A left swipe starts further right by its own length, so it ends at the ground pixel's X:
        // for -300 it runs from X + 300 back to X. A right swipe starts at the ground pixel
        // itself.
        var from = run.GroundPixel + new Vector2(Math.Max(0f, -dx), 0f);
        run.Test.Drag(from, from + new Vector2(dx, -20f), frames: 6);
        Assert.Equal(state, run.State);
        // The turn sound must be heard exactly when the model turns, so a swipe that is too short
        // has to stay silent as well.
        Assert.Equal(state != OutdoorNimbitAnimations.IdleState, run.Test.PlayingClipNames.Contains(SoundLibrary.Turn));
    }

    [Fact]
    public void A_turn_goes_right_round_and_ends_facing_the_player_again()
    {
        using var run = new OutdoorRig(Folder, kind: 5);
        run.OpenAndSettle();
        var model = run.View.Animal!.Transform;
        var rest = model.Rotation;
        run.Touch!.ClickPartsAni(5);
        run.Test.Step(OutdoorNimbitAnimations.TurnLength / 2f);
        // Either sign of turning away will do. A quaternion dot between -0.5 and 0.5 means more
        // than 120 degrees from rest, as the dot is the cosine of half the angle; a negative
        // forward dot means more than 90.
        Assert.True(Quaternion.Dot(rest, model.Rotation) is > -0.5f and < 0.5f || Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rest), Vector3.Transform(Vector3.UnitZ, model.Rotation)) < 0f,
            "half way through the turn the model still faces the same way");
        Assert.True(run.StepUntil(() => run.State == OutdoorNimbitAnimations.IdleState, 2f));
        // Directions are compared here, not quaternions, because q and -q are the same rotation
        // and a full turn may end on either. A dot above 0.99 allows about 8 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, model.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Transform(Vector3.UnitZ, rest)) > 0.99f, $"it ends facing {forward}");
    }

    [Fact]
    public void A_touch_on_the_left_foot_dragged_far_left_is_a_foot_touch_and_then_a_turn()
    {
        using var run = new OutdoorRig(Folder, kind: 8);
        run.OpenAndSettle();
        var foot = run.PartPixel(PlayerAniController.LeftFootPart);
        run.Test.Press(foot);
        run.Test.Frame();
        // The button is still down here, so the foot answers the press and does not wait for the
        // release.
        Assert.Equal("touchFeet1", run.State);
        Assert.Equal(SoundLibrary.TouchLeftFoot, run.Touch!.AudioSet!.Clip!.Name);
        // 100 pixels is past the 80 pixel limit, so the same press goes on to count as a left
        // swipe.
        run.Test.MoveMouse(foot - new Vector2(100f, 0f));
        run.Test.Frame();
        run.Test.Release();
        run.Test.Frame();
        Assert.Equal("turnLeft", run.State);
        Assert.Equal(SoundLibrary.Turn, run.Touch.AudioSet.Clip!.Name);
    }

    [Fact]
    public void Touches_are_ignored_while_the_entrance_and_the_happy_jump_play()
    {
        using var run = new OutdoorRig(Folder, kind: 0);
        run.Open();
        Assert.Equal(OutdoorNimbitAnimations.EnterState, run.State);
        run.Touch!.ClickPartsAni(1);
        run.Test.Frame();
        Assert.Equal(OutdoorNimbitAnimations.EnterState, run.State);
        // TouchType staying 0 matters as much as the state: a value left behind could start the
        // touch animation once the entrance ends.
        Assert.Equal(0, run.Animator!.GetInteger(OutdoorNimbitAnimations.TouchType));
        Assert.DoesNotContain(SoundLibrary.TouchHead, run.Test.PlayingClipNames);

        Assert.True(run.StepUntil(() => run.State == OutdoorNimbitAnimations.CheerState, 15f), "the happy jump never came");
        run.Touch.ClickPartsAni(2);
        run.Test.Frame();
        Assert.Equal(OutdoorNimbitAnimations.CheerState, run.State);
        Assert.Equal(0, run.Animator.GetInteger(OutdoorNimbitAnimations.TouchType));
        Assert.DoesNotContain(SoundLibrary.TouchBelly, run.Test.PlayingClipNames);

        Assert.True(run.StepUntil(() => run.State == OutdoorNimbitAnimations.IdleState, 3f));
        // The call that was ignored during the jump works when idle, which shows that the state
        // held it back.
        run.Touch.ClickPartsAni(2);
        run.Test.Frame();
        Assert.Equal("touchBelly", run.State);
    }

    [Fact]
    public void A_tap_on_a_control_over_the_model_does_not_reach_it()
    {
        using var run = new OutdoorRig(Folder, kind: 7, hintSeen: false);
        run.Open();
        run.Test.Step(OutdoorNimbitAnimations.EnterLength + 0.2f);
        // The model must be idle by now; otherwise the entrance, not the card, could be what keeps
        // the touches out.
        Assert.Equal(OutdoorNimbitAnimations.IdleState, run.State);
        // The hint's card lies over the bear's middle; tapping it, or swiping from it, leaves the bear be.
        var card = run.Host.Find("OutDoorPointCard")!.GetComponent<Panel>()!.ScreenRect;
        var belly = run.PartPixel(PlayerAniController.BellyPart);
        Assert.True(card.Contains(belly), $"the card {card} does not cover the belly at {belly}");
        run.Test.Click(belly);
        run.Test.Drag(belly, belly + new Vector2(-200f, 0f), frames: 5);
        Assert.Equal(OutdoorNimbitAnimations.IdleState, run.State);
        Assert.Equal(0, run.Animator!.GetInteger(OutdoorNimbitAnimations.TouchType));

        run.Test.ClickWidget("OutDoorPointOk");
        // With the card gone, a tap on the same part gets through.
        run.Test.Click(run.PartPixel(PlayerAniController.BellyPart));
        Assert.Equal("touchBelly", run.State);
    }

    [Fact]
    public void With_the_sound_off_the_model_makes_no_sound()
    {
        using var run = new OutdoorRig(Folder, kind: 3, before: d => d.SoundState = false);
        run.OpenAndSettle();
        Assert.True(run.Touch!.AudioSet!.Mute);
    }

    [Fact]
    public void Missing_sounds_and_a_missing_animator_play_nothing_and_break_nothing()
    {
        using var t = new Engine.Backends.Headless.TestHost();
        var o = t.NewObject("Bare");
        var audio = o.AddComponent<AudioSource>();
        var touch = new PlayerAniController { AudioSet = audio };
        o.AddComponent(touch);
        // There is no animator yet, so this call must return without throwing and without a sound.
        touch.ClickPartsAni(1);
        touch.PlayAudio(null, restart: true);
        Assert.False(audio.IsPlaying);

        o.AddComponent<Animator>().Controller = OutdoorNimbitAnimations.Build();
        touch.playerAni = o.GetComponent<Animator>();
        // Steps past the entrance, during which the touch would be ignored whatever the clips.
        t.Step(OutdoorNimbitAnimations.EnterLength + 0.1f);
        // The only entry is null, so part 4 has no clip to play. The animator must still receive
        // the touch, as the last assert checks.
        touch.TouchActions = [null];
        touch.ClickPartsAni(4);
        Assert.False(audio.IsPlaying);
        Assert.Equal(4, touch.playerAni!.GetInteger(OutdoorNimbitAnimations.TouchType));
    }
}
