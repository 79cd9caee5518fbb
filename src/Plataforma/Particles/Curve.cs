namespace Plataforma;

public readonly record struct CurveKey(float Time, float Value);

/// <summary>A curve over 0..1 that runs straight between its keys and stays flat past the end keys.</summary>
public sealed class Curve
{
    readonly CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Stable by time, so two keys at one time make a step in the order given.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Curve Linear(float start, float end) => new(new CurveKey(0f, start), new CurveKey(1f, end));

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    public ReadOnlySpan<CurveKey> Keys => keys;

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t < b.Time)
            {
                var a = keys[i - 1];
                return Mathx.Lerp(a.Value, b.Value, (t - a.Time) / (b.Time - a.Time));
            }
        }
        return keys[^1].Value;
    }
}
