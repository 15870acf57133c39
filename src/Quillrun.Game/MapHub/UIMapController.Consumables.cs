using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Game.World;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    public const string LureTemplate = "Props/Lure";
    public const string BootsEffectTemplate = "Props/SpawnEffect";
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>The boots' start effect goes after this many seconds.</summary>
    public const float BootsEffectSeconds = 3f;

    /// <summary>The tap handler on the avatar: where the player stands, and the boots' start marker.</summary>
    public PlayerController? playercontrol;

    /// <summary>The on-screen stick that walks the avatar while magic boots run.</summary>
    public SceneObject? MagicBootsJoystick;

    // ----- lure -----

    /// <summary>The lure button: sets a lure down next to the player, which calls a Nimbit over.</summary>
    public void UseLure()
    {
        Click();
        if (Data.IsUseLure)
            return;
        if (Data.getLure() <= 0)
        {
            ShowShop();
            return;
        }
        Data.addLure(-1);
        LureNumberLabel.Text = Text(Data.getLure());
        Data.IsUseLure = true;
        Data.SetLureTime();
        if (Host.Templates.Load(LureTemplate) is { } lure)
        {
            var offset = SetRange(5f, 10f);
            LureObj = Host.Templates.Instantiate(lure, BesidePlayer(NearPlayer(offset)), Quaternion.Identity);
        }
        LureLabel.SetActive(true);
        LureLabel.GetComponent<Animator>()?.SetTrigger(ShowTrigger);
        StartRoutine(DelayShow());
    }

    private IEnumerator DelayShow()
    {
        yield return Wait.Seconds(1.5f);
        LureLabel.GetComponent<Animator>()?.SetTrigger(HideTrigger);
        yield return Wait.Seconds(2f);
        LureLabel.SetActive(false);
        LureLabel2.SetActive(true);
        LureLabel2.GetComponent<Animator>()?.SetTrigger(ShowTrigger);
        ShowSpawnEffect();
        yield return Wait.Seconds(2.2f);
        LureLabel2.GetComponent<Animator>()?.SetTrigger(HideTrigger);
        yield return Wait.Seconds(2.3f);
        LureLabel2.SetActive(false);
    }

    // ----- magic boots -----

    /// <summary>The boots button: for three minutes the stick walks the avatar instead of the real position.</summary>
    public void UseMagicBoots()
    {
        Click();
        if (Data.IsUseMagicBoots)
            return;
        if (Data.getBoots() <= 0)
        {
            ShowShop();
            return;
        }
        Data.IsUseMagicBoots = true;
        Data.addBoots(-1);
        CameraSet?.ResetView();
        MagicBootsNumberLabel.Text = Text(Data.getBoots());
        MagicBootsJoystick?.SetActive(true);
        MagicBootsNameLabel.SceneObject.SetActive(false);
        MagicBootsTimeLabel.SceneObject.SetActive(true);
        MagicBootsTime = Data.MagicBootsExistTime;
        SetMagicTime();
        if (MagicBootsTime > 0)
            InvokeRepeating(SetMagicTime, 1f, 1f);
        PlayAudio(SpawnPlayer);
        if (Host.Templates.Load(BootsEffectTemplate) is { } effect && playercontrol is not null)
        {
            var o = Host.Templates.Instantiate(effect, playercontrol.GetStartPos(), Quaternion.Identity);
            Destroy(o, BootsEffectSeconds);
        }
        playercontrol?.StartMagicBoots();
    }

    private void SetMagicTime()
    {
        MagicBootsTime -= 1;
        if (MagicBootsTime <= 0)
        {
            MagicBootsTime = 0;
            MagicBootsTimeLabel.Text = "00:00";
            CancelInvoke(nameof(SetMagicTime));
            StopMagicBoots();
            return;
        }
        MagicBootsTimeLabel.Text = BootsClock(MagicBootsTime);
    }

    /// <summary>Seconds left as minutes and seconds: 179 reads 02:59, 65 reads 01:05.</summary>
    public static string BootsClock(int seconds) =>
        "0" + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":"
        + (seconds % 60 <= 9 ? "0" : "") + (seconds % 60).ToString(CultureInfo.InvariantCulture);

    private void StopMagicBoots()
    {
        if (playercontrol is not null)
        {
            locationManager?.StopMagicBoots(playercontrol.GetPlayerPos());
            playercontrol.StopMagicBoots();
        }
        Data.IsUseMagicBoots = false;
        MagicBootsJoystick?.SetActive(false);
        MagicBootsNameLabel.SceneObject.SetActive(true);
        MagicBootsTimeLabel.SceneObject.SetActive(false);
    }

    // ----- spawn presentation -----

    /// <summary>
    /// An offset around the player in a square ring: each axis between the two distances, with the signs
    /// of a quadrant drawn at random, so never on an axis. Its y goes onto the world z.
    /// </summary>
    public Vector2 SetRange(float minNumber, float maxNumber)
    {
        var q = Rng.Range(0, 4);
        var x = Rng.Range(minNumber, maxNumber);
        var y = Rng.Range(minNumber, maxNumber);
        return q switch
        {
            0 => new Vector2(-x, -y),
            1 => new Vector2(x, y),
            2 => new Vector2(-x, y),
            _ => new Vector2(x, -y),
        };
    }

    private Vector3 NearPlayer(Vector2 offset)
    {
        var p = playercontrol?.Transform.Position ?? Vector3.Zero;
        return new Vector3(p.X + offset.X, p.Y, p.Z + offset.Y);
    }

    /// <summary>Where something called up beside the player is set down: where the player can see it and reach it.</summary>
    private Vector3 BesidePlayer(Vector3 drawn) => playercontrol?.BesidePlayer(drawn) ?? drawn;

    /// <summary>A spawn effect near the player that turns into a Nimbit after two seconds.</summary>
    private void ShowSpawnEffect()
    {
        var point = BesidePlayer(NearPlayer(SetRange(5f, 10f)));
        var catalogue = ClonePropsControl.Instance;
        var effect = catalogue?.SpawnEffect is { } template ? Host.Templates.Instantiate(template, point, Quaternion.Identity) : null;
        StartRoutine(ShowAnimals(point, effect));
    }

    private IEnumerator ShowAnimals(Vector3 point, SceneObject? effect)
    {
        yield return Wait.Seconds(2f);
        if (LureObj is not null)
            Destroy(LureObj);
        LureObj = null;
        Data.IsUseLure = false;
        if (effect is not null)
            Destroy(effect);
        var animals = ClonePropsControl.Instance?.Animals;
        if (animals is null || animals.Count == 0)
            yield break;
        var n = Math.Min(Data.GetAllNimbitNumber() + 6, animals.Count);
        var animal = Host.Templates.Instantiate(animals[Rng.Range(0, n)], point, Quaternion.Identity);
        Log.Info($"[Map] a lure called {animal.Name}");
        StartRoutine(DestroyAnimals(animal));
    }

    private IEnumerator DestroyAnimals(SceneObject animal)
    {
        yield return Wait.Seconds(10f);
        if (animal is not null)
            Destroy(animal);
    }
}
