/*
 * Builds the settings card and returns it hidden. The switches and the rating button stack in a
 * column at the top, while the website and reset buttons share a row at the bottom. SwitchRow
 * makes each switch and returns its off mark, which Build stores on the hub; the taps go to hub
 * methods, and no saved setting is read here to set the marks. The website button alone has its
 * own component, filled from the game's settings.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;

namespace Quillrun.Game.MapHub;

/// <summary>The settings card: switches for the music, the sound effects and the camera, the rating request, and the reset at the bottom.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>The height of the rating request's button.</summary>
    public const float RateHeight = 44f;

    /// <summary>
    /// The base of 330 is extended by one switch row and the rating button, each with its spacing.
    /// Another row in the column needs the same kind of addition, or it eats into the space above
    /// the bottom buttons.
    /// </summary>
    public const float CardHeight = 330f + Theme.SwitchRowHeight + Theme.RowSpacing + RateHeight + Theme.RowSpacing;
    public const float WebsiteWidth = 140f;

    public static SceneObject Build(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "SettingPanel", "Settings", CardHeight, HubLook.Blue, hub.CloseSetting);
        // The switches from the top, the reset at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.CardInset, Theme.CardBodyTop, Theme.CardInset, Theme.CardBottom)).Justify = FlowJustify.SpaceBetween;
        var t = card.Transform;
        var switches = Flows.Column(host, t, "SettingSwitches", Theme.RowSpacing);
        // The column takes its height from its rows, leaving the card's SpaceBetween to put the
        // remaining height between it and the bottom row.
        switches.Flow!.FitHeight = true;
        hub.MusicCloseSprite = SwitchRow(host, switches.Transform, "Music", "Music", HubIconKind.Note, hub.MusciSet);
        hub.SoundCloseSprite = SwitchRow(host, switches.Transform, "Sound", "Sound effects", HubIconKind.Speaker, hub.SoundSet);
        hub.CameraCloseSprite = SwitchRow(host, switches.Transform, "Camera", "Camera (live view)", HubIconKind.Camera, hub.CameraPermissionSet);
        HubLook.TextButton(host, switches.Transform, "RateEntryButton", "★ Rate Quillrun", HubLook.Orange, hub.ShowRatePanel)
            .Sized(0f, RateHeight);
        var bottom = Flows.Row(host, t, "SettingBottomRow", Theme.Gap).Sized(0f, Theme.WideButtonHeight);
        bottom.Flow!.Justify = FlowJustify.Center;
        // The game's website, when the settings name one.
        var site = GotoURLButton.FromSettings(GameOptions.Of(host).Settings);
        // Added before the website button because that button's action is this component's method.
        var opener = bottom.SceneObject.AddComponent<GotoURLButton>();
        opener.Website = site ?? "";
        var website = HubLook.TextButton(host, bottom.Transform, "WebsiteButton", "Website", HubLook.Teal, opener.OpenWebsite)
            .Sized(WebsiteWidth, Theme.WideButtonHeight);
        // The button is built either way and hidden when the settings give no site, so the empty
        // address set above has no visible button to open it.
        website.SceneObject.SetActive(site is not null);
        HubLook.TextButton(host, bottom.Transform, "ClearCacheButton", "Reset settings", HubLook.Red, hub.ClearCache)
            .Sized(Theme.WideButtonWidth, Theme.WideButtonHeight);
        root.SetActive(false);
        return root;
    }

    /// <summary>One switch: a round button with its picture and the off mark over it, and its name. Returns the off mark.</summary>
    private static SceneObject SwitchRow(EngineHost host, Transform card, string name, string text, HubIconKind icon, Action onClick)
    {
        // The name is a prefix for the row's objects: "Music" gives MusicRow, MusicButton,
        // MusicCloseSprite and MusicLabel. The row's background ignores taps, leaving the round
        // button as the part with the click action.
        var row = UiFactory.Add<Sprite>(host, card, name + "Row", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.RaycastTarget = false;
            s.Size = new(0f, Theme.SwitchRowHeight);
        });
        Flows.Lay(row, FlowAxis.Horizontal, Theme.SwitchGap, new Insets(Theme.SwitchLead, 0f, Theme.SwitchGap, 0f), FlowAlign.Center);
        var button = HubLook.IconButtonOf(host, row.Transform, name + "Button", icon, Theme.SwitchButton, onClick);
        var off = HubLook.Icon(host, button.Transform, name + "CloseSprite", HubIconKind.Slash, Theme.SwitchButton);
        off.Stretch();
        // The mark starts hidden, so a switch looks on until its mark is activated.
        off.SceneObject.SetActive(false);
        var label = UiFactory.Label(host, row.Transform, name + "Label", text, Theme.SwitchSize, HubLook.CardText, bold: true);
        label.Align = TextAlign.Left;
        // With no size of its own, the label grows into the width the button leaves and stretches
        // to the row's height, overriding the row's centring.
        label.Size = default;
        label.Grow = 1f;
        label.AlignSelf = FlowAlign.Stretch;
        return off.SceneObject;
    }
}
