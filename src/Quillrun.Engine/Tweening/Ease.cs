namespace Quillrun.Engine.Tweening;

/// <summary>How a tween's progress is shaped over its duration. "In" eases start slowly, "Out" eases
/// end slowly; Back eases overshoot (Out) or wind up (In) and Bounce eases bounce at the end.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
