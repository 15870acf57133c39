using System.Collections;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>
/// A spawn spot on the map. When the avatar's spawn circle reaches it, it creates one prop near itself (a
/// Nimbit, a reward box or a supply point); ten seconds after the circle has left, it clears them again.
/// </summary>
public sealed class SpawnProps : Behaviour
{
    /// <summary>Tag of the avatar's spawn circle.</summary>
    public const string SpawnCircleTag = "SpawnCircle";

    /// <summary>How long the props stay after the circle has left, seconds.</summary>
    public const float RemoveDelay = 10f;

    /// <summary>The spawn circle is inside the spot's trigger.</summary>
    public bool IsBusy;

    /// <summary>
    /// The stable id of the map place the spot stands on; a supply point created here keys its cooldown by
    /// it, so the same corner remembers a used point after it was cleared, and across a restart.
    /// </summary>
    public string place_id = "";
    private int _draws;

    /// <summary>Where a prop drawn at a position (first) for this spot (second) is set down: on open ground, not in a building.</summary>
    public Func<Vector3, Vector3, Vector3>? clearGround;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(SpawnCircleTag) || IsBusy)
            return;
        IsBusy = true;
        if (IsInvoking(nameof(RemoveProps)))
        {
            // Back within the grace time: the old props stay and nothing new comes.
            CancelInvoke();
            return;
        }
        StartRoutine(CreateProp());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(SpawnCircleTag) || !IsBusy)
            return;
        IsBusy = false;
        Invoke(RemoveProps, RemoveDelay);
    }

    public void RemoveProps()
    {
        foreach (var child in Transform.Children.ToArray())
            Destroy(child.SceneObject);
    }

    /// <summary>Creates one prop: half Nimbits, a fifth reward boxes, three tenths supply points.</summary>
    public IEnumerator CreateProp()
    {
        var catalogue = ClonePropsControl.Instance;
        if (catalogue is null || catalogue.Animals.Count == 0)
            yield return null;
        // Each spot draws from its own stream, so a seeded run does not depend on frame timing.
        var rng = Rng.Derive($"{place_id}/{_draws++}");
        var r = rng.Range(0, 20);
        var dx = rng.Range(-15, 15);
        var dz = rng.Range(-15, 15);
        var turn = rng.Range(0, 360);
        PlaceProp(r, dx, dz, turn, rng);
        yield return null;
    }

    /// <summary>Creates the prop for draw <paramref name="r"/> (0 … 19) at the given offsets and turn.</summary>
    public SceneObject? PlaceProp(int r, int dx, int dz, int turnDegrees, Rng? rng = null)
    {
        rng ??= Rng;
        var catalogue = ClonePropsControl.Instance;
        if (catalogue is null || catalogue.Animals.Count == 0)
        {
            Log.Error($"spawn spot '{SceneObject.Name}': the prop catalogue has no Nimbits");
            return null;
        }
        var festive = PrefsKey.IsChristmas;
        Template? template;
        var isSupply = false;
        if (r < 10)
        {
            template = catalogue.Animals[rng.Range(0, catalogue.Animals.Count)];
        }
        else if (r < 14)
        {
            template = festive && catalogue.AdsBox.Count > 1
                ? catalogue.AdsBox[rng.Range(1, catalogue.AdsBox.Count)]
                : catalogue.AdsBox.Count > 0 ? catalogue.AdsBox[0] : null;
        }
        else
        {
            template = festive && catalogue.Points.Count > 1 ? catalogue.Points[1]
                : catalogue.Points.Count > 0 ? catalogue.Points[0] : null;
            isSupply = true;
        }
        if (template is null)
            return null;

        var spot = Transform.Position;
        var prop = Instantiate(template, parent: Transform);
        var at = new Vector3(spot.X + dx, spot.Y, spot.Z + dz);
        prop.Transform.Position = clearGround is null ? at : clearGround(at, spot);
        prop.Transform.Rotate(new Vector3(0, turnDegrees, 0), worldSpace: true);
        if (isSupply)
        {
            // The player controller names the point by its object when it is used: that name is its place.
            prop.Name = place_id;
            prop.GetComponentInChildren<MarkerTimer>(includeInactive: true)?.initMarker(place_id);
        }
        return prop;
    }
}
