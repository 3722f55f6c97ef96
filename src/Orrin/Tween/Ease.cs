/*
 * Names the built-in curves that Easing.Evaluate switches on; no member is 0, so an unset Ease
 * field falls to that switch's default case and plays as linear.
 */
namespace Orrin.Tween;

/// <summary>The shape of a tween's progress over one loop.</summary>
public enum Ease
{
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InBack = 23, OutBack = 24, InOutBack = 25,
    InElastic = 26, OutElastic = 27, InOutElastic = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
}
