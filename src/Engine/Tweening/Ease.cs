/*
 * Turns a normalised time into an eased fraction that callers use to blend between a start and an
 * end value. Evaluate first pins times outside 0..1 to the exact endpoints, then picks one formula
 * by the enum value. The elastic and bounce curves share one private "out" helper each, and their
 * "in" and "in-out" forms are mirrored or half-size copies of it. Nothing is stored between calls,
 * so the result depends only on the arguments. Back and Elastic results can leave 0..1, so callers
 * must accept values beyond either end.
 */
namespace QuorelCode.Engine;

/// <summary>Easing curves (Robert Penner's set, named as DOTween names them). <see cref="Unset"/> means the default, OutQuad.</summary>
public enum Ease
{
    /// <summary>
    /// Being first gives it the value 0, so a default-initialised Ease lands here; keep it first.
    /// </summary>
    Unset,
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
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates eases on a normalised time 0..1.</summary>
public static class Eases
{
    /// <summary>Default overshoot of the Back eases and amplitude of the Elastic ones.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2;
    private const float TwoPi = MathF.PI * 2;

    /// <summary>
    /// The eased value at t. overshoot drives Back (how far it goes past) and is the Elastic amplitude;
    /// period is the Elastic period in normalised time (0: 0.3, or 0.45 for InOutElastic).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Exact ends matter because some formulas only come close: InExpo would give 2^-10, about
        // 0.001, at 0, and OutExpo about 0.999 at 1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.Unset:
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                // Shifts time to -1..0 so the cubic runs backwards from its end; at 0.5 this gives
                // -0.125 + 1 = 0.875.
                t -= 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                t -= 1f;
                return 1f - t * t * t * t;
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * (t - 1f) * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                t -= 1f;
                return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * t * t * t * t * t : 1f + 16f * (t - 1f) * (t - 1f) * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                t -= 1f;
                return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic:
                // An "in" curve is the "out" curve turned about the centre: time and result are
                // both subtracted from 1.
                return 1f - OutElastic(1f - t, overshoot, period > 0 ? period : 0.3f);
            case Ease.OutElastic:
                return OutElastic(t, overshoot, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var p = period > 0 ? period : 0.45f;
                // Each half runs the whole helper at double speed and half height. At 0.5 the
                // second branch passes 0 and gets 0, so the halves meet at 0.5.
                return t < 0.5f
                    ? 0.5f * (1f - OutElastic(1f - 2f * t, overshoot, p))
                    : 0.5f * (1f + OutElastic(2f * t - 1f, overshoot, p));
            }

            case Ease.InBack:
                // Negative while t is below overshoot / (overshoot + 1); the default dips to about
                // -0.1 near t = 0.42.
                return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((overshoot + 1f) * t + overshoot) + 1f;
            case Ease.InOutBack:
            {
                // Halving the curve would also halve its overshoot; the larger factor keeps the
                // default swing at about 0.1 on either side.
                var s = overshoot * 1.525f;
                t *= 2f;
                if (t < 1f)
                {
                    return 0.5f * (t * t * ((s + 1f) * t - s));
                }

                // Maps the second half from 1..2 to -1..0. For t = 0.75 this is -0.5, and the
                // default result is about 1.1.
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // An undefined enum value falls back to linear.
            default:
                return t;
        }
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The phase shift makes the sine equal -1 / amplitude at time 0, so the curve starts at 0
        // whatever the amplitude.
        float s;
        if (amplitude < 1f)
        {
            // Below 1 the arcsine would be NaN. At 1 it is a quarter turn, hence period / 4.
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / TwoPi * MathF.Asin(1f / amplitude);
        }

        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    /// <summary>
    /// Four parabolic arcs, each shorter and shallower, that meet at 1. With t = 0.5 the second arc
    /// applies: 7.5625 * 0.04545² + 0.75, about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres time on the arc's lowest point; the constant added below is the height
            // there, so offset and constant must change together.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
