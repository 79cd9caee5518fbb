namespace Vialuz.Sonido;

/// <summary>
/// What a rendered or recorded sound holds: loudness, the strongest frequency in a band (a
/// Hann-windowed Fourier sum scanned finely, so a short window still places a peak within a
/// fraction of a hertz), the share of power in a band, and a WAV file to listen to. Shared by the
/// tests and the bench.
/// </summary>
public static class Senal
{
    /// <summary>Root mean square of one channel of interleaved samples.</summary>
    public static double Rms(ReadOnlySpan<float> x, int canales = 1, int canal = 0)
    {
        double s = 0;
        int n = 0;
        for (int i = canal; i < x.Length; i += canales, n++) s += (double)x[i] * x[i];
        return n > 0 ? Math.Sqrt(s / n) : 0;
    }

    /// <summary>Magnitude of the Hann-windowed Fourier sum of one channel at <paramref name="f"/> Hz.</summary>
    public static double Magnitud(ReadOnlySpan<float> x, int canales, int frecuencia, double f)
    {
        int n = x.Length / canales;
        if (n < 2) return 0;
        // A rotating phasor for the tone and one for the window: no sine per sample.
        double w = 2 * Math.PI * f / frecuencia, c = Math.Cos(w), s = Math.Sin(w);
        double wv = 2 * Math.PI / (n - 1), cv = Math.Cos(wv), sv = Math.Sin(wv);
        double re = 0, im = 0, pr = 1, pi = 0, vr = 1, vi = 0;
        for (int k = 0; k < n; k++)
        {
            double v = 0.5 - 0.5 * vr;
            double a = x[k * canales] * v;
            re += a * pr;
            im -= a * pi;
            (pr, pi) = (pr * c - pi * s, pr * s + pi * c);
            (vr, vi) = (vr * cv - vi * sv, vr * sv + vi * cv);
        }
        return Math.Sqrt(re * re + im * im) / n;
    }

    /// <summary>The frequency of the strongest component between <paramref name="desde"/> and <paramref name="hasta"/> Hz, to about <paramref name="paso"/>/10.</summary>
    public static double Pico(ReadOnlySpan<float> x, int canales, int frecuencia, double desde, double hasta, double paso = 0.5)
    {
        double mejor = desde, max = -1;
        for (double f = desde; f <= hasta; f += paso)
        {
            double m = Magnitud(x, canales, frecuencia, f);
            if (m > max) { max = m; mejor = f; }
        }
        // A parabola through the top and its neighbours places the peak between the steps.
        double a = Magnitud(x, canales, frecuencia, mejor - paso), b = max, c = Magnitud(x, canales, frecuencia, mejor + paso);
        double den = a - 2 * b + c;
        return den < 0 ? mejor + 0.5 * paso * (a - c) / den : mejor;
    }

    /// <summary>Share of the power between 20 Hz and 4 kHz that lies in <paramref name="desde"/>..<paramref name="hasta"/> Hz (10 Hz steps).</summary>
    public static double Banda(ReadOnlySpan<float> x, int canales, int frecuencia, double desde, double hasta)
    {
        double dentro = 0, todo = 0;
        for (double f = 20; f <= 4000; f += 10)
        {
            double m = Magnitud(x, canales, frecuencia, f);
            todo += m * m;
            if (f >= desde && f <= hasta) dentro += m * m;
        }
        return todo > 0 ? dentro / todo : 0;
    }

    /// <summary>Writes interleaved float samples as a 32-bit float WAV file.</summary>
    public static void Wav(string ruta, ReadOnlySpan<float> x, int canales, int frecuencia)
    {
        using var f = new BinaryWriter(File.Create(ruta));
        int bytes = x.Length * 4;
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)3); f.Write((short)canales);
        f.Write(frecuencia); f.Write(frecuencia * canales * 4); f.Write((short)(canales * 4)); f.Write((short)32);
        f.Write("data"u8); f.Write(bytes);
        foreach (float v in x) f.Write(v);
    }

    /// <summary>Raw little-endian 32-bit float samples, as a sound server records them.</summary>
    public static float[] Crudo(string ruta)
    {
        var b = File.ReadAllBytes(ruta);
        var x = new float[b.Length / 4];
        Buffer.BlockCopy(b, 0, x, 0, x.Length * 4);
        return x;
    }
}
