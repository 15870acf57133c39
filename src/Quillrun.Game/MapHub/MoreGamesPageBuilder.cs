using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services.MoreApps;

namespace Quillrun.Game.MapHub;

/// <summary>The "More games" card: the maker's other games in a scroll list, each with its picture, its name and a button to its page.</summary>
public static class MoreGamesPageBuilder
{
    // Clear of the menu sheet, which stays open beneath with its "More games" row.
    public const float CardHeight = 400f;
    public const float ListBottom = 16f;

    public static MoreAppsPage Build(EngineHost host, Transform canvas, UIMapController hub)
    {
        var page = new SceneObject(host, "MoreAppsHandler").AddComponent<MoreAppsPage>();
        var (root, card) = HubLook.Card(host, canvas, "MoreAppsPanel", "More games", CardHeight, HubLook.Purple, page.HideMoreApp);
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.CardInset, Theme.CardBodyTop, Theme.CardInset, ListBottom));
        page.List = UiFactory.Add<ScrollList>(host, card.Transform, "MoreAppsList", l =>
        {
            l.Padding = 4f;
            l.Spacing = 8f;
            l.Color = Engine.Rendering.Color.Clear;
            l.Grow = 1f;
        });
        page.MoreAppsPanel = root;
        page.Clicked = hub.ClickSound;
        page.MoreAppsButton = hub.MoreGamesButton;
        page.ButtonShown = hub.MoreGamesShown;
        hub.MoreGames = page;
        var options = GameOptions.Of(host);
        page.DataFolder = options.DataDir;
        page.Config = MoreAppsConfig.FromSettings(options.Settings);
        root.SetActive(false);
        return page;
    }
}
