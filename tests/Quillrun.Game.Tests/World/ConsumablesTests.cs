/*
 * Plays the lure and the magic boots through the map screen's buttons and checks the stock,
 * labels, panels and objects in the scene as time is stepped on. Each test sets the stock in the
 * rig's before callback, so the screen is built with those counts. A tap with stock in hand uses
 * one up and starts a timed run, during which further taps change nothing; a tap without stock
 * opens the shop. The lure's run ends in a Nimbit near the player, the boots' run in the normal
 * map controls.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

/// <summary>The lure and the magic boots used from the map screen's buttons.</summary>
[Collection(ClassWideCollection.Name)]
public class ConsumablesTests : HubFolder
{
    /// <summary>
    /// The query is lazy and looks through the host anew each time it is enumerated, so a caller
    /// that destroys what it finds must copy the result first.
    /// </summary>
    private static IEnumerable<SceneObject> Nimbits(PlayerRig rig) =>
        rig.Host.FindComponents<TouchRange>().Where(r => r.markerType == MarkerType.NIMBIT).Select(r => r.SceneObject);

    /// <summary>
    /// The ring is square: each axis is checked by itself, so with 5 and 10 a corner at (10, 10)
    /// passes although it is about 14.1 away. The small slack absorbs float error.
    /// </summary>
    private static void AssertInRing(Vector3 player, Vector3 p, float min, float max)
    {
        var dx = MathF.Abs(p.X - player.X);
        var dz = MathF.Abs(p.Z - player.Z);
        Assert.InRange(dx, min - 1e-4f, max + 1e-4f);
        Assert.InRange(dz, min - 1e-4f, max + 1e-4f);
    }

    /// <summary>
    /// The times in the comments count from the first tap. The lure is still at work at 3.6 s and
    /// used up by 5.6 s, and the Nimbit that then stands there is gone by 15.7 s.
    /// </summary>
    [Fact]
    public void A_lure_calls_a_nimbit_that_stays_ten_seconds_and_the_button_waits_for_it()
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().LureCount = 1);
        var player = rig.Controller.Transform.Position;

        rig.Click("LureButton");
        Assert.Equal("0", rig.Test.LabelText("LureNumberLabel"));
        Assert.True(rig.Data.IsUseLure);
        Assert.True(rig.Hub.LureLabel.ActiveSelf);
        // The lure object is kept in a local, so its destruction can still be checked after the
        // hub has moved on.
        var lure = rig.Hub.LureObj!;
        AssertInRing(player, lure.Transform.Position, 5, 10);

        rig.Test.Step(1f);
        rig.Click("LureButton");
        Assert.False(rig.Hub.ShopPanel.ActiveSelf, "a second tap while the lure works does nothing");

        rig.Test.Step(2.6f); // 3.6 s: the second message and the spawn effect
        Assert.False(rig.Hub.LureLabel.ActiveSelf);
        Assert.True(rig.Hub.LureLabel2.ActiveSelf);
        Assert.Empty(Nimbits(rig));

        rig.Test.Step(2f); // 5.6 s: the lure is used up and a Nimbit stands there
        Assert.True(lure.IsDestroyed);
        Assert.False(rig.Data.IsUseLure);
        var nimbit = Assert.Single(Nimbits(rig));
        AssertInRing(player, nimbit.Transform.Position, 5, 10);
        Assert.True(nimbit.GetComponent<TouchRange>()!.clickAble, "the called Nimbit is in reach");

        rig.Test.Step(2.6f); // 8.2 s
        Assert.False(rig.Hub.LureLabel2.ActiveSelf);
        rig.Click("LureButton");
        Assert.True(rig.Hub.ShopPanel.ActiveSelf, "with no lure left the button opens the shop");

        // The shop opened above is still showing, and the Nimbit's ten seconds run out all the
        // same.
        rig.Test.Step(7.5f); // 15.7 s: it wandered off
        Assert.True(nimbit.IsDestroyed);
        Assert.Empty(Nimbits(rig));
    }

    [Fact]
    public void A_called_nimbit_can_be_tapped_and_caught()
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().LureCount = 3);
        rig.Click("LureButton");
        rig.Test.Step(5.7f);
        var nimbit = Assert.Single(Nimbits(rig));
        rig.Tap(nimbit);
        Assert.Equal(MapState.OnCatch, rig.Hub.CurrentMapState);
        Assert.True(nimbit.IsDestroyed);
        // 11 s runs past the ten seconds the Nimbit would have stayed, so its time must run out
        // without harm although the catch already removed it. One lure of three is spent, which
        // leaves 2.
        rig.Test.Step(11f);
        Assert.Equal(2, rig.Data.getLure());
    }

    /// <summary>
    /// With nothing caught the kinds are 0 to 5, with four caught 0 to 9. At least one of the 40
    /// draws must fall in the top four, 6 to 9 in the second case, which a pool of six could never
    /// give.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(4, 10)]
    public void Lures_call_from_more_kinds_as_more_are_caught(int kindsCaught, int kindsOffered)
    {
        using var rig = new PlayerRig(Folder, before: d =>
        {
            d.getUser().LureCount = 40;
            for (var i = 0; i < kindsCaught; i++)
                d.SetAllNimbitNumber();
        });
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            rig.Click("LureButton");
            // Each round waits until the lure is used up, because a tap while one is working does
            // nothing.
            rig.Test.Step(5.7f);
            foreach (var n in Nimbits(rig).ToList())
            {
                seen.Add(n.GetComponent<NimbitInfo>()!.ID);
                // Removing the Nimbit keeps it from being counted again in the next round, which
                // starts before its ten seconds are over.
                rig.Host.Destroy(n);
            }
            rig.Test.Frame();
        }
        Assert.All(seen, k => Assert.InRange(k, 0, kindsOffered - 1));
        Assert.Contains(seen, k => k >= kindsOffered - 4);
    }

    /// <summary>
    /// The 500 coins cover both purchases, made in one visit to the shop. One purchase of lures
    /// takes the badge from 0 to 2, while one of boots adds a single pair.
    /// </summary>
    [Fact]
    public void The_buttons_counts_follow_their_stock_wherever_it_changes()
    {
        using var rig = new PlayerRig(Folder, before: d =>
        {
            d.getUser().LureCount = 1;
            d.getUser().BootsCount = 0;
            d.getUser().User_coin = 500;
        });
        Assert.Equal("1", rig.Test.LabelText("LureBadgeText"));
        Assert.Equal("0", rig.Test.LabelText("MagicBootsBadgeText"));

        rig.Click("LureButton");
        Assert.Equal("0", rig.Test.LabelText("LureBadgeText"));

        rig.Click("MagicBootsButton"); // none left: the shop opens
        rig.Click("ShopBuyMagicBoots");
        rig.Click("ShopBuyLure");
        Assert.Equal("1", rig.Test.LabelText("MagicBootsBadgeText"));
        Assert.Equal("2", rig.Test.LabelText("LureBadgeText"));
    }

    /// <summary>
    /// Without stock no lure object may appear, and the count must stay at 0 rather than drop below
    /// it.
    /// </summary>
    [Fact]
    public void A_lure_without_stock_opens_the_shop_and_takes_nothing()
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().LureCount = 0);
        rig.Click("LureButton");
        Assert.True(rig.Hub.ShopPanel.ActiveSelf);
        Assert.False(rig.Data.IsUseLure);
        Assert.Null(rig.Hub.LureObj);
        Assert.Equal(0, rig.Data.getLure());
    }

    [Fact]
    public void Magic_boots_run_three_minutes_with_the_stick_and_put_the_avatar_back_where_they_started()
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().BootsCount = 2);
        // The avatar is moved off its starting place before the tap, so the marker's position
        // proves that it was taken from the avatar at that moment.
        rig.Avatar.Transform.Position = new Vector3(12, 0, 4);

        rig.Click("MagicBootsButton");
        Assert.Equal("1", rig.Test.LabelText("MagicBootsNumberLabel"));
        Assert.Equal("02:59", rig.Test.LabelText("MagicBootsTimeLabel"));
        Assert.False(rig.IsActive("MagicBootsNameLabel"));
        Assert.True(rig.IsActive("MagicBootsJoystick"));
        Assert.True(rig.Data.IsUseMagicBoots);
        var marker = rig.Controller.ClonePlayer!;
        Assert.Equal(new Vector3(12, 0, 4), marker.Transform.Position);

        // A second tap during the run must not use up another pair.
        rig.Click("MagicBootsButton");
        Assert.Equal("1", rig.Test.LabelText("MagicBootsNumberLabel"));

        rig.Test.Step(60f);
        Assert.Equal("01:59", rig.Test.LabelText("MagicBootsTimeLabel"));
        // 178.5 s after the tap the boots still run, and one second later they have stopped, so
        // the end falls between those two points.
        rig.Test.Step(118.5f);
        Assert.True(rig.Data.IsUseMagicBoots, "still running just before the end");
        rig.Test.Step(1f);
        Assert.False(rig.Data.IsUseMagicBoots);
        Assert.Equal("00:00", rig.Test.LabelText("MagicBootsTimeLabel"));
        Confirm.Shown(rig, "MagicBootsNameLabel");
        Confirm.Hidden(rig, "MagicBootsTimeLabel", "MagicBootsJoystick");
        Assert.True(marker.IsDestroyed);
        Assert.Equal(1, rig.Data.getBoots());
    }

    [Fact]
    public void Magic_boots_without_stock_open_the_shop()
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().BootsCount = 0);
        rig.Click("MagicBootsButton");
        Assert.True(rig.Hub.ShopPanel.ActiveSelf);
        Assert.False(rig.Data.IsUseMagicBoots);
        Assert.False(rig.IsActive("MagicBootsJoystick"));
    }

    /// <summary>
    /// 70 splits into one minute and 10 seconds; 65 and 9 show that single digits get a leading
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(179, "02:59")]
    [InlineData(70, "01:10")]
    [InlineData(65, "01:05")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    public void The_boots_clock_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, UIMapController.BootsClock(seconds));

    /// <summary>
    /// The set holds pairs of signs, so it can never have more than four entries; with 2000 draws,
    /// a missing one means that a quadrant is not being drawn.
    /// </summary>
    [Fact]
    public void Offsets_around_the_player_stay_in_their_square_ring_in_all_four_quadrants()
    {
        using var rig = new PlayerRig(Folder);
        var quadrants = new HashSet<(bool, bool)>();
        for (var i = 0; i < 2000; i++)
        {
            var v = rig.Hub.SetRange(5f, 10f);
            Assert.InRange(MathF.Abs(v.X), 5f, 10f);
            Assert.InRange(MathF.Abs(v.Y), 5f, 10f);
            quadrants.Add((v.X > 0, v.Y > 0));
        }
        Assert.Equal(4, quadrants.Count);
    }
}
