/*
 * Turns a normalised time into an eased fraction with stateless arithmetic: the caller names a
 * curve, and one switch in Evaluate computes it, handing only the bounce to a helper. Time is not
 * clamped on entry, so Linear and the quadratic curves extrapolate outside 0..1, while the
 * exponential and elastic ones hold their end values.
 */
namespace Tessarim.Engine;

/// <summary>Easing curves (the standard Penner formulas) over a normalised time.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InSine, OutSine, InOutSine,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    const float BackS = 1.70158f;

    /// <summary>The eased fraction at t in 0..1; 0 at 0 and 1 at 1 for every curve (back and elastic overshoot between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the guard is what makes the
            // curve start at exactly 0.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            // Max keeps the root's argument from going negative, which would return NaN once t
            // passes 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) * 0.5f;
                { var u = -2f * t + 2f; return (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f) * 0.5f; }
            case Ease.InBack: return t * t * ((BackS + 1f) * t - BackS);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((BackS + 1f) * u + BackS) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackS * 1.525f;
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                // Shifts u from 1..2 to -1..0, so the second half starts at 0.5 and ends at 1.
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.OutElastic:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                const float p = 0.3f;
                // The p / 4 shift starts the sine at -1, so the curve leaves from 0; at t = 1 this
                // would give about 1.0005, hence the guard above.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas meet at 1, since n is d squared; each later one is centred on its low point.
    /// For t = 0.5 the second applies: 7.5625 * 0.04545² + 0.75 = 0.7656.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
