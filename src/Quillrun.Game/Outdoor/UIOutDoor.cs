using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// The outdoor view: while it is open it shows the Nimbit chosen last, to be touched and turned, and on
/// the very first visit a hint panel. Its 3D set is shown only while the view is.
/// </summary>
public sealed class UIOutDoor : Behaviour
{
    public const string ModelPathPrefix = "Animals/Animals";

    /// <summary>Where the model is placed.</summary>
    public SceneObject? Parent;

    /// <summary>The first-visit hint panel.</summary>
    public SceneObject? PointPanel;

    /// <summary>The model made for this visit.</summary>
    public SceneObject? Animal;

    public Camera? CurrentCamera;

    /// <summary>The view's 3D set (its ground, the model's place and the camera).</summary>
    public SceneObject? Stage;

    /// <summary>Makes each new model touchable; without it the model is only shown.</summary>
    public OutdoorNimbitRig? Rig;

    /// <summary>Shows the kind's name.</summary>
    public Label? NameLabel;

    public AudioSource? AudioSet;
    public AudioClip? ButtonClick;

    protected override void OnEnable()
    {
        Stage?.SetActive(true);
        var n = GameDataManager.Instance?.OutDoorNimbit ?? 0;
        var template = Host.Templates.Load(ModelPathPrefix + n.ToString(CultureInfo.InvariantCulture));
        if (template is not null && Parent is not null)
        {
            Animal = Instantiate(template, parent: Parent.Transform);
            Animal.Transform.LocalPosition = Vector3.Zero;
            Animal.Transform.LocalScale = Vector3.One;
            Rig?.Fit(Animal, n);
        }
        if (NameLabel is not null)
            NameLabel.Text = n >= 0 && n < ModelLibrary.KindNames.Count ? ModelLibrary.KindNames[n] : "";
        var prefs = Host.Prefs;
        if (prefs.GetInt(PrefsKey.OutDoorTime, 0) == 0)
        {
            prefs.SetInt(PrefsKey.OutDoorTime, 1);
            PointPanel?.SetActive(true);
        }
        else
        {
            PointPanel?.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (Animal is not null)
        {
            Destroy(Animal);
            Animal = null;
        }
        Stage?.SetActive(false);
    }

    /// <summary>The hint panel's close control.</summary>
    public void ClosePointPanel()
    {
        if (ButtonClick is not null)
            AudioSet?.PlayOneShot(ButtonClick);
        PointPanel?.SetActive(false);
    }
}
