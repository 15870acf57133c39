using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.UserInput;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// The state machine of the Nimbit in the outdoor view. The kinds are single merged meshes, so every
/// move is of the whole model: it drops in on entrance, breathes while idle, nods when its head is
/// touched, wobbles for its belly, hops onto one foot or the other, spins round on a swipe, and every so
/// often does a happy jump on its own. The clips pose the animator's own object about its rest pose
/// (the parent's origin, unturned, scale one), where the outdoor view puts the model.
/// </summary>
public static class OutdoorNimbitAnimations
{
    public const string EnterGame = "EnterGame";
    public const string EnterTouch = "EnterTouch";
    public const string TouchType = "TouchType";

    public const string BigActionTag = "BigAction";
    public const string EnterGameTag = "EnterGame";
    public const string PartsAniTag = "PartsAni";

    public const string EnterState = "enterGame";
    public const string IdleState = "idle";
    public const string CheerState = "cheer";

    /// <summary>The touch states by touch type 1 … 6.</summary>
    public static readonly IReadOnlyList<string> TouchStates = ["touchHead", "touchBelly", "touchFeet1", "touchFeet2", "turnLeft", "turnRight"];

    public const float EnterLength = 1.2f;
    public const float IdleLength = 2.4f;
    public const float TouchLength = 0.8f;
    public const float TurnLength = 1f;
    public const float CheerLength = 1.4f;

    /// <summary>Idle plays this many times before the Nimbit jumps for joy by itself.</summary>
    public const float IdleLoopsBeforeCheer = 4f;

    /// <summary>How high the entrance drops the model from, in the parent's units.</summary>
    public const float DropHeight = 1.2f;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("outdoor nimbit");
        c.AddTrigger(EnterGame);
        c.AddTrigger(EnterTouch);
        c.AddInteger(TouchType);

        var enter = c.AddState(EnterState, EnterLength, tag: EnterGameTag, clip: Enter);
        var idle = c.AddState(IdleState, IdleLength, loop: true, clip: Idle);
        var cheer = c.AddState(CheerState, CheerLength, tag: BigActionTag, clip: Cheer);
        var touches = new AnimatorState[TouchStates.Count];
        for (var i = 0; i < touches.Length; i++)
        {
            var type = i + 1;
            var length = type >= 5 ? TurnLength : TouchLength;
            touches[i] = c.AddState(TouchStates[i], length, tag: PartsAniTag, clip: (t, n) => Touch(t, type, n));
        }
        c.DefaultState = enter;

        c.AddAnyStateTransition(enter).WhenTrigger(EnterGame);
        enter.AddTransition(idle).AfterExitTime();
        cheer.AddTransition(idle).AfterExitTime();
        for (var i = 0; i < touches.Length; i++)
            idle.AddTransition(touches[i]).WhenTrigger(EnterTouch).WhenInt(TouchType, i + 1);
        idle.AddTransition(cheer).AfterExitTime(IdleLoopsBeforeCheer);
        // A touch of another part while one plays takes over at once; the same part lets it play on.
        for (var i = 0; i < touches.Length; i++)
        {
            for (var j = 0; j < touches.Length; j++)
                if (j != i)
                    touches[i].AddTransition(touches[j]).WhenInt(TouchType, j + 1);
            touches[i].AddTransition(idle).AfterExitTime();
        }
        return c;
    }

    private static void Pose(Transform t, Vector3 position, Vector3 euler, Vector3 scale)
    {
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
    }

    private static void Enter(Transform t, float n)
    {
        var fall = Easing.Evaluate(Ease.OutBounce, Math.Clamp(n / 0.75f, 0f, 1f));
        var spin = 360f * (1f - Easing.Evaluate(Ease.OutCubic, n));
        var grow = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, Math.Clamp(n / 0.6f, 0f, 1f));
        Pose(t, new Vector3(0f, DropHeight * (1f - fall), 0f), new Vector3(0f, spin, 0f), new Vector3(grow));
    }

    private static void Idle(Transform t, float n)
    {
        var breath = MathF.Sin(2f * MathF.PI * n);
        Pose(t, Vector3.Zero, new Vector3(0f, 4f * MathF.Sin(2f * MathF.PI * n), 0f),
            new Vector3(1f - 0.012f * breath, 1f + 0.025f * breath, 1f - 0.012f * breath));
    }

    private static void Cheer(Transform t, float n)
    {
        // Two hops, the second higher and with a spin.
        var hop = n < 0.4f ? MathF.Sin(MathF.PI * n / 0.4f) * 0.25f : MathF.Sin(MathF.PI * (n - 0.4f) / 0.6f) * 0.5f;
        var spin = n < 0.4f ? 0f : 360f * Easing.Evaluate(Ease.InOutCubic, (n - 0.4f) / 0.6f);
        var squash = 1f + 0.08f * MathF.Sin(2f * MathF.PI * n * 2f);
        Pose(t, new Vector3(0f, hop, 0f), new Vector3(0f, spin, 0f), new Vector3(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash)));
    }

    private static void Touch(Transform t, int type, float n)
    {
        var fade = 1f - n;
        var wave = MathF.Sin(MathF.PI * n);
        switch (type)
        {
            case 1:
                // A nod, squashing down under the hand.
                Pose(t, Vector3.Zero, new Vector3(16f * MathF.Sin(2f * MathF.PI * n) * fade, 0f, 0f),
                    new Vector3(1f + 0.05f * wave, 1f - 0.1f * wave, 1f + 0.05f * wave));
                break;
            case 2:
                // A giggle: the body wobbles wider and narrower, fading out.
                var wobble = MathF.Sin(6f * MathF.PI * n) * fade;
                Pose(t, new Vector3(0f, 0.05f * wave, 0f), Vector3.Zero,
                    new Vector3(1f + 0.1f * wobble, 1f - 0.07f * wobble, 1f + 0.1f * wobble));
                break;
            case 3:
            case 4:
                // A hop onto the other foot, leaning away from the one touched (its left is −x).
                var side = type == 3 ? 1f : -1f;
                Pose(t, new Vector3(0f, 0.18f * wave, 0f), new Vector3(0f, 0f, 14f * side * wave), Vector3.One);
                break;
            default:
                // A full turn, its front swinging the way the finger went.
                var way = type == 5 ? 1f : -1f;
                Pose(t, new Vector3(0f, 0.08f * wave, 0f), new Vector3(0f, way * 360f * Easing.Evaluate(Ease.InOutCubic, n), 0f), Vector3.One);
                break;
        }
    }
}
