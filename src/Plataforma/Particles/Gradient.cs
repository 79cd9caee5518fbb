namespace Plataforma;

/// <summary>A colour stop of a gradient; its alpha is ignored, alpha has keys of its own.</summary>
public readonly record struct GradientColorKey(Rgba Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over 0..1 from separate colour and alpha keys, each blended linearly between its
/// neighbours and flat past the end keys. No colour keys means white, no alpha keys opaque.
/// </summary>
public sealed class Gradient
{
    readonly float[] colorTimes, alphaTimes;
    readonly Rgba[] colors;
    readonly float[] alphas;

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        var c = colorKeys.Length > 0 ? colorKeys.OrderBy(k => k.Time).ToArray() : [new GradientColorKey(Rgba.White, 0f)];
        var a = alphaKeys.Length > 0 ? alphaKeys.OrderBy(k => k.Time).ToArray() : [new GradientAlphaKey(1f, 0f)];
        colorTimes = c.Select(k => k.Time).ToArray();
        colors = c.Select(k => k.Color).ToArray();
        alphaTimes = a.Select(k => k.Time).ToArray();
        alphas = a.Select(k => k.Alpha).ToArray();
    }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient Linear(Rgba start, Rgba end) => new(
        [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
        [new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f)]);

    public Rgba Evaluate(float t)
    {
        Locate(colorTimes, t, out int ci, out float cf);
        Locate(alphaTimes, t, out int ai, out float af);
        Rgba c = cf > 0f ? Rgba.Lerp(colors[ci], colors[ci + 1], cf) : colors[ci];
        float alpha = af > 0f ? Mathx.Lerp(alphas[ai], alphas[ai + 1], af) : alphas[ai];
        return c.WithAlpha(alpha);
    }

    /// <summary>The key at or before t and how far t lies towards the next (0 past the ends).</summary>
    static void Locate(float[] times, float t, out int index, out float fraction)
    {
        index = 0;
        fraction = 0f;
        if (t <= times[0]) return;
        for (int i = 1; i < times.Length; i++)
        {
            if (t < times[i])
            {
                index = i - 1;
                fraction = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return;
            }
        }
        index = times.Length - 1;
    }
}
