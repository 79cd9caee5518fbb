namespace Plataforma;

/// <summary>
/// How a source is heard from the listener: the distance roll-off, the pan across the listener's
/// ears, the blend of the plain (2-D) and placed (3-D) signal into two channel gains, and the
/// Doppler pitch. Every rule is written here once; <see cref="AudioSource"/> applies them each frame.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Metres per second.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>The Doppler pitch never leaves this range, however fast things move.</summary>
    public const float MinPitch = 0.5f, MaxPitch = 2f;

    /// <summary>
    /// Logarithmic roll-off: full gain up to <paramref name="min"/> metres, then min / d (6 dB
    /// quieter at each doubling of the distance) down to min / max at <paramref name="max"/>,
    /// and no quieter beyond. A distance that is not a number counts as near.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (!(min > 0f)) return 1f;
        if (!(max > min)) max = min;
        float d = distance > min ? distance : min;
        if (d > max) d = max;
        return min / d;
    }

    /// <summary>
    /// Where the source lies across the listener's ears, from −1 (full left) through 0 (ahead,
    /// behind, above, or on the listener) to 1 (full right); <paramref name="right"/> is the
    /// listener's right-hand unit vector.
    /// </summary>
    public static float Pan(Vec3 listener, Vec3 right, Vec3 source)
    {
        Vec3 d = source - listener;
        float len = d.Length();
        if (!(len > 1e-3f) || !float.IsFinite(len)) return 0f;
        float p = Vec3.Dot(d, right) / len;
        return p < -1f ? -1f : p > 1f ? 1f : float.IsNaN(p) ? 0f : p;
    }

    /// <summary>
    /// The two channel gains. A share 1 − <paramref name="blend"/> of the signal is plain: full
    /// gain, centred. The share <paramref name="blend"/> is placed: it takes the roll-off, and the
    /// ear away from the source loses it as the pan goes over (balance law: the near ear keeps
    /// full gain, the far one falls to 0 at full pan). Both gains stay within 0..1.
    /// </summary>
    public static (float left, float right) Gains(float blend, float attenuation, float pan)
    {
        float b = Clamp01(blend), a = Clamp01(attenuation), p = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        float l = MathF.Min(1f, 1f - p), r = MathF.Min(1f, 1f + p);
        return ((1f - b) + b * a * l, (1f - b) + b * a * r);
    }

    /// <summary>
    /// The Doppler pitch factor (c + D·vL) / (c − D·vS), with vL the listener's speed towards the
    /// source, vS the source's speed towards the listener and D the level (0 turns it off). Each
    /// scaled speed is held within half the speed of sound, and the factor within
    /// <see cref="MinPitch"/>..<see cref="MaxPitch"/>.
    /// </summary>
    public static float Doppler(Vec3 listener, Vec3 listenerVelocity, Vec3 source, Vec3 sourceVelocity, float level)
    {
        if (!(level > 0f)) return 1f;
        Vec3 d = source - listener;
        float len = d.Length();
        if (!(len > 1e-3f) || !float.IsFinite(len)) return 1f;
        Vec3 u = d / len;
        float limit = 0.5f * SpeedOfSound;
        float vl = Math.Clamp(level * Vec3.Dot(listenerVelocity, u), -limit, limit);
        float vs = Math.Clamp(level * -Vec3.Dot(sourceVelocity, u), -limit, limit);
        if (float.IsNaN(vl)) vl = 0f;
        if (float.IsNaN(vs)) vs = 0f;
        return Math.Clamp((SpeedOfSound + vl) / (SpeedOfSound - vs), MinPitch, MaxPitch);
    }

    static float Clamp01(float x) => x > 0f ? (x < 1f ? x : 1f) : 0f;
}
