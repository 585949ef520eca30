/*
 * Converts linear progress into eased progress with stateless formulas; AnimationController uses
 * the result to blend a clip's From and To values.
 */
namespace Kestrel.Platform.Animation;

/// <summary>Easing curves: each maps progress 0..1 to 0..1 (the back curves overshoot in between).</summary>
public static class Easing
{
    // Overshoot of the back curves (about 10 %).
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Two parabolas that meet at 0.5, where both give 0.5; at 0.75 the second gives 1 - 2
            // * 0.0625 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    // Remaining progress: cubing it mirrors InCubic, so 0.5 gives 0.875.
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f) return 4f * t * t * t;
                    float u = 1f - t;
                    return 1f - 4f * u * u * u;
                }
            // Negative until t reaches about 0.63, so the value first moves backwards: 0.5 gives
            // about -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
                {
                    // Runs from -1 to 0, which mirrors InBack: 0.5 gives about 1.088, past the
                    // end, before settling at 1.
                    float u = t - 1f;
                    return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }
}
