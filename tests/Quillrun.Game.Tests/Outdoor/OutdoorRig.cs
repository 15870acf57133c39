using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.GameData;
using Quillrun.Game.Outdoor;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Outdoor;

/// <summary>
/// The hub with the outdoor view built into it as the map scene will build it, and the ways a player
/// opens it, leaves it and touches the Nimbit in it.
/// </summary>
public sealed class OutdoorRig : HubRig
{
    public OutdoorRig(string? folder = null, int width = 540, int height = 960, int kind = 0, bool hintSeen = true, Action<GameDataManager>? before = null)
        : base(folder, width, height, before: before)
    {
        RegisterModels();
        View = Host.FindComponent<UIOutDoor>(includeInactive: true)!;
        if (hintSeen)
            Host.Prefs.SetInt(PrefsKey.OutDoorTime, 1);
        Data.OutDoorNimbit = kind;
    }

    public UIOutDoor View { get; }
    public Camera Camera => View.CurrentCamera!;
    public PlayerAniController? Touch => View.Animal?.GetComponent<PlayerAniController>();
    public Animator? Animator => View.Animal?.GetComponent<Animator>();
    public string State => Animator?.GetCurrentStateInfo().Name ?? "";

    public void Open()
    {
        Hub.GoOutDoor();
        Test.Frame();
    }

    /// <summary>Opens the view and lets the entrance finish.</summary>
    public void OpenAndSettle()
    {
        Open();
        Assert.True(StepUntil(() => State == OutdoorNimbitAnimations.IdleState, 3), $"the entrance never ended: {State}");
    }

    public void Leave()
    {
        Hub.ExitOutDoor();
        Test.Frame();
    }

    /// <summary>The pixel where a touch part's box centre shows.</summary>
    public Vector2 PartPixel(string part)
    {
        var o = View.Animal!.Transform.Find(part) ?? throw new InvalidOperationException($"no part '{part}'");
        var p = Camera.WorldToScreenPoint(o.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A pixel where a tap lands on the part: its box's centre if nothing nearer covers it there, else
    /// the first of a spread of points through the box that shows; null when none of it shows.
    /// </summary>
    public Vector2? ReachablePixel(string part)
    {
        var o = View.Animal!.Transform.Find(part) ?? throw new InvalidOperationException($"no part '{part}'");
        var size = o.SceneObject.GetComponent<BoxCollider>()!.Size;
        var want = PlayerAniController.TouchTypeOf(part);
        float[] spread = [0f, -0.3f, 0.3f];
        foreach (var y in spread)
            foreach (var x in spread)
                foreach (var z in spread)
                {
                    var p = Camera.WorldToScreenPoint(o.TransformPoint(size * new Vector3(x, y, z)));
                    var pixel = new Vector2(p.X, p.Y);
                    if (Touch!.PartAt(pixel) == want)
                        return pixel;
                }
        return null;
    }

    /// <summary>A pixel of open ground, well to the side of the model and below it.</summary>
    public Vector2 GroundPixel => new(Host.Screen.Width * 0.12f, Host.Screen.Height * 0.78f);
}
