using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;

namespace Quillrun.Game.MapHub;

/// <summary>
/// Escape is "back", as on a desktop: it presses the topmost back button the player can see (every back
/// and close button of the game has a name ending in "Back" or "Close"), exactly as a click on it would,
/// so it closes the top panel and leaves the catch, outdoor and fight views the way their own buttons do.
/// On the bare map it asks whether to leave the game; Escape again means stay.
/// </summary>
public sealed class BackKey : Behaviour
{
    public UIMapController Hub = null!;
    public SceneObject QuitCard = null!;

    protected override void OnUpdate()
    {
        // A text field that has the keyboard takes Escape for itself (the key is not down for the game).
        if (!Host.Input.GetKeyDown(Key.Escape))
            return;
        if (TopmostBackButton(Host.Ui) is { } back)
            back.Click();
        else if (Hub.CurrentMapState == MapState.OnMap)
            ShowQuitCard();
    }

    public void ShowQuitCard() => QuitCard.SetActive(true);

    public void Stay() => QuitCard.SetActive(false);

    /// <summary>Leaves the game: the save is written on the way out, as when the window is closed.</summary>
    public void Quit()
    {
        Log.Info("[Map] quit from the map's Quit card");
        Host.Quit();
    }

    public static bool IsBackName(string name) =>
        name.EndsWith("Back", StringComparison.Ordinal) || name.EndsWith("Close", StringComparison.Ordinal);

    /// <summary>
    /// The back button drawn last (on top) that a click at its centre would reach, or null. A back button
    /// under a card of its own (a question the player has to answer) is not reached.
    /// </summary>
    public static Button? TopmostBackButton(UiSystem ui)
    {
        var drawn = ui.VisibleWidgets;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            if (drawn[i] is not Button { Interactable: true, RaycastTarget: true } button || !IsBackName(button.Name))
                continue;
            if (ui.WidgetAt(button.ScreenRect.Center) is { } hit && Within(hit.Transform, button.Transform))
                return button;
        }
        return null;
    }

    private static bool Within(Transform? t, Transform ancestor)
    {
        for (; t is not null; t = t.Parent)
            if (ReferenceEquals(t, ancestor))
                return true;
        return false;
    }
}
