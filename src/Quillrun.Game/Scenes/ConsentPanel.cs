using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;

namespace Quillrun.Game.Scenes;

/// <summary>
/// Asks the player, one question at a time, for what the game wants to use (location, camera). It
/// lives across scene loads, so the game goes on loading behind it, as it would behind a system prompt.
/// </summary>
public sealed class ConsentPanel : Behaviour
{
    /// <summary>
    /// Create sets this field and the next two after the component is added, so OnUpdate does
    /// nothing while one of them is still null.
    /// </summary>
    public DesktopPermissions? Permissions;
    public Panel? Window;
    public Label? Question;
    public string? Asking;

    public Label? Title;

    /// <summary>Each question's title over its card.</summary>
    public static readonly IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>
    {
        [UISplash.LocationPermission] = "Your location",
        [UISplash.CameraPermission] = "Your camera",
    };

    public static readonly IReadOnlyDictionary<string, string> Questions = new Dictionary<string, string>
    {
        [UISplash.LocationPermission] = "Quillrun uses your location to put you on the map and bring Nimbits near you. Allow it?",
        [UISplash.CameraPermission] = "Quillrun can show Nimbits over your camera's picture when you catch them. Allow the camera?",
    };

    /// <summary>Builds the panel (hidden until there is a question) on a canvas kept across scenes.</summary>
    public static ConsentPanel Create(EngineHost host, DesktopPermissions permissions)
    {
        var canvas = UiFactory.Canvas(host, "ConsentCanvas", 1000);
        canvas.SceneObject.KeepAcrossScenes();
        // Over the splash and the loading screen, which show as on any start: nothing dims them, the
        // card only keeps the pointer to itself while a question is open.
        var dimmer = UiFactory.Add<Panel>(host, canvas.Transform, "ConsentPanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.DimmerColor = Color.Clear;
            p.Shadow = false;
        });
        // Low on the screen, under the title and the loading bar.
        var window = UiFactory.Add<Panel>(host, dimmer.Transform, "ConsentWindow", p => p.Place(UiAnchor.Bottom, Theme.ConsentWidth, Theme.ConsentHeight, 0f, Theme.ConsentBottom));
        // The title, the question under it, the two answers right after: "Not now" at the left, "Allow" at the right.
        Flows.Lay(window, FlowAxis.Vertical, Theme.ConsentGap, Insets.All(Theme.ConsentInset));
        var title = UiFactory.Label(host, window.Transform, "ConsentTitle", "", 26, UiTheme.Text, bold: true).Sized(0f, Theme.ConsentTitle);
        title.Align = TextAlign.Left;
        var question = UiFactory.Label(host, window.Transform, "ConsentQuestion", "", 21, UiTheme.Text).Sized(0f, Theme.ConsentQuestion);
        question.Align = TextAlign.Left;
        var answers = Flows.Row(host, window.Transform, "ConsentAnswers").Sized(0f, Theme.ConsentButtonHeight);
        answers.Flow!.Justify = FlowJustify.SpaceBetween;
        var later = UiFactory.Button(host, answers.Transform, "ConsentNotNow", "Not now", () => { }).Sized(Theme.ConsentButtonWidth, Theme.ConsentButtonHeight);
        var allow = UiFactory.Button(host, answers.Transform, "ConsentAllow", "Allow", () => { }).Sized(Theme.ConsentButtonWidth, Theme.ConsentButtonHeight);
        later.NormalColor = Color.FromHex("#5A6272");
        later.HoverColor = Color.FromHex("#4B5261");
        later.PressedColor = Color.FromHex("#3A404C");

        var panel = canvas.SceneObject.AddComponent<ConsentPanel>();
        panel.Permissions = permissions;
        panel.Window = dimmer;
        panel.Question = question;
        panel.Title = title;
        allow.OnClick.AddListener(() => panel.Answer(true));
        later.OnClick.AddListener(() => panel.Answer(false));
        dimmer.SceneObject.SetActive(false);
        return panel;
    }

    protected override void OnUpdate()
    {
        if (Permissions is null || Window is null || Question is null)
            return;
        if (Asking is null && Permissions.Pending.Count > 0)
        {
            Asking = Permissions.Pending[0];
            Question.Text = Questions.TryGetValue(Asking, out var q) ? q : $"Allow {Asking}?";
            if (Title is not null)
                Title.Text = Titles.TryGetValue(Asking, out var t) ? t : "A question";
            Window.SceneObject.SetActive(true);
        }
    }

    /// <summary>Whether a question is open or waiting: the map waits for the answers before it shows.</summary>
    public bool IsAsking => Asking is not null || Permissions is { Pending.Count: > 0 };

    public void Answer(bool granted)
    {
        if (Permissions is null || Asking is null)
            return;
        // This removes the question from Pending. With two waiting, the panel hides now and the
        // next OnUpdate shows it again with the second.
        Permissions.Answer(Asking, granted);
        Asking = null;
        Window?.SceneObject.SetActive(false);
    }

    internal static Vector2 Unused => Vector2.Zero;
}
