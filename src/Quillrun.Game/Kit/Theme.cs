namespace Quillrun.Game.Kit;

/// <summary>How a row lays out a picture, a caption and a count: its height and the room between them.</summary>
/// <param name="Height">The row's height.</param>
/// <param name="Icon">The picture's side.</param>
/// <param name="Lead">From the row's left edge to the picture.</param>
/// <param name="IconGap">From the picture to the caption.</param>
/// <param name="Caption">The caption's width; 0 lets it take the room left over.</param>
/// <param name="Count">The count's width.</param>
/// <param name="Tail">From the count to the row's right edge.</param>
/// <param name="CaptionSize">The caption's font size.</param>
/// <param name="CountSize">The count's font size.</param>
/// <param name="TextHeight">The caption's height (and the sign's).</param>
/// <param name="CountHeight">The count's height.</param>
public readonly record struct RowSpec(float Height, float Icon, float Lead, float IconGap, float Caption, float Count, float Tail, float CaptionSize, float CountSize,
    float TextHeight = 40f, float CountHeight = 40f);

/// <summary>How a button or a pill lays out a picture and a text inside it.</summary>
/// <param name="Icon">The picture's side.</param>
/// <param name="Lead">From the left edge to the picture.</param>
/// <param name="Gap">From the picture to the text.</param>
/// <param name="Tail">From the text to the right edge.</param>
/// <param name="TextSize">The text's font size.</param>
public readonly record struct InlineSpec(float Icon, float Lead, float Gap, float Tail, float TextSize);

/// <summary>
/// The game's sizes and spacings in UI units (the UI is 480 units wide): the bands of the map screen, the
/// cards, the rows and the controls every screen is built from. A screen takes its numbers from here so
/// that one change moves every screen alike.
/// </summary>
public static class Theme
{
    // ----- the map screen's bands -----

    /// <summary>Height of the strip across the top that holds the counters.</summary>
    public const float TopBar = 64f;

    /// <summary>Where notices sit: just under the top bar, clear of every card.</summary>
    public const float NoticeTop = 76f;
    public const float NoticeHeight = 84f;

    /// <summary>What a notice grows by for two more lines of text.</summary>
    public const float NoticeTwoLines = 48f;

    /// <summary>Cards start below the notices and end above the bottom controls.</summary>
    public const float CardTop = NoticeTop + NoticeHeight + 10f;
    public const float BottomBar = 156f;

    /// <summary>Controls keep this far from the window's left, right and top edges.</summary>
    public const float Edge = 12f;

    /// <summary>Room between neighbours in a row of controls.</summary>
    public const float Gap = 8f;

    // ----- counters and the controls of the map screen -----

    public const float PillHeight = 40f;
    public const float PillRadius = 20f;
    public static readonly InlineSpec Pill = new(30f, 6f, 8f, 12f, 22f);

    /// <summary>The settings button in the top bar, which is as tall as the bar's row of counters and the button.</summary>
    public const float TopButton = 52f;

    /// <summary>The top bar's row of counters and buttons: it starts this far down.</summary>
    public const float TopRowY = 8f;

    /// <summary>A caption plate under a map button.</summary>
    public const float CaptionWidth = 100f;
    public const float CaptionHeight = 28f;
    public const float CaptionRadius = 12f;
    public const float CaptionSize = 17f;

    /// <summary>The menu button at the bottom centre and the shop buttons either side of it.</summary>
    public const float MenuButton = 84f;
    public const float CornerButton = 64f;

    /// <summary>The bottom row of the map screen: the captions keep this far off the bottom edge and the sides.</summary>
    public const float BottomRowY = 14f;
    public const float BottomRowSide = 18f;

    /// <summary>From a caption up to its button: the menu's, and the shop buttons'.</summary>
    public const float MenuCaptionGap = 4f;
    public const float CornerCaptionGap = 10f;

    /// <summary>The buttons up the sides of the map (gym, lure, boots, play).</summary>
    public const float SideButton = 56f;
    public const float SideCaptionGap = 4f;

    /// <summary>Between one side button with its caption and the next.</summary>
    public const float SideSpacing = 12f;

    /// <summary>The side columns end this far above the bottom edge, over the bottom row.</summary>
    public const float SideBottom = 164f;

    /// <summary>One side button with its caption and the room to the next: a step up the column.</summary>
    public const float SideStep = SideButton + SideCaptionGap + CaptionHeight + SideSpacing;

    /// <summary>A count badge on a button's corner.</summary>
    public const float BadgeWidth = 30f;
    public const float BadgeHeight = 22f;
    public const float BadgeSize = 15f;

    /// <summary>How far the badge reaches past the button's right edge and above its top.</summary>
    public const float BadgeOverhangSide = 8f;
    public const float BadgeOverhangTop = 4f;

    // ----- cards -----

    public const float CardWidth = 440f;
    public const float HeaderHeight = 60f;
    public const float TitleSize = 26f;
    public const float CloseButton = 40f;

    /// <summary>Rows of a card keep this far from its sides.</summary>
    public const float CardInset = 20f;

    /// <summary>From the card's top edge to its first row, under the header.</summary>
    public const float CardBodyTop = 80f;

    public const float RowRadius = 14f;
    public const float BodySize = 20f;

    /// <summary>A card's row with a picture, a caption and a big count (the coin balance, the cups won).</summary>
    public static readonly RowSpec BalanceRow = new(64f, 40f, 14f, 12f, 160f, 140f, 18f, 20f, 28f, CountHeight: 44f);

    /// <summary>The cups row of a fight's result: a caption, a green plus and the count.</summary>
    public static readonly RowSpec CupRow = new(64f, 40f, 14f, 12f, 180f, 72f, 6f, 20f, 28f);

    /// <summary>One prize of a won fight: its picture, its name, a times sign and how many.</summary>
    public static readonly RowSpec RewardChip = new(64f, 44f, 12f, 12f, 180f, 72f, 6f, 20f, 28f);

    /// <summary>The small coin balance at the top of the shop.</summary>
    public static readonly RowSpec ShopBalance = new(44f, 30f, 10f, 8f, 120f, 110f, 14f, 18f, 24f, 36f, 36f);

    /// <summary>The sign before a count in a row (+, ×) and its width.</summary>
    public const float SignWidth = 24f;

    // ----- the menu sheet -----

    public const float SheetInset = 8f;
    public static readonly InlineSpec SheetButton = new(28f, 10f, 8f, 8f, 19f);
    public static readonly InlineSpec Tile = new(34f, 12f, 8f, 8f, 20f);
    public const float TileWidth = 136f;
    public const float TileHeight = 64f;
    public const float TileGap = 12f;

    /// <summary>The sheet's rows keep this far from its left edge, its top and its bottom.</summary>
    public const float SheetLead = 14f;
    public const float SheetTop = 8f;
    public const float SheetBottom = 14f;
    public const float SheetButtonHeight = 44f;
    public const float SheetButtonWidth = 146f;

    // ----- settings, the coin shop, the gym's countdown -----

    public const float SwitchRowHeight = 68f;
    public const float SwitchButton = 56f;
    public const float SwitchLead = 8f;

    /// <summary>From a switch's picture to its name.</summary>
    public const float SwitchGap = 16f;
    public const float SwitchSize = 22f;

    /// <summary>Between rows of a card.</summary>
    public const float RowSpacing = 12f;

    public static readonly InlineSpec Offer = new(36f, 14f, 12f, 12f, 20f);
    public const float OfferHeight = 60f;

    /// <summary>A wide button at the bottom of a card and how far it keeps from the card's bottom edge.</summary>
    public const float WideButtonWidth = 240f;
    public const float WideButtonHeight = 56f;
    public const float CardBottom = 24f;

    /// <summary>The countdown card before a gym fight: its text and the big number under it.</summary>
    public const float CountdownCard = 300f;
    public const float CountdownTop = 76f;
    public const float CountdownInset = 24f;
    public const float CountdownTextHeight = 60f;
    public const float CountdownHeight = 130f;
    public const float CountdownSize = 96f;

    // ----- notices -----

    public const float StripeWidth = 12f;
    public const float StripeLead = 10f;
    public const float StripeInset = 14f;

    /// <summary>From the stripe's left edge to the message, and the message's top and bottom room.</summary>
    public const float NoticeTextLead = 34f;
    public const float NoticeTextInset = 8f;
    public const float NoticeTail = 16f;
    public const float NoticeSize = 19f;
    public const float NoticeButtonGap = 10f;
    public const float NoticeButtonWidth = 104f;
    public const float NoticeButtonHeight = 48f;

    // ----- a small card in the middle, a Nimbit's name plate, the way back from a mode -----

    /// <summary>
    /// A small card in the middle of the screen: a title, a few lines and its answers (no location yet,
    /// the outdoor view's first visit, leaving a gym fight).
    /// </summary>
    public const float DialogWidth = 400f;
    public const float DialogHeight = 260f;

    /// <summary>The card's rows keep this far from its sides, and from its top edge under a header.</summary>
    public const float DialogSide = 24f;
    public const float DialogBodyTop = 76f;

    /// <summary>A header's title keeps this far from the header's ends.</summary>
    public const float HeaderTextInset = 16f;

    /// <summary>A button that answers a card (OK, Stay, Leave, Allow).</summary>
    public const float AnswerWidth = 160f;
    public const float AnswerHeight = 56f;

    /// <summary>A Nimbit's name on a dark plate under the top bar of the catch and outdoor views.</summary>
    public const float NamePlateHeight = 44f;
    public const float NamePlateRadius = NamePlateHeight / 2;
    public const float NameSize = 24f;

    /// <summary>The name keeps this far from the plate's ends.</summary>
    public const float NameInset = 16f;

    /// <summary>The round button that leaves a mode's own screen (gold bar, outdoors), pinned to the top left corner.</summary>
    public const float BackButton = 56f;

    // ----- the map's notes while a player's map file draws it -----

    /// <summary>The credit for the map file's data, pinned to the top right under the top bar.</summary>
    public const float CreditWidth = 214f;
    public const float CreditHeight = 24f;
    public const float CreditSize = 13f;
    public const float CreditSide = 10f;
    public const float CreditTop = TopBar + 10f;

    /// <summary>The notes about the map file (being read, walked out of), in a column under the credit.</summary>
    public const float MapNoteTop = CreditTop + CreditHeight + RowSpacing;
    public const float MapNoteHeight = 64f;
    public const float MapNoteSize = 17f;

    /// <summary>Text inside a pill keeps this far from its sides and from its top and bottom.</summary>
    public const float PillTextSide = 12f;
    public const float PillTextInset = 2f;

    // ----- the start: splash, loading, the consent question -----

    /// <summary>The splash's and the loading screen's column of title, text and bar, a little above the window's middle.</summary>
    public const float StartWidth = 440f;
    public const float SplashTitle = 90f;
    public const float SplashTitleSize = 64f;
    public const float SplashTagline = 40f;
    public const float SplashTaglineSize = 24f;
    public const float SplashGap = 5f;
    public const float SplashLift = 17.5f;

    public const float LoadingTitle = 80f;
    public const float LoadingTitleSize = 56f;
    public const float LoadingHint = 36f;
    public const float LoadingHintSize = 22f;
    public const float LoadingGap = 12f;
    public const float LoadingBarWidth = 360f;
    public const float LoadingBarHeight = 28f;
    public const float LoadingBarGap = 38f;
    public const float LoadingLift = 23f;

    public const float ConsentWidth = 420f;
    public const float ConsentInset = 22f;
    public const float ConsentGap = 10f;
    public const float ConsentTitle = 34f;
    public const float ConsentQuestion = 84f;
    public const float ConsentBottom = 48f;
    public const float ConsentHeight = 2 * ConsentInset + ConsentTitle + ConsentQuestion + ConsentButtonHeight + 2 * ConsentGap;
    public const float ConsentButtonWidth = AnswerWidth;
    public const float ConsentButtonHeight = AnswerHeight;
}
