using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Catching;

/// <summary>
/// The Nimbit anchor of the catch view: puts the Nimbit the player tapped on its stand while the view is
/// open, takes it away when the view closes, and shows or hides the catch ring around it.
/// </summary>
public sealed class CatchRange : Behaviour
{
    /// <summary>The model's size on its stand, and where it stands, in the stand's own units.</summary>
    public const float ModelScale = 0.15f;
    public static readonly Vector3 ModelPosition = new(0f, -0.1f, 0f);

    /// <summary>Where the Nimbit stands (its model is made a child of it).</summary>
    public Transform AnimalsPos = null!;

    /// <summary>The Nimbit model spawned for this opening of the view; this component owns it.</summary>
    public SceneObject? Animals;

    public SceneObject CatchCircle = null!;

    /// <summary>The Nimbit being caught: the map's current one, or none.</summary>
    public NimbitInfo? AnimalInfo;

    public UICatchController catchUI = null!;

    /// <summary>The template path of a kind's catch-view model; without a Nimbit, the first kind's.</summary>
    public static string ModelPath(NimbitInfo? info) =>
        "Animals/Animal_" + ((info?.ID ?? 0) + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        InitData();
        AnimalInfo = GameDataManager.Instance?.getCurrentNimbitInfo();
        var template = Host.Templates.Load(ModelPath(AnimalInfo));
        if (template is not null)
        {
            Animals = Instantiate(template, AnimalsPos.Position, Quaternion.Identity);
            Animals.Transform.SetParent(AnimalsPos, worldPositionStays: true);
            PlaceModel(Animals.Transform);
            // The models face +Z, away from the catch camera: turned round, the Nimbit faces the player.
            Animals.Transform.Rotate(new Vector3(0f, 180f, 0f));
        }
        if (!CatchCircle.ActiveSelf)
            ShowCatchCircle();
    }

    protected override void OnDisable()
    {
        if (Animals is null)
            return;
        Destroy(Animals);
        Animals = null;
    }

    public void ShowCatchCircle() => CatchCircle.SetActive(true);

    public void HideCatchCircle() => CatchCircle.SetActive(false);

    public void InitData() => catchUI.SetCatchBallCount();

    /// <summary>The model's size and place on its stand, as it is put there and put back after a catch.</summary>
    public static void PlaceModel(Transform model)
    {
        model.LocalScale = new Vector3(ModelScale);
        model.LocalPosition = ModelPosition;
    }
}
