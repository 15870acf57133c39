/*
 * Creates the map's notices and stores each root in the hub field through which the hub later
 * shows and hides it. Notices with an "OK" button close through the action given here; those built
 * with null for both have no button and rely on the hub's timers and routines to take them down.
 * The two lure notices also get an animator driven by the hub's triggers. The broken-save notice
 * is run by its own component instead of the hub.
 */
using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;

namespace Quillrun.Game.MapHub;

/// <summary>The notices under the map's top bar: the hub shows one at a time and takes it down again.</summary>
public static class NoticesBuilder
{
    public static void Build(EngineHost host, Transform canvas, UIMapController hub)
    {
        hub.ShowPrompt = HubLook.Notice(host, canvas, "ShowPrompt", "Too far away. Walk closer and tap it again.", HubLook.Orange, "OK", hub.HideTryLater).Root;
        hub.ShowNoGpsPrompt = HubLook.Notice(host, canvas, "ShowNoGpsPrompt", "No location yet. Nimbits appear once the game knows where you are.", HubLook.Blue, "OK", hub.CloseNoGPS).Root;
        hub.NoAdsPanel = HubLook.Notice(host, canvas, "NoAdsPanel", "No video is ready right now. Try again in a little while.", HubLook.Grey, "OK", hub.CloseNoAds).Root;
        // "Three kinds" repeats the rule in PrepareFight, which shows this notice at a count of 2
        // or less.
        hub.NoEnoughFight = HubLook.Notice(host, canvas, "NoEnoughFight", "Catch three kinds of Nimbit to build a fight team.", HubLook.Purple, "OK", hub.CloseNoFight).Root;
        hub.NoEnoughCoin = HubLook.Notice(host, canvas, "NoEnoughCoin", "Not enough coins for that.", HubLook.Red, "OK", hub.CloseNoCoin).Root;
        // HideAdsRes takes down the three reward notices after a delay. This text names no amount
        // because the reward is 5 coins or 2, depending on the path; the lure and ball texts say
        // two, matching the amounts the hub adds.
        hub.CoinAdsRes = HubLook.Notice(host, canvas, "CoinAdsRes", "Coins added to your purse!", HubLook.Green, null, null).Root;
        hub.LureAdsRes = HubLook.Notice(host, canvas, "LureAdsRes", "Two lures added to your bag!", HubLook.Green, null, null).Root;
        hub.LureLabel = Animated(HubLook.Notice(host, canvas, "LureLabel", "You set a lure down. Something is stirring nearby…", HubLook.Purple, null, null).Root);
        hub.LureLabel2 = Animated(HubLook.Notice(host, canvas, "LureLabel2", "A Nimbit is coming! Tap it before it wanders off.", HubLook.Purple, null, null).Root);
        hub.BallAdsRes = HubLook.Notice(host, canvas, "BallAdsRes", "Two catch balls from the supply point!", HubLook.Green, null, null).Root;

        // The component comes first because the notice's button needs its Close method. Its Notice
        // and Message must be set before OnStart runs, which uses both without a null check.
        var keptAside = new SceneObject(host, "SaveKeptAside").AddComponent<SaveKeptAsideNotice>();
        var (notice, message) = HubLook.Notice(host, canvas, "SaveKeptAsideNotice", "", HubLook.Orange, "OK", keptAside.Close);
        // Two lines more than the other notices: the file's name is long.
        notice.GetComponent<Panel>()!.SetSize(Theme.CardWidth, Theme.NoticeHeight + Theme.NoticeTwoLines);
        keptAside.Notice = notice;
        keptAside.Message = message;
    }

    /// <summary>A notice that slides in from the left on "Show" and out to the right on "Hide", clear of the top bar.</summary>
    private static SceneObject Animated(SceneObject notice)
    {
        var widget = notice.GetComponent<Panel>()!;
        // The resting place is read once, and every clip works from it, so the slides cannot drift
        // however often they play.
        var rest = widget.AnchoredPosition;
        // A notice slides across the whole width the UI has (wider than 480 units in landscape).
        Vector2 Side() => new(widget.Ui.Width, 0f);
        var c = new AnimatorController(notice.Name);
        c.AddTrigger(UIMapController.ShowTrigger);
        c.AddTrigger(UIMapController.HideTrigger);
        var shown = c.AddState("Shown", 0.1f, loop: true, clip: (_, _) => widget.AnchoredPosition = rest);
        // Runs from a full width left of rest up to rest. With a width of 480, halfway through
        // OutCubic gives 0.875, so the notice is 60 units short.
        var showing = c.AddState("ShowIn", 0.35f, clip: (_, p) => widget.AnchoredPosition = rest - Side() * (1f - Easing.Evaluate(Ease.OutCubic, p)));
        // No transition leaves this state on its own, so the notice stays a full width to the
        // right until the hub deactivates it or fires "Show" again.
        var hiding = c.AddState("HideOut", 0.3f, clip: (_, p) => widget.AnchoredPosition = rest + Side() * Easing.Evaluate(Ease.InQuad, p));
        c.DefaultState = shown;
        c.AddAnyStateTransition(showing).WhenTrigger(UIMapController.ShowTrigger);
        c.AddAnyStateTransition(hiding).WhenTrigger(UIMapController.HideTrigger);
        showing.AddTransition(shown).AfterExitTime(1f);
        notice.AddComponent<Animator>().Controller = c;
        return notice;
    }
}
