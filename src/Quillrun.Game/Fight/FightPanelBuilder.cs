using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Fight;

/// <summary>
/// The gym fight screen: a full screen over the map with the three rivals along the top, the player's
/// team along the bottom above the Fight button, the clash show over both, the result card with its win
/// and loss parts, and the leave question. The controller sits on the returned root. The rivals hang
/// from the top and the team and the button from the bottom, so taller windows open up the middle.
/// </summary>
public static class FightPanelBuilder
{
    /// <summary>
    /// Three cards fill a row 460 units from the left edge: 20 + 3 × 140 + 2 × 10. With the same
    /// inset on the right that makes 480, so a wider card or gap needs a wider canvas.
    /// </summary>
    public const float Inset = 20f;
    public const float CardWidth = 140f;
    public const float CardHeight = 190f;
    public const float CardGap = 10f;

    /// <summary>From the top: the rivals' caption and cards.</summary>
    public const float EnemyCaptionTop = 72f;
    /// <summary>
    /// The caption starts at 72 and is 24 high, so it ends at 96 and leaves 4 units above the
    /// cards.
    /// </summary>
    public const float EnemyCardsTop = 100f;

    /// <summary>From the bottom: the Fight button, then the team's cards and caption above it.</summary>
    public const float FightButtonBottom = 28f;
    public const float FightButtonHeight = 72f;

    /// <summary>The width of the screen's big buttons: Fight, and the way back from the result.</summary>
    public const float FightButtonWidth = 260f;

    /// <summary>The card that asks before leaving a gym: a little taller than the theme's middle card, for two answers.</summary>
    public const float LeaveCardHeight = 270f;
    /// <summary>
    /// Clears the button, whose top is at 28 + 72 = 100, by 20 units. Raise this if the button
    /// grows or moves up.
    /// </summary>
    public const float PlayerCardsBottom = 120f;
    /// <summary>
    /// Works out to 120 + 190 + 6 = 316, so the caption follows the cards when their height or
    /// margin changes.
    /// </summary>
    public const float PlayerCaptionBottom = PlayerCardsBottom + CardHeight + 6f;

    /// <summary>
    /// Sized for the win part, the taller of the two. Its prize area ends 234 + 72 = 306 below the
    /// top, and the close button begins 410 - 22 - 56 = 332 below it, which leaves 26 units between
    /// them.
    /// </summary>
    public const float ResultCardHeight = 410f;

    /// <summary>The row along the top: the way back, the title in the middle and the cups.</summary>
    public const float TopRowY = 10f;
    public const float TopRowHeight = 48f;
    public const float CaptionHeight = 24f;

    /// <summary>The width of the clash word's flash.</summary>
    public const float BurstSize = 230f;

    public static readonly Color ScreenBack = Color.FromHex("#161B33");
    public static readonly Color EnemySide = Color.FromHex("#3A1730");
    public static readonly Color PlayerSide = Color.FromHex("#152A4E");
    public static readonly Color SideText = Color.FromHex("#E6E9F2");
    public static readonly Color Flash = Color.FromHex("#FFD43B");

    /// <summary>Builds the screen under <paramref name="panelsCanvas"/> and returns its root, inactive.</summary>
    public static SceneObject Build(EngineHost host, GameContent content, Transform panelsCanvas, UIMapController hub)
    {
        var screen = UiFactory.Add<Panel>(host, panelsCanvas, "FightPanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = ScreenBack;
            p.DimmerColor = ScreenBack;
            p.CornerRadius = 0f;
            p.Shadow = false;
        });
        var root = screen.SceneObject;
        // Wired while inactive, so the controller and the cards first enable with every reference in place.
        root.SetActive(false);
        var fight = root.AddComponent<UIFightController>();
        fight.uiMapcontrol = hub;
        fight.AudioSound = hub.AudioSound;
        fight.AudioMusic = hub.AudioMusic;
        fight.ButtonClick = hub.ButtonClickAudio;
        fight.CommonBG = PrefsKey.IsChristmas ? hub.BGMMapChrist : hub.BGMMap;
        fight.FightBG = content.Clip(SoundLibrary.FightMusic);
        fight.FightWin = content.Clip(SoundLibrary.FightWin);
        fight.FightLose = content.Clip(SoundLibrary.FightLose);
        var t = root.Transform;

        Side(host, t, "FightEnemySide", EnemySide, top: true);
        Side(host, t, "FightPlayerSide", PlayerSide, top: false);
        BuildTopBar(host, t, fight);

        // The rivals hang from the top and the team stands on the Fight button: taller windows open up the middle.
        var rivals = Team(host, t, "FightEnemyBlock", "FightEnemyRow", "FightEnemyCaption", "Gym rivals", top: true);
        fight.EnemyTeam = new FightNimbitEnemy[3];
        fight.PlayerTeam = new FightNimbitPlayer[3];
        for (var slot = 0; slot < 3; slot++)
        {
            var (card, name, attack, picture) = Fighter(host, rivals, "FightEnemy" + NumberText.Text(slot), HubLook.Red);
            var enemy = card.AddComponent<FightNimbitEnemy>();
            (enemy.TeamNumber, enemy.AnimalNameLabel, enemy.AttackLabel, enemy.AnimalSprite) = (slot, name, attack, picture);
            fight.EnemyTeam[slot] = enemy;
        }
        BuildVersus(host, t);
        var team = Team(host, t, "FightPlayerBlock", "FightPlayerRow", "FightPlayerCaption", "Your team", top: false);
        for (var slot = 0; slot < 3; slot++)
        {
            var (card, name, attack, picture) = Fighter(host, team, "FightPlayer" + NumberText.Text(slot), HubLook.Blue);
            var player = card.AddComponent<FightNimbitPlayer>();
            (player.TeamNumber, player.AnimalNameLabel, player.AttackLabel, player.AnimalSprite) = (slot, name, attack, picture);
            fight.PlayerTeam[slot] = player;
        }

        var go = HubLook.TextButton(host, t, "FightStartButton", "Fight!", HubLook.Orange, fight.Fight);
        go.Place(UiAnchor.Bottom, FightButtonWidth, FightButtonHeight, 0f, FightButtonBottom);
        go.FontSize = 32f;
        fight.ScaleAni = PressAnimator(go);

        BuildClash(host, content, t, fight, hub);
        BuildResult(host, t, fight, hub);
        BuildLeave(host, t, fight, hub);
        return root;
    }

    // ----- the team screen -----

    /// <summary>The tinted half behind one team.</summary>
    private static void Side(EngineHost host, Transform screen, string name, Color color, bool top)
    {
        var side = UiFactory.Add<Sprite>(host, screen, name, s =>
        {
            s.Color = color;
            s.CornerRadius = 0f;
            s.RaycastTarget = false;
        });
        // Each tint covers its team and stops at the middle of the screen.
        side.AnchorMin = new Vector2(0f, top ? 0.5f : 0f);
        side.AnchorMax = new Vector2(1f, top ? 1f : 0.5f);
        // The anchors already span the half screen, so a zero size adds nothing to it and the tint
        // keeps fitting when the window changes shape.
        side.Size = Vector2.Zero;
    }

    private static void BuildTopBar(EngineHost host, Transform screen, UIFightController fight)
    {
        var bar = Flows.Row(host, screen, "FightTopRow", 0f, new Insets(Theme.Edge, 0f, Theme.Edge, 0f));
        bar.Flow!.Justify = FlowJustify.SpaceBetween;
        bar.Place(UiAnchor.TopStretch, 0f, TopRowHeight, 0f, TopRowY);
        HubLook.GlyphButton(host, bar.Transform, "FightLeaveButton", "←", TopRowHeight, fight.ShowLeave);
        // The title keeps to the middle of the screen, whatever the row's ends hold.
        var title = UiFactory.Label(host, bar.Transform, "FightTitle", "Gym fight", Theme.TitleSize, Color.White, bold: true);
        title.IgnoreLayout = true;
        title.Place(UiAnchor.Center, 220f, TopRowHeight);
        fight.CupsLabel = HubLook.Pill(host, bar.Transform, "FightCupPill", HubIconKind.Cup, "FightCupsLabel", 124f);
    }

    /// <summary>A team's caption and its row of three cards, hung from the top or stood on the Fight button; returns the row.</summary>
    private static Transform Team(EngineHost host, Transform screen, string name, string rowName, string captionName, string caption, bool top)
    {
        var block = Flows.Column(host, screen, name, top ? EnemyCardsTop - EnemyCaptionTop - CaptionHeight : PlayerCaptionBottom - PlayerCardsBottom - CardHeight,
            new Insets(Inset, 0f, Inset, 0f), FlowAlign.Start);
        block.Flow!.FitHeight = true;
        // As wide as the portrait screen and centred: a landscape window keeps the teams in the middle.
        block.Place(top ? UiAnchor.Top : UiAnchor.Bottom, UiSystem.ReferenceWidth, 0f, 0f, top ? EnemyCaptionTop : PlayerCardsBottom);
        var label = UiFactory.Label(host, block.Transform, captionName, caption, 18f, SideText, bold: true).Sized(300f, CaptionHeight);
        label.Align = TextAlign.Left;
        label.LayoutMargin = new Insets(4f, 0f, 0f, 0f);
        var row = Flows.Row(host, block.Transform, rowName, CardGap, align: FlowAlign.Start).Sized(0f, CardHeight).Aligned(FlowAlign.Stretch);
        return row.Transform;
    }

    /// <summary>One fighter's card: picture, name and attack on a light face with the team's colour along its top.</summary>
    private static (SceneObject Card, Label Name, Label Attack, Sprite Picture) Fighter(EngineHost host, Transform row, string name, Color accent)
    {
        var card = UiFactory.Add<Panel>(host, row, name, p =>
        {
            p.Size = new Vector2(CardWidth, CardHeight);
            p.Color = HubLook.CardBack;
            p.CornerRadius = 16f;
        });
        // The stripe, the picture, the name, and the attack along the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(8f, 6f, 8f, 8f));
        var c = card.Transform;
        UiFactory.Add<Sprite>(host, c, name + "Stripe", s =>
        {
            s.Color = accent;
            s.CornerRadius = 4f;
            s.RaycastTarget = false;
            s.Size = new Vector2(0f, 8f);
            s.LayoutMargin = new Insets(8f, 0f, 8f, 0f);
        });
        var picture = UiFactory.Add<Sprite>(host, c, name + "Picture", s =>
        {
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.Size = new Vector2(100f, 100f);
            s.AlignSelf = FlowAlign.Center;
            s.LayoutMargin = new Insets(0f, 4f, 0f, 0f);
        });
        var label = UiFactory.Label(host, c, name + "Name", "", 18f, HubLook.CardText, bold: true).Sized(0f, 26f);
        label.LayoutMargin = new Insets(0f, 2f, 0f, 0f);
        Flows.Spacer(host, c, name + "Room");
        var attackRow = UiFactory.Add<Sprite>(host, c, name + "AttackRow", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 10f;
            s.RaycastTarget = false;
            s.Size = new Vector2(0f, 32f);
            s.LayoutMargin = new Insets(2f, 0f, 2f, 0f);
        });
        Flows.Lay(attackRow, FlowAxis.Horizontal, 0f, new Insets(10f, 0f, 10f, 0f), FlowAlign.Center);
        var caption = UiFactory.Label(host, attackRow.Transform, name + "AttackCaption", "ATK", 14f, HubLook.CardMuted, bold: true).Sized(40f, 28f);
        caption.Align = TextAlign.Left;
        Flows.Spacer(host, attackRow.Transform, name + "AttackRoom");
        var attack = UiFactory.Label(host, attackRow.Transform, name + "Attack", "", 18f, HubLook.CardText, bold: true).Sized(66f, 28f);
        attack.Align = TextAlign.Right;
        // The value's box reaches under the caption's: a right-aligned number never runs into "ATK".
        attack.LayoutMargin = new Insets(-6f, 0f, 0f, 0f);
        return (card.SceneObject, label, attack, picture);
    }

    /// <summary>The "VS" badge where the two halves meet.</summary>
    private static void BuildVersus(EngineHost host, Transform screen)
    {
        var badge = UiFactory.Add<Sprite>(host, screen, "FightVersus", s =>
        {
            s.Color = HubLook.Orange;
            s.CornerRadius = 36f;
            s.RaycastTarget = false;
            // The corner radius of 36 is half of this size, which makes the badge round; change
            // the two together.
            s.Place(UiAnchor.Center, 72f, 72f);
        });
        UiFactory.Label(host, badge.Transform, "FightVersusText", "VS", 28f, Color.White, bold: true).Stretch();
    }

    /// <summary>The Fight button's press: a quick dip in size and back.</summary>
    private static Animator PressAnimator(Button button)
    {
        // Read once and kept by both clips, so every frame is computed from the resting size and
        // repeated presses cannot shrink the button bit by bit.
        var rest = button.Size;
        var c = new AnimatorController("fight press");
        var idle = c.AddState("Idle", 0.1f, loop: true, clip: (_, _) => button.Size = rest);
        // The sine is 0 at both ends and 1 halfway, so the size goes from 260 × 72 down to 88 %,
        // about 229 × 63, and back. It lasts StartFightDelay, so the dip is over when the clash
        // panel opens. The state name is the one Fight plays.
        var press = c.AddState(UIFightController.PressState, UIFightController.StartFightDelay,
            clip: (_, p) => button.Size = rest * (1f - 0.12f * MathF.Sin(p * MathF.PI)));
        c.DefaultState = idle;
        // Leaves after one full pass of the press, and idle then holds the resting size until the
        // next tap.
        press.AddTransition(idle).AfterExitTime(1f);
        var animator = button.SceneObject.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }

    // ----- the clash -----

    /// <summary>The clash show's rows of cards: their distance from the middle, and one card's size.</summary>
    public const float ClashRowOffset = 150f;
    public const float ClashCardWidth = 110f;
    public const float ClashCardHeight = 120f;
    public const float ClashCardGap = 12f;

    private static void BuildClash(EngineHost host, GameContent content, Transform screen, UIFightController fight, UIMapController hub)
    {
        var clash = UiFactory.Add<Panel>(host, screen, "FightClash", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            // Nearly the screen's own colour: the show stands on its own, the team screen only a shadow behind it.
            p.DimmerColor = ScreenBack.WithAlpha(0.94f);
            p.Shadow = false;
        });
        var c = clash.Transform;
        var (rivalRow, rivalPictures, rivalSpark) = ClashRow(host, c, "FightClashRivals", HubLook.Red, 1);
        var (teamRow, teamPictures, teamSpark) = ClashRow(host, c, "FightClashTeam", HubLook.Blue, -1);
        var rivalHp = HpBar(host, c, "FightClashRivalsHp", "Gym rivals", HubLook.Red, 1);
        var teamHp = HpBar(host, c, "FightClashTeamHp", "Your team", HubLook.Blue, -1);

        var effect = UiFactory.Add<Sprite>(host, c, "FightEffect", s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Stretch();
        });
        var burst = UiFactory.Add<Sprite>(host, effect.Transform, "FightEffectBurst", s =>
        {
            s.Color = Flash;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Center, BurstSize, BurstSize * 0.42f);
            s.CornerRadius = BurstSize * 0.21f;
        });
        UiFactory.Label(host, burst.Transform, "FightEffectText", "CLASH!", 44f, HubLook.Ink, bold: true).Stretch();

        var show = clash.SceneObject.AddComponent<FightClash>();
        show.PlayerTeam = fight.PlayerTeam;
        show.EnemyTeam = fight.EnemyTeam;
        show.TeamPictures = teamPictures;
        show.RivalPictures = rivalPictures;
        show.TeamRow = teamRow;
        show.RivalRow = rivalRow;
        show.TeamHp = teamHp;
        show.RivalHp = rivalHp;
        show.TeamSpark = teamSpark;
        show.RivalSpark = rivalSpark;
        show.Word = burst;
        show.AudioSound = hub.AudioSound;
        show.HitClip = content.Clip(SoundLibrary.FightHit);

        effect.SceneObject.SetActive(false);
        clash.SceneObject.SetActive(false);
        fight.FightPanel = clash.SceneObject;
        fight.FightEffect = effect.SceneObject;
        fight.Clash = show;
    }

    /// <summary>One team's row of the clash, above (rivals) or below (team) the middle: three small cards with the Nimbits' pictures, and the spark its hits raise.</summary>
    private static (Sprite Row, Sprite[] Pictures, Sprite Spark) ClashRow(EngineHost host, Transform clash, string name, Color accent, int side)
    {
        var width = 3 * ClashCardWidth + 2 * ClashCardGap;
        var row = UiFactory.Add<Sprite>(host, clash, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Center, width, ClashCardHeight);
            s.AnchoredPosition = new Vector2(0f, side * ClashRowOffset);
        });
        var pictures = new Sprite[3];
        for (var i = 0; i < 3; i++)
        {
            var card = UiFactory.Add<Sprite>(host, row.Transform, name + "Card" + NumberText.Text(i), s =>
            {
                s.Color = HubLook.CardBack;
                s.CornerRadius = 16f;
                s.RaycastTarget = false;
                s.Place(UiAnchor.Center, ClashCardWidth, ClashCardHeight);
                s.AnchoredPosition = new Vector2((i - 1) * (ClashCardWidth + ClashCardGap), 0f);
            });
            // The team's stripe along the top and the picture under it.
            Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(14f, 6f, 14f, 0f));
            UiFactory.Add<Sprite>(host, card.Transform, name + "Stripe" + NumberText.Text(i), s =>
            {
                s.Color = accent;
                s.CornerRadius = 4f;
                s.RaycastTarget = false;
                s.Size = new Vector2(0f, 8f);
            });
            pictures[i] = UiFactory.Add<Sprite>(host, card.Transform, name + "Picture" + NumberText.Text(i), s =>
            {
                s.PreserveAspect = true;
                s.RaycastTarget = false;
                s.Size = new Vector2(92f, 92f);
                s.AlignSelf = FlowAlign.Center;
                // A little over the stripe's lower edge, so the picture stands big on the small card.
                s.LayoutMargin = new Insets(0f, -4f, 0f, 0f);
            });
        }
        var spark = UiFactory.Add<Sprite>(host, row.Transform, name + "Spark", s =>
        {
            s.Color = Flash.WithAlpha(0.7f);
            s.RaycastTarget = false;
            s.Place(UiAnchor.Center, 60f, 60f);
            s.CornerRadius = 999f;
        });
        // The shards that fly out of the flash.
        for (var i = 0; i < FightClash.ShardCount; i++)
        {
            UiFactory.Add<Sprite>(host, spark.Transform, name + "Shard" + NumberText.Text(i), s =>
            {
                s.Color = i % 2 == 0 ? Color.White : Flash;
                s.RaycastTarget = false;
                s.Place(UiAnchor.Center, 14f, 14f);
                s.CornerRadius = 999f;
            });
        }
        spark.SceneObject.SetActive(false);
        return (row, pictures, spark);
    }

    /// <summary>A team's HP bar, beyond its row from the middle, with the team's name over it.</summary>
    private static ProgressBar HpBar(EngineHost host, Transform clash, string name, string caption, Color fill, int side)
    {
        var y = side * (ClashRowOffset + ClashCardHeight / 2f + 34f);
        var label = UiFactory.Label(host, clash, name + "Caption", caption + "  HP", 18f, SideText, bold: true);
        label.Align = TextAlign.Left;
        label.Place(UiAnchor.Center, 360f, 24f);
        label.AnchoredPosition = new Vector2(0f, y + 20f);
        var bar = UiFactory.Add<ProgressBar>(host, clash, name, b =>
        {
            b.Place(UiAnchor.Center, 360f, 18f);
            b.AnchoredPosition = new Vector2(0f, y);
            b.FillColor = fill;
            b.TrackColor = Color.FromHex("#2B3150");
            b.CornerRadius = 9f;
            b.Value = 1f;
        });
        return bar;
    }

    // ----- the result -----

    private static void BuildResult(EngineHost host, Transform screen, UIFightController fight, UIMapController hub)
    {
        var cover = UiFactory.Add<Panel>(host, screen, "FightResultPanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, cover.Transform, "FightResultCard", p =>
        {
            p.Place(UiAnchor.Center, 420f, ResultCardHeight);
            p.Color = HubLook.CardBack;
        });
        // The win and the loss parts take turns over the whole card; the way back stands at its bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(0f, 0f, 0f, 22f), FlowAlign.Center).Justify = FlowJustify.End;
        var t = card.Transform;

        var win = Part(host, t, "FightWinPanel", "Victory!", HubLook.Green, "Your team won the gym fight.");
        (_, fight.CupLabel) = Rows.CupRow(host, win.Transform, "FightWinCups", "Cups won");
        var rewardCaption = UiFactory.Label(host, win.Transform, "FightRewardCaption", "Prize", 16f, HubLook.CardMuted, bold: true).Sized(0f, 24f);
        rewardCaption.Align = TextAlign.Left;
        rewardCaption.LayoutMargin = new Insets(4f, Theme.Gap, 4f, 0f);
        var area = UiFactory.Add<Sprite>(host, win.Transform, "FightRewardArea", s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Size = new Vector2(0f, 72f);
            s.LayoutMargin = new Insets(0f, 4f, 0f, 0f);
        });
        fight.Items = new SceneObject[FightReward.All.Count];
        fight.ItemsNumber = new Label[FightReward.All.Count];
        fight.ItemsNumberPos = new Vector2[FightReward.All.Count];
        for (var k = 0; k < FightReward.All.Count; k++)
        {
            // Laid one under another as a list of what a win can give; the prize drawn moves to the first place.
            var position = new Vector2(0f, -k * 76f);
            var reward = FightReward.All[k];
            var (chip, count) = Rows.RewardChip(host, area.Transform, "FightReward" + reward.Name, reward.Icon, reward.Title);
            chip.Place(UiAnchor.Center, 380f, Theme.RewardChip.Height);
            chip.AnchoredPosition = position;
            chip.SceneObject.SetActive(false);
            fight.Items[k] = chip.SceneObject;
            fight.ItemsNumber[k] = count;
            fight.ItemsNumberPos[k] = position;
        }
        fight.WinPanel = win;

        var lose = Part(host, t, "FightLosePanel", "Defeat", HubLook.Red, "The rivals were stronger this time. Every fight still earns cups.");
        (_, fight.LoseCupLabel) = Rows.CupRow(host, lose.Transform, "FightLoseCups", "Cups earned");
        fight.LosePanel = lose;

        HubLook.TextButton(host, t, "FightResultClose", "Back to the map", HubLook.Blue, () =>
        {
            fight.ResultClose();
            hub.CloseFight();
        }).Sized(FightButtonWidth, Theme.WideButtonHeight);

        cover.SceneObject.SetActive(false);
        fight.ResultPanel = cover.SceneObject;
    }

    /// <summary>The win or the loss part of the result card: its coloured header, a line of text, and the rows under it.</summary>
    private static SceneObject Part(EngineHost host, Transform card, string name, string title, Color accent, string text)
    {
        var part = UiFactory.Add<Sprite>(host, card, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Stretch();
        });
        Flows.Lay(part, FlowAxis.Vertical, 0f, new Insets(Theme.CardInset, 78f, Theme.CardInset, 0f));
        var header = UiFactory.Add<Sprite>(host, part.Transform, name + "Header", s =>
        {
            s.Color = accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Place(UiAnchor.TopStretch, 0f, 68f);
        });
        UiFactory.Label(host, header.Transform, name + "Title", title, 32f, Color.White, bold: true).Stretch(left: 16f, right: 16f);
        var line = UiFactory.Label(host, part.Transform, name + "Text", text, 18f, HubLook.CardText).Sized(0f, 48f);
        line.LayoutMargin = new Insets(4f, 0f, 4f, Theme.Gap);
        part.SceneObject.SetActive(false);
        return part.SceneObject;
    }

    // ----- leaving -----

    private static void BuildLeave(EngineHost host, Transform screen, UIFightController fight, UIMapController hub)
    {
        var cover = UiFactory.Add<Panel>(host, screen, "FightLeavePanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, cover.Transform, "FightLeaveCard", p =>
        {
            p.Place(UiAnchor.Center, Theme.DialogWidth, LeaveCardHeight);
            p.Color = HubLook.CardBack;
        });
        // The question under the header; "Stay" and "Leave" along the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.DialogSide, Theme.DialogBodyTop, Theme.DialogSide, Theme.DialogSide)).Justify = FlowJustify.SpaceBetween;
        var t = card.Transform;
        var header = UiFactory.Add<Sprite>(host, t, "FightLeaveHeader", s =>
        {
            s.Color = HubLook.Purple;
            s.CornerRadius = UiTheme.PanelRadius;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Place(UiAnchor.TopStretch, 0f, Theme.HeaderHeight);
        });
        UiFactory.Label(host, header.Transform, "FightLeaveTitle", "Leave the gym?", Theme.TitleSize, Color.White, bold: true).Stretch(left: Theme.HeaderTextInset, right: Theme.HeaderTextInset);
        UiFactory.Label(host, t, "FightLeaveText", "Walking away before the fight costs you one cup.", 19f, HubLook.CardText).Sized(0f, 70f);
        var answers = Flows.Row(host, t, "FightLeaveAnswers").Sized(0f, Theme.AnswerHeight);
        answers.Flow!.Justify = FlowJustify.SpaceBetween;
        HubLook.TextButton(host, answers.Transform, "FightLeaveStay", "Stay", HubLook.Grey, fight.CancelLeave).Sized(Theme.AnswerWidth, Theme.AnswerHeight);
        HubLook.TextButton(host, answers.Transform, "FightLeaveConfirm", "Leave", HubLook.Red, () =>
        {
            fight.Leave();
            hub.CloseFight();
        }).Sized(Theme.AnswerWidth, Theme.AnswerHeight);
        cover.SceneObject.SetActive(false);
        fight.LeavePanel = cover.SceneObject;
    }
}
