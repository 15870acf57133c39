/*
 * Checks how the fight screen looks and can be tapped, across window sizes and in five states: the
 * team, the leave question, the clash, a win and a loss. Show brings a rig holding very long
 * numbers into the wanted state and refreshes the layout; the tests then measure the visible
 * widgets under the screen's root. They check bounds, overlap, text fit, tap size and contrast,
 * and that the start button's press animation returns to rest.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Fight;
using Quillrun.Game.Tests.Collection;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using static Quillrun.Game.Tests.MapHub.ScreenChecks;

namespace Quillrun.Game.Tests.Fight;

/// <summary>The fight screen on the smallest and the largest windows, in each of its states.</summary>
[Collection(ClassWideCollection.Name)]
public class FightLayoutTests : HubFolder
{
    private static readonly string[] States = ["team", "leave", "clash", "win", "lose"];

    /// <summary>
    /// Pairs each window size with each state, so a new entry in States is laid out at all the
    /// sizes. It also needs a case in Show, which otherwise leaves the team screen up, and a look
    /// at the expected buttons.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in LayoutTests.WindowSizes)
            foreach (var state in States)
                data.Add(w, h, state);
        return data;
    }

    /// <summary>The longest names and the biggest numbers the screen has to hold.</summary>
    private static FightRig Show(string folder, int width, int height, string state)
    {
        Owned[] roster = [new(5, Attack: 9999, Health: 9999), new(7, Attack: 9999, Health: 9999), new(9, Attack: 9999, Health: 9999)];
        var run = new FightRig(folder, roster, team: (5, 7, 9), cups: 99999, width: width, height: height).Open();
        switch (state)
        {
            case "leave":
                run.Click("FightLeaveButton");
                break;
            case "clash":
                run.Click("FightStartButton");
                // 1.2 s after the tap lies between the effect's start at 0.8 s and the result at
                // 2.8 s, so the clash is in full swing.
                run.Test.Step(1.2f);
                break;
            case "win":
            case "lose":
                // Rivals adding up to 0 always lose, so a win comes on the first try. Rivals one
                // point stronger win only on a coin toss, so a loss may take several tries; sixty
                // make a miss all but impossible, and the assert after the loop reports one.
                for (var i = 0; i < 60 && (state == "win" ? !run.Won : !run.Lost); i++)
                {
                    // A fight can be had once per opening, so the screen is reopened before each
                    // try. The rivals are set after that, because reopening draws them anew.
                    run.Reopen();
                    run.EnemiesAddUpTo(state == "win" ? 0 : run.PlayerSum + 1);
                    run.FightToTheEnd(dt: 0.1f);
                }
                Assert.True(state == "win" ? run.Won : run.Lost);
                break;
        }
        // Lets the last change of state reach the layout before anything is measured; stale
        // rectangles would make the checks below meaningless.
        run.Test.Frame();
        run.Host.Ui.Refresh();
        return run;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_covers_the_window_and_nothing_leaves_it_or_overlaps(int width, int height, string state)
    {
        using var run = Show(Folder, width, height, state);
        var ui = run.Host.Ui;
        var bounds = new RectF(0, 0, width, height);
        Assert.Equal(bounds, run.Root.GetComponent<Panel>()!.ScreenRect);
        var mine = ui.VisibleWidgets.Where(w => Under(w.SceneObject, run.Root) && w.ScreenRect.Width > 0).ToList();

        foreach (var w in mine)
        {
            Assert.True(Inside(w.ScreenRect, bounds), $"{w.Name} at {w.ScreenRect} leaves the {width}x{height} window");
            if (w is Label l)
                Assert.False(l.IsOverflowing, $"'{l.Text}' does not fit {l.Name}");
        }
        // The cards of the team screen and the cards over it keep apart, unless one holds the other.
        var cards = mine.Where(w => w is Panel { Modal: false } || w.Name is "FightVersus" or "FightEnemyCaption" or "FightPlayerCaption" or "FightTitle").ToList();
        // The result and leave panels lie over the team screen on purpose, so their cards are left
        // out here and compared among themselves in the next line.
        AssertApart(cards.Where(w => !Under(w.SceneObject, run.Fight.ResultPanel) && !Under(w.SceneObject, run.Fight.LeavePanel)).ToList());
        AssertApart(cards.Where(w => Under(w.SceneObject, run.Fight.ResultPanel) || Under(w.SceneObject, run.Fight.LeavePanel)).ToList());

        // What a tap reaches: the controls on top, whole, apart and big enough for a finger.
        var top = mine.Where(w => w is Button && ui.WidgetAt(Centre(w.ScreenRect)) == w).ToList();
        // A button counts as reachable only if the UI finds that same button at its centre. During
        // the clash the list is empty because the panel covers them all, and under an open
        // question or result the team screen's buttons must drop out.
        var expected = state switch
        {
            "team" => new[] { "FightLeaveButton", "FightStartButton" },
            "leave" => ["FightLeaveStay", "FightLeaveConfirm"],
            "clash" => [],
            _ => ["FightResultClose"],
        };
        Assert.Equal(expected.Order(), top.Select(b => b.Name).Order());
        AssertApart(top);
        // Dividing by the UI scale turns window pixels back into layout units, so the limit of 44
        // means the same on small and large windows.
        foreach (var b in top)
            Assert.True(b.ScreenRect.Height / ui.Scale >= 44f, $"{b.Name} is too small to tap");
        AssertReadableAndTappable(mine, $"{width}x{height}");

        if (state == "win")
        {
            // The prize stands inside the result card, clear of the close button and of the bottom banner's strip.
            var prize = mine.Single(w => w.SceneObject.Transform.Parent?.SceneObject.Name == "FightRewardArea");
            Assert.True(Inside(prize.ScreenRect, run.Test.WidgetRect("FightResultCard")));
            Assert.False(prize.ScreenRect.Overlaps(run.Test.WidgetRect("FightResultClose")));
            Assert.True(run.Test.WidgetRect("FightResultCard").Bottom <= height - 90f * ui.Scale, "the result card runs into the banner's place");
        }
    }

    [Fact]
    public void Every_text_reads_at_four_and_a_half_to_one_on_what_it_is_drawn_on()
    {
        foreach (var state in States)
        {
            using var run = Show(Folder, 540, 960, state);
            foreach (var w in run.Host.Ui.VisibleWidgets.Where(w => Under(w.SceneObject, run.Root)))
            {
                var (text, color) = TextOf(w);
                if (text.Length == 0)
                    continue;
                // A text can have several backgrounds, for instance a button's colour in each of
                // its states, and it has to be readable on each one rather than just on the one
                // showing now.
                foreach (var background in Backgrounds(w, dimmers: true))
                {
                    var contrast = UiTheme.Contrast(color, background, FightPanelBuilder.ScreenBack);
                    Assert.True(contrast >= UiTheme.MinimumContrast, $"{state}: '{text}' ({w.Name}) at {contrast:0.00}:1 on {background}");
                }
            }
        }
    }

    [Fact]
    public void The_press_dips_the_fight_button_and_puts_it_back()
    {
        using var run = Show(Folder, 540, 960, "team");
        var button = run.Host.Find("FightStartButton")!.GetComponent<Button>()!;
        // The size at rest is taken before the tap. Half the start delay later the button must
        // have shrunk by over 5 percent, and one more full delay must bring back exactly this
        // size.
        var rest = button.Size;
        run.Click("FightStartButton");
        run.Test.Step(UIFightController.StartFightDelay / 2);
        Assert.True(button.Size.X < rest.X * 0.95f, $"{button.Size} against {rest}");
        run.Test.Step(UIFightController.StartFightDelay);
        Assert.Equal(rest, button.Size);
    }

    /// <summary>The colours a widget's text can be drawn on: its own (a button in each state) or the nearest filled one beneath it.</summary>





}
