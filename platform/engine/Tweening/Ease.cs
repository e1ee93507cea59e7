namespace Quiver.Engine;

/// <summary>How a tween's progress maps to its value between the start and the end.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    /// <summary>Back eases overshoot (out) or pull back first (in); the overshoot parameter sets how far (1.70158 by default).</summary>
    InBack, OutBack, InOutBack,
    /// <summary>Elastic eases wobble around the end; overshoot is the amplitude (at least 1), period the wobble length.</summary>
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>
    /// Flash eases swing between start and end a number of times over the duration
    /// (overshoot: the number of swings, 3 by default, always odd so the tween ends at its
    /// end value; period in [-1, 1]: above 0 the swings back fade, below 0 they grow).
    /// In and out shape each swing.
    /// </summary>
    Flash, InFlash, OutFlash, InOutFlash,
}
