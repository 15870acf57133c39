using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Catching;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Catching;

/// <summary>
/// The catch view as the map scene builds it, opened on a Nimbit of a kind: the hub, the kinds' model
/// templates and the ball, with the ways a player touches the ball.
/// </summary>
public sealed class CatchRig : HubRig
{
    public CatchRig(string? folder = null, int? kind = 2, int balls = 10, bool firstCatchDone = true, DateTime? utc = null)
        : base(folder, utc: utc, before: d => d.addNimbitBall(balls - d.getUser().User_nimbitball))
    {
        RegisterModels();
        if (firstCatchDone)
            Host.Prefs.SetInt(PrefsKey.FirstCatch, 1);
        Open(kind);
    }

    public DropBone Ball => Host.FindComponent<DropBone>(includeInactive: true)!;
    public CatchRange Range => Host.FindComponent<CatchRange>(includeInactive: true)!;
    public Camera Camera => Ball.CameraSet;
    public int Balls => Data.getUser().User_nimbitball;

    /// <summary>Opens the catch view on a Nimbit of <paramref name="kind"/> (none: no current Nimbit), as a tap on the map does.</summary>
    public void Open(int? kind)
    {
        NimbitInfo? info = null;
        if (kind is { } id)
        {
            info = Test.NewObject("Tapped" + id).AddComponent<NimbitInfo>();
            info.ID = id;
        }
        Data.setCurrentNimbitInfo(info);
        Hub.GoCatch();
        Test.Frame();
    }

    /// <summary>Leaves the catch view by its back control.</summary>
    public void Leave()
    {
        Catch.BackMap();
        Hub.ExitCatch();
        Test.Frame();
    }

    /// <summary>The ball's pixel on the screen.</summary>
    public Vector2 BallPixel
    {
        get
        {
            var p = Camera.WorldToScreenPoint(Ball.Transform.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>A finger put on the ball, moved by <paramref name="by"/> pixels over some frames and lifted.</summary>
    public void Swipe(Vector2 by, int frames = 12) => Swipe(BallPixel, by, frames);

    public void Swipe(Vector2 from, Vector2 by, int frames = 12) => Test.Drag(from, from + by, frames);

    /// <summary>Throws the ball straight at the ring's middle from inside it, as a flight that ends there does.</summary>
    public void DropIntoRing()
    {
        var ring = Host.Find("CatchCircle")!.Transform.Position;
        var ball = Ball;
        ball.Transform.SetParent(null);
        ball.Transform.Position = ring + new Vector3(0f, 0.5f, 0f);
        ball.isThrown = true;
        ball.myRigidbody.IsKinematic = false;
        ball.myRigidbody.UseGravity = true;
        Test.Frame();
    }

    public bool BallShown => Ball.rend1!.Enabled && Ball.rend2!.Enabled;

    /// <summary>The ball is back at rest under the camera, where the view put it.</summary>
    public bool BallAtRest =>
        ReferenceEquals(Ball.Transform.Parent, Ball.DropParent)
        && Vector3.Distance(Ball.Transform.LocalPosition, Ball.defaultPos) < 1e-4f
        && Ball.myRigidbody.IsKinematic && !Ball.isThrown && !Ball.isHolding;
}
