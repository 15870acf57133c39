using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Scenes;

/// <summary>The map's "Leave Quillrun?" card, opened by Escape on the bare map, and the key that opens it.</summary>
public static class QuitCardBuilder
{
    public const string Title = "Leave Quillrun?";
    public const string Message = "Your Nimbits and progress are saved.";

    public const float CardHeight = 250f;
    public const float ButtonHeight = Theme.AnswerHeight;

    /// <summary>Above the hub's panels and notices: nothing else may cover the question.</summary>
    public const int Order = MapHubBuilder.NoticeOrder + 5;

    public static BackKey Build(EngineHost host, UIMapController hub)
    {
        var canvas = UiFactory.Canvas(host, "QuitCanvas", Order);
        var keyObject = new SceneObject(host, "BackKey");
        keyObject.SetActive(false);
        var key = keyObject.AddComponent<BackKey>();
        key.Hub = hub;

        var (root, card) = HubLook.Card(host, canvas.Transform, "QuitCard", Title, CardHeight, HubLook.Blue, key.Stay);
        var body = Flows.Column(host, card.Transform, "QuitCardBody", spacing: Theme.CardInset, padding: Insets.All(Theme.CardInset));
        body.Stretch(top: Theme.HeaderHeight);
        var text = UiFactory.Label(host, body.Transform, "QuitCardText", Message, Theme.BodySize, HubLook.CardText);
        text.Grow = 1f;
        var row = Flows.Row(host, body.Transform, "QuitCardButtons", spacing: Theme.CardInset, align: FlowAlign.Stretch).Sized(0f, ButtonHeight);
        // Staying is the safe answer, so it is the strong button; the card's ✕ and Escape stay too.
        HubLook.TextButton(host, row.Transform, "QuitCardStay", "Stay", HubLook.Blue, key.Stay).Grow = 1f;
        HubLook.TextButton(host, row.Transform, "QuitCardQuit", "Quit", HubLook.Grey, key.Quit).Grow = 1f;
        root.SetActive(false);
        key.QuitCard = root;
        keyObject.SetActive(true);
        return key;
    }
}
