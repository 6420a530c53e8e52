namespace Engine.Tweening;

/// <summary>A custom ease: time, duration, overshoot or amplitude, period; answers the eased factor.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);

/// <summary>
/// The ease evaluator of the tweening layer. Kinds are numbered 0 to 37: Unset, Linear, then In, Out
/// and InOut of Sine, Quad, Cubic, Quart, Quint, Expo, Circ, Elastic, Back and Bounce, then Flash,
/// InFlash, OutFlash, InOutFlash, then Zero (always 1) and Custom (the given function). Unset eases
/// as OutQuad. The curves are the standard Penner equations; Back uses the overshoot, Elastic the
/// amplitude and period (a period of 0 becomes 0.3 of the duration, 0.45 for InOut).
///
/// Flash kinds (our own): the factor swings between 0 and 1 in h = 2 × max(1, round(|overshoot|)) - 1
/// equal legs, up, down, up ..., so that it always ends at 1 (overshoot 1.70158 gives 0 → 1 → 0 → 1).
/// Inside each leg the progress f (0 to 1) is shaped: Flash linear, InFlash f², OutFlash 1 - (1 - f)²,
/// InOutFlash the smooth step f²(3 - 2f). The period is not used.
/// </summary>
public static class Ease
{
    public const int Unset = 0, Linear = 1, InSine = 2, OutSine = 3, InOutSine = 4, InQuad = 5, OutQuad = 6, InOutQuad = 7,
        InCubic = 8, OutCubic = 9, InOutCubic = 10, InQuart = 11, OutQuart = 12, InOutQuart = 13, InQuint = 14, OutQuint = 15,
        InOutQuint = 16, InExpo = 17, OutExpo = 18, InOutExpo = 19, InCirc = 20, OutCirc = 21, InOutCirc = 22, InElastic = 23,
        OutElastic = 24, InOutElastic = 25, InBack = 26, OutBack = 27, InOutBack = 28, InBounce = 29, OutBounce = 30,
        InOutBounce = 31, Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35, Zero = 36, Custom = 37;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(int kind, float time, float duration, float overshootOrAmplitude, float period, EaseFunction? custom = null)
    {
        float t = time, d = duration, s = overshootOrAmplitude;
        switch (kind)
        {
            case Linear: return t / d;
            case InSine: return -MathF.Cos(t / d * HalfPi) + 1f;
            case OutSine: return MathF.Sin(t / d * HalfPi);
            case InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t / d) - 1f);
            case InQuad: t /= d; return t * t;
            case Unset:
            case OutQuad: t /= d; return -t * (t - 2f);
            case InOutQuad:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case InCubic: t /= d; return t * t * t;
            case OutCubic: t = t / d - 1f; return t * t * t + 1f;
            case InOutCubic:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case InQuart: t /= d; return t * t * t * t;
            case OutQuart: t = t / d - 1f; return -(t * t * t * t - 1f);
            case InOutQuart:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case InQuint: t /= d; return t * t * t * t * t;
            case OutQuint: t = t / d - 1f; return t * t * t * t * t + 1f;
            case InOutQuint:
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t / d - 1f));
            case OutExpo: return t == d ? 1f : -MathF.Pow(2f, -10f * t / d) + 1f;
            case InOutExpo:
                if (t == 0f) return 0f;
                if (t == d) return 1f;
                t /= d * 0.5f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (-MathF.Pow(2f, -10f * (t - 1f)) + 2f);
            case InCirc: t /= d; return -(MathF.Sqrt(1f - t * t) - 1f);
            case OutCirc: t = t / d - 1f; return MathF.Sqrt(1f - t * t);
            case InOutCirc:
                t /= d * 0.5f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case InElastic:
            {
                if (t == 0f) return 0f;
                t /= d;
                if (t == 1f) return 1f;
                float p = period == 0f ? d * 0.3f : period;
                float a = s, shift = ElasticShift(ref a, p);
                t -= 1f;
                return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - shift) * TwoPi / p));
            }
            case OutElastic:
            {
                if (t == 0f) return 0f;
                t /= d;
                if (t == 1f) return 1f;
                float p = period == 0f ? d * 0.3f : period;
                float a = s, shift = ElasticShift(ref a, p);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - shift) * TwoPi / p) + 1f;
            }
            case InOutElastic:
            {
                if (t == 0f) return 0f;
                t /= d * 0.5f;
                if (t == 2f) return 1f;
                float p = period == 0f ? d * 0.45f : period;
                float a = s, shift = ElasticShift(ref a, p);
                t -= 1f;
                if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - shift) * TwoPi / p));
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - shift) * TwoPi / p) * 0.5f + 1f;
            }
            case InBack: t /= d; return t * t * ((s + 1f) * t - s);
            case OutBack: t = t / d - 1f; return t * t * ((s + 1f) * t + s) + 1f;
            case InOutBack:
                t /= d * 0.5f;
                s *= 1.525f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case InBounce: return 1f - BounceOut(d - t, d);
            case OutBounce: return BounceOut(t, d);
            case InOutBounce:
                return t < d * 0.5f ? (1f - BounceOut(d - t * 2f, d)) * 0.5f : BounceOut(t * 2f - d, d) * 0.5f + 0.5f;
            case Flash:
            case InFlash:
            case OutFlash:
            case InOutFlash:
                return FlashEase(kind, t / d, s);
            case Zero: return 1f;
            case Custom: return custom?.Invoke(t, d, s, period) ?? t / d;
            default: return -(t / d) * (t / d - 2f);
        }
    }

    // Amplitudes below 1 are raised to 1 (the curve must still reach its end); the shift puts the wave's zero at the end.
    private static float ElasticShift(ref float amplitude, float period)
    {
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float BounceOut(float t, float d)
    {
        t /= d;
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    private static float FlashEase(int kind, float t, float overshoot)
    {
        int legs = 2 * Math.Max(1, (int)MathF.Round(MathF.Abs(overshoot), MidpointRounding.AwayFromZero)) - 1;
        float p = Mathf.Clamp01(t) * legs;
        int leg = Math.Min((int)MathF.Floor(p), legs - 1);
        float f = p - leg;
        float g = kind switch
        {
            InFlash => f * f,
            OutFlash => 1f - (1f - f) * (1f - f),
            InOutFlash => f * f * (3f - 2f * f),
            _ => f,
        };
        return leg % 2 == 0 ? g : 1f - g;
    }
}
