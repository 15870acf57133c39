using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;

namespace Quillrun.Game.Catching;

/// <summary>
/// The state machines of the catch ball (its lid opens towards the Nimbit and shuts on it) and of the
/// outcome ball that shows the result (shut and still after three wobbles, or burst open after two).
/// Each is built for one object, whose parts the clips pose directly.
/// </summary>
public static class CatchBallAnimations
{
    /// <summary>How far an open lid stands, in degrees; a burst lid goes further.</summary>
    public const float OpenAngle = 75f;
    public const float BurstAngle = 120f;

    /// <summary>Lengths of the outcome ball's two plays, in seconds.</summary>
    public const float CloseLength = 3f;
    public const float OpenLength = 3.3f;

    /// <summary>
    /// "BallOpen" opens the lid; "BallClose", once "BallOpen" is off again, shuts it. A ball shut that
    /// way opens again on the next "BallOpen", whatever "BallClose" still says, so a second throw at the
    /// same Nimbit plays the same.
    /// </summary>
    public static AnimatorController Ball(Transform lid)
    {
        var c = new AnimatorController("catch ball");
        c.AddBool("BallOpen");
        c.AddBool("BallClose");
        var shut = c.AddState("Shut", 0.1f, clip: (_, _) => PoseLid(lid, 0f));
        var opening = c.AddState("Opening", 0.4f, clip: (_, t) => PoseLid(lid, OpenAngle * Easing.Evaluate(Ease.OutBack, t)));
        var closing = c.AddState("Closing", 0.35f, clip: (_, t) => PoseLid(lid, OpenAngle * (1f - Easing.Evaluate(Ease.InQuad, t))));
        shut.AddTransition(opening).WhenBool("BallOpen", true);
        opening.AddTransition(closing).WhenBool("BallOpen", false).WhenBool("BallClose", true);
        closing.AddTransition(opening).WhenBool("BallOpen", true);
        return c;
    }

    /// <summary>
    /// The outcome ball: "Close" shuts the lid, rocks the ball three times and ends with a little squeeze
    /// (caught); "Open" shuts it, rocks it twice and bursts the lid open (broke free).
    /// </summary>
    public static AnimatorController Clone(Transform body, Transform lid)
    {
        var c = new AnimatorController("catch ball clone");
        c.AddTrigger("Close");
        c.AddTrigger("Open");
        var still = c.AddState("Still", 0.1f, clip: (_, _) => PoseClone(body, lid, 0f, 0f, 1f));
        var close = c.AddState("Close", CloseLength, clip: (_, t) => Caught(body, lid, t * CloseLength));
        var open = c.AddState("Open", OpenLength, clip: (_, t) => BrokeFree(body, lid, t * OpenLength));
        c.DefaultState = still;
        c.AddAnyStateTransition(close).WhenTrigger("Close");
        c.AddAnyStateTransition(open).WhenTrigger("Open");
        return c;
    }

    private static void Caught(Transform body, Transform lid, float s)
    {
        var lidAngle = OpenAngle * (1f - Window(s, 0f, 0.3f));
        var rock = Wobble(s, 0.5f, 2.4f, 3, 16f);
        // The click of a ball that holds: a quick squeeze once the rocking is over.
        var squeeze = 1f + 0.1f * MathF.Sin(MathF.PI * Window(s, 2.55f, 2.85f));
        PoseClone(body, lid, lidAngle, rock, squeeze);
    }

    private static void BrokeFree(Transform body, Transform lid, float s)
    {
        var lidAngle = OpenAngle * (1f - Window(s, 0f, 0.3f));
        var rock = Wobble(s, 0.5f, 2.3f, 2, 22f);
        var burst = Easing.Evaluate(Ease.OutBack, Window(s, 2.5f, 2.8f));
        if (s >= 2.5f)
            lidAngle = BurstAngle * burst;
        var jump = 1f + 0.15f * MathF.Sin(MathF.PI * Window(s, 2.5f, 2.8f));
        PoseClone(body, lid, lidAngle, rock, jump);
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, linear between.</summary>
    private static float Window(float s, float from, float to) => Math.Clamp((s - from) / (to - from), 0f, 1f);

    /// <summary>Side-to-side rocking in degrees: <paramref name="count"/> full swings between the two times.</summary>
    private static float Wobble(float s, float from, float to, int count, float degrees)
    {
        var k = Window(s, from, to);
        if (k <= 0f || k >= 1f)
            return 0f;
        return degrees * MathF.Sin(2f * MathF.PI * count * k) * (1f - 0.3f * k);
    }

    private static void PoseLid(Transform lid, float degrees) =>
        lid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);

    private static void PoseClone(Transform body, Transform lid, float lidDegrees, float rockDegrees, float squash)
    {
        PoseLid(lid, lidDegrees);
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rockDegrees * MathUtil.Deg2Rad);
        body.LocalScale = new Vector3(2f - squash, squash, 2f - squash);
    }
}
