/*
 * Shapes linear progress into a curve value: Easing.Apply evaluates the curve its Ease argument
 * selects, keeping no state between calls.
 */
namespace Kavrintol.Engine;

/// <summary>Easing curves; each maps progress 0..1 to an eased 0..1 (the back curves overshoot).</summary>
public enum Ease
{
    /// <summary>
    /// Has no arm in Apply; the default arm returns the clamped progress, as it would for an
    /// undefined value.
    /// </summary>
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    QuintInOut,
    SineIn,
    SineOut,
    SineInOut,
    /// <summary>
    /// Dips below 0 first: progress 0.5 gives about -0.088.
    /// </summary>
    BackIn,
    BackOut,
    ExpoInOut,
    BackInOut,
}

/// <summary>The standard easing formulas.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back curves.</summary>
    public const double BackOvershoot = 1.70158;

    /// <summary>Eases <paramref name="t"/> (clamped to 0..1) with <paramref name="ease"/>.</summary>
    public static float Apply(Ease ease, float t)
    {
        // Progress past either end holds the end value, so 1.3 counts as 1; NaN passes through.
        double x = Math.Clamp(t, 0f, 1f);
        const double c1 = BackOvershoot;
        // One more than c1, so BackIn ends at c3 - c1 = 1 and BackOut starts at 1 - c3 + c1 = 0.
        const double c3 = c1 + 1;
        // ExpoInOut pins both ends because its formula would give 2^-10 / 2, not 0, at progress 0.
        var y = ease switch
        {
            Ease.QuadIn => x * x,
            Ease.QuadOut => 1 - ((1 - x) * (1 - x)),
            Ease.QuadInOut => x < 0.5 ? 2 * x * x : 1 - (Math.Pow((-2 * x) + 2, 2) / 2),
            Ease.QuintInOut => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - (Math.Pow((-2 * x) + 2, 5) / 2),
            Ease.SineIn => 1 - Math.Cos(x * Math.PI / 2),
            Ease.SineOut => Math.Sin(x * Math.PI / 2),
            Ease.SineInOut => -(Math.Cos(Math.PI * x) - 1) / 2,
            Ease.BackIn => (c3 * x * x * x) - (c1 * x * x),
            Ease.BackOut => 1 + (c3 * Math.Pow(x - 1, 3)) + (c1 * Math.Pow(x - 1, 2)),
            Ease.BackInOut => x < 0.5
                ? Math.Pow(2 * x, 2) * (((c1 * 1.525 + 1) * 2 * x) - (c1 * 1.525)) / 2
                : ((Math.Pow((2 * x) - 2, 2) * (((c1 * 1.525 + 1) * ((x * 2) - 2)) + (c1 * 1.525))) + 2) / 2,
            Ease.ExpoInOut => x <= 0 ? 0
                : x >= 1 ? 1
                : x < 0.5 ? Math.Pow(2, (20 * x) - 10) / 2
                : (2 - Math.Pow(2, (-20 * x) + 10)) / 2,
            _ => x,
        };
        return (float)y;
    }
}
