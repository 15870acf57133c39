using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Scenes;

/// <summary>The map's "Leave Quillrun?" card, opened by Escape on the bare map, and the key that opens it.</summary>
public static class QuitCardBuilder
{
    public const string Title = "Leave Quillrun?";
    public const string Message = "Your Nimbits and everything you collected are saved.";

    /// <summary>Above the hub's panels and notices: nothing else may cover the question.</summary>
    public const int Order = MapHubBuilder.NoticeOrder + 5;

    public static BackKey Build(EngineHost host, UIMapController hub)
    {
        var canvas = UiFactory.Canvas(host, "QuitCanvas", Order);
        var keyObject = new SceneObject(host, "BackKey");
        keyObject.SetActive(false);
        var key = keyObject.AddComponent<BackKey>();
        key.Hub = hub;

        var (root, card) = HubLook.Card(host, canvas.Transform, "QuitCard", Title, 250f, HubLook.Blue, key.Stay);
        var body = UiFactory.Add<FlowBox>(host, card.Transform, "QuitCardBody", b =>
        {
            b.Stretch(top: 60f);
            b.Flow = new FlowLayout { Axis = FlowAxis.Vertical, Padding = Insets.All(24f), Spacing = 20f };
        });
        var text = UiFactory.Label(host, body.Transform, "QuitCardText", Message, 19f, HubLook.CardText);
        text.Grow = 1f;
        var row = UiFactory.Add<FlowBox>(host, body.Transform, "QuitCardButtons", b =>
        {
            b.SetSize(0f, 56f);
            b.Flow = new FlowLayout { Axis = FlowAxis.Horizontal, Spacing = 16f };
        });
        // Staying is the safe answer, so it is the strong button; the card's ✕ and Escape stay too.
        HubLook.TextButton(host, row.Transform, "QuitCardStay", "Stay", HubLook.Blue, key.Stay).Grow = 1f;
        HubLook.TextButton(host, row.Transform, "QuitCardQuit", "Quit", HubLook.Grey, key.Quit).Grow = 1f;
        root.SetActive(false);
        key.QuitCard = root;
        keyObject.SetActive(true);
        return key;
    }
}
