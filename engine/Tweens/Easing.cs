/*
 * Maps a tween's linear progress to eased progress through a stateless switch of closed formulas.
 * Tweener.Apply calls Evaluate with the progress of the current play and hands the result to its
 * setter and update callbacks. The two-part polynomial curves finish in Half, and the three bounce
 * curves share the private OutBounce.
 */
namespace Nubiro.Engine.Tweens;

/// <summary>Robert Penner's easing curves.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates an ease at progress t in [0, 1]; every curve gives 0 at 0 and 1 at 1 (back and elastic overshoot between).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float BackS = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // These two exits also make the ends exact: InExpo just above 0 gives about 0.001, not 0.
        // They keep the circular curves' square roots from going negative too.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : Half(ease, t);
            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign of u, so it is subtracted from 1; the odd powers stay
            // negative and are added.
            case Ease.OutQuart: { var u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : Half(ease, t);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : Half(ease, t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack: return t * t * ((BackS + 1f) * t - BackS);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((BackS + 1f) * u + BackS) + 1f; }
            case Ease.InOutBack:
            {
                // The larger overshoot makes up for each half being scaled by 0.5. Both halves
                // give 0.5 at u = 1.
                const float s = BackS * 1.525f;
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic:
            {
                // Penner: period 0.3, amplitude 1.
                const float p = 0.3f, s = p / 4f;
                var u = t - 1f;
                // Shifting by a quarter period puts the sine at -1 when u reaches 0, so the
                // negated curve arrives at 1.
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
            }
            case Ease.OutElastic:
            {
                const float p = 0.3f, s = p / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                const float p = 0.3f * 1.5f, s = p / 4f;
                var u = t * 2f - 1f;
                // Both branches meet at 0.5 when u is 0.
                if (u < 0f) return -0.5f * (MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                return MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // A value outside the enum runs as linear.
            default: return t;
        }
    }

    // Second half of the in-out polynomial curves: mirror of the "in" half.
    private static float Half(Ease ease, float t)
    {
        // u falls from 1 at t = 0.5 to 0 at t = 1. For InOutCubic at 0.75, u = 0.5 and the result
        // is 1 - 0.125 / 2 = 0.9375.
        var u = -2f * t + 2f;
        // Any other ease gets power 5, so a new caller needs its own arm.
        var n = ease switch { Ease.InOutCubic => 3, Ease.InOutQuart => 4, _ => 5 };
        return 1f - MathF.Pow(u, n) / 2f;
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first parabola reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each later arc is centred on its low point and touches 1 at its edges; t = 0.5 gives
        // 0.015625 + 0.75 = 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
