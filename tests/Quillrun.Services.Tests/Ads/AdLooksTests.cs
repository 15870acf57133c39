/*
 * Collects the text and background colour pairs that adverts use, from the fixed looks, the shared
 * theme and each house advert, then holds their contrast ratios against the theme's minimum. An
 * advert is covered as soon as it joins HouseAdverts.All, while a new fixed look has to be added
 * to the list by hand.
 */
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

public sealed class AdLooksTests
{
    [Fact]
    public void Every_advert_text_keeps_its_contrast()
    {
        var pairs = new List<(string What, Color Text, Color Back)>
        {
            ("card title", AdLooks.CardText, AdLooks.Card),
            ("card body", AdLooks.CardMuted, AdLooks.Card),
            ("badge", AdLooks.BadgeText, AdLooks.Badge),
            ("control", AdLooks.ControlText, AdLooks.Control),
            ("control hovered", AdLooks.ControlText, AdLooks.ControlHover),
            ("control pressed", AdLooks.ControlText, AdLooks.ControlPressed),
            ("skip waiting", UiTheme.TextDisabled, UiTheme.ButtonDisabled),
            ("video text", AdLooks.OnDark, AdLooks.VideoBackdrop),
        };
        foreach (var a in new HouseAdverts().All)
        {
            pairs.Add((a.Key + " backdrop", AdLooks.OnDark, a.Backdrop));
            pairs.Add((a.Key + " action", AdLooks.OnDark, a.Accent));
            pairs.Add((a.Key + " action hovered", AdLooks.OnDark, a.Accent.Scaled(0.88f)));
            pairs.Add((a.Key + " action pressed", AdLooks.OnDark, a.Accent.Scaled(0.74f)));
        }
        // Assert.All goes through the whole list before it fails, so one run names each pair that
        // is too faint, with its ratio.
        Assert.All(pairs, p => Assert.True(Color.Contrast(p.Text, p.Back) >= UiTheme.MinimumContrast,
            $"{p.What}: {Color.Contrast(p.Text, p.Back):0.00} : 1"));
    }
}
