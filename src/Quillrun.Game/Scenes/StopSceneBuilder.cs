using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The one screen of a start that cannot go on (a save the game may not touch, a data folder it cannot
/// write): what is wrong in the game's words and a Quit button, for a player who started the game from a
/// desktop launcher and never sees its standard error.
/// </summary>
public static class StopSceneBuilder
{
    public const string SceneName = "StopScene";

    public const string Title = "Quillrun cannot start";

    /// <summary>The card's height: room for a few lines of what went wrong above Quit.</summary>
    public const float CardHeight = 380f;

    /// <summary>Registers the stop screen with <paramref name="message"/> and opens it.</summary>
    public static void Show(EngineHost host, string message)
    {
        host.Scenes.Register(SceneName, _ => Build(host, message));
        host.Scenes.LoadSceneImmediate(SceneName);
    }

    public static void Build(EngineHost host, string message)
    {
        var canvas = UiFactory.Canvas(host, "StopCanvas", 0, ScenePalette.Splash);
        var card = UiFactory.Add<Panel>(host, canvas.Transform, "StopCard", p => p.Place(UiAnchor.Center, Theme.CardWidth, CardHeight));
        // The title, what is wrong filling the card, and Quit at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.DialogSide, 24, Theme.DialogSide, 28));
        UiFactory.Label(host, card.Transform, "StopTitle", Title, 28, UiTheme.Text, bold: true).Sized(0, 44);
        var text = UiFactory.Label(host, card.Transform, "StopMessage", message, 19, UiTheme.TextMuted);
        text.Align = TextAlign.Left;
        text.VerticalAlign = TextVerticalAlign.Top;
        text.Size = default;
        text.Grow = 1;
        text.LayoutMargin = new Insets(4, 16, 4, 20);
        UiFactory.Button(host, card.Transform, "StopQuit", "Quit", host.Quit).Sized(180, 56).Aligned(FlowAlign.Center);
    }
}
