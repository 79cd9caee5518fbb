using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vialuz.Sonido;

namespace Vialuz.Bench;

/// <summary>
/// "sonido coste [SEGUNDOS]": what the engine sound costs the audio thread: seconds of audio at
/// 48 kHz rendered in 512-frame stereo buffers, by the bare filter and by the source's whole
/// callback (silence, filter, gains), as a share of the audio's own duration (the budget: 1 %
/// of one core), and the bytes allocated (budget 0).
/// "sonido wav ARCHIVO": the real game headless on the mountain, a scripted drive (idle, launch
/// through the gears, nitro, a handbrake slide) rendered frame by frame as the device would hear
/// it, written to a WAV file, with the firing frequency found in it beside the engine speed at
/// five moments and the squeal band during the slide.
/// </summary>
public static class SonidoBench
{
    const int Hz = 48000, Trozo = 512;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Coste(int segundos)
    {
        var s = new StringBuilder();
        s.AppendLine(Inv, $"sonido coste: {segundos} s de audio a {Hz} Hz en buffers de {Trozo} cuadros estéreo ({Trozo * 1000.0 / Hz:F2} ms cada uno); presupuesto: 1 % de un núcleo, 0 B");
        var motor = new Engine(e =>
        {
            var o = e.CreateObject("Carro");
            o.AddComponent<AudioSource>();
            o.AddComponent<MotorSonido>();
        });
        motor.Frame(0f);
        var m = motor.Scene.FindObjectOfType<MotorSonido>()!;
        var fuente = m.fuente!;
        m.rpm = 5200f; m.gas = 1f; m.chillido = 0.7f; m.nitro = 1f;
        var x = new float[Trozo * 2];
        int buffers = segundos * Hz / Trozo;
        double Medir(Action<float[]> uno, out long bytes)
        {
            for (int i = 0; i < 200; i++) uno(x);
            var veces = new double[5];
            bytes = 0;
            for (int r = 0; r < veces.Length; r++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < buffers; i++) uno(x);
                veces[r] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            Array.Sort(veces);
            return veces[veces.Length / 2];
        }
        foreach (var (nombre, uno) in new (string, Action<float[]>)[]
        {
            ("filtro de MotorSonido", b => { Array.Clear(b); m.Filtro(b, 2); }),
            ("callback de la fuente (silencio, filtro, ganancias)", b => fuente.Render(b, 2)),
        })
        {
            double t = Medir(uno, out long bytes);
            double fraccion = t / segundos;
            s.AppendLine(Inv, $"  {nombre}: {t * 1000.0 / segundos:F3} ms por segundo de audio = {fraccion:P3} de un núcleo = {fraccion / 0.01:F3}× el presupuesto; {t / buffers * 1e6:F2} µs por buffer = {t / buffers / (Trozo / (double)Hz):P3} de su duración; {bytes} B asignados en {5 * buffers} buffers");
        }
        return s.ToString();
    }

    /// <summary>Idle, full throttle through the gears, nitro, a lift, a handbrake slide to the right, then off.</summary>
    public const string Guion = "0:,3:a,9:an,11.5:,12:md,14.5:";

    public static string Wav(string archivo)
    {
        return Grabar(archivo);
    }

    static string Grabar(string archivo)
    {
        var motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = "montana", Guion = Arnes.LeerGuion(Guion) });
        if (HeadlessHost.RunUntil(motor, () => Juego.yo is { cargando: false } j && j.Engine == motor, 60) < 0)
            throw new InvalidOperationException("the mountain did not finish loading");
        // The sound starts in the car's first frame.
        HeadlessHost.RunFrames(motor, 1);
        var carro = Juego.yo!.jugador!;
        var sonido = carro.GetComponent<MotorSonido>()!;
        var fuente = sonido.fuente!;
        const int PorCuadro = Hz / 60;
        const double Segundos = 17;
        int cuadros = (int)(Segundos * 60);
        var audio = new float[cuadros * PorCuadro * 2];
        var rpm = new float[cuadros];
        var chillido = new float[cuadros];
        var kmh = new float[cuadros];
        for (int i = 0; i < cuadros; i++)
        {
            HeadlessHost.RunFrames(motor, 1);
            rpm[i] = carro.rpm;
            chillido[i] = sonido.chillido;
            kmh[i] = carro.Kmh;
            fuente.Render(audio.AsSpan(i * PorCuadro * 2, PorCuadro * 2), 2);
        }
        Senal.Wav(archivo, audio, 2, Hz);

        var s = new StringBuilder();
        s.AppendLine(Inv, $"sonido wav: {Segundos} s de manejo en la montaña → {Path.GetFullPath(archivo)} (estéreo, {Hz} Hz, float de 32 bits)");
        s.AppendLine("  momento                    t (s)   rpm    km/h  esperado (Hz)  medido (Hz)  error   RMS     pico 20–2000 Hz");
        foreach (var (nombre, t) in new[] { ("ralentí", 2.0), ("arranque", 3.6), ("en marcha", 8.5), ("nitro", 10.5), ("derrape con freno de mano", 12.45) })
        {
            // 0.1 s around the moment (longer at idle, for 20 periods of the rumble); the engine
            // speed the car had over those frames, as firings a second.
            double medio = Math.Max(0.05, 10.0 / (rpm[(int)(t * 60)] / 60 * 3));
            int c0 = (int)((t - medio) * 60), c1 = (int)((t + medio) * 60);
            double r = 0;
            for (int c = c0; c < c1; c++) r += rpm[c];
            r /= c1 - c0;
            double f = r / 60 * 3;
            var trozo = audio.AsSpan(c0 * PorCuadro * 2, (c1 - c0) * PorCuadro * 2);
            double medido = Senal.Pico(trozo, 2, Hz, 0.8 * f, 1.25 * f, 0.25);
            double dominante = Senal.Pico(trozo, 2, Hz, 20, 2000, 2);
            s.AppendLine(Inv, $"  {nombre,-26} {t,5:F2} {r,6:F0} {kmh[(int)(t * 60)],7:F0} {f,14:F1} {medido,12:F1} {(medido - f) / f,6:P2} {Senal.Rms(trozo, 2),7:F4} {dominante,10:F0}");
        }
        int d0 = (int)(12.5 * 60), d1 = (int)(14.0 * 60), a0 = (int)(7.5 * 60), a1 = (int)(9.0 * 60);
        double Media(float[] v, int i0, int i1) { double z = 0; for (int i = i0; i < i1; i++) z += v[i]; return z / (i1 - i0); }
        double bandaDerrape = Senal.Banda(audio.AsSpan(d0 * PorCuadro * 2, (d1 - d0) * PorCuadro * 2), 2, Hz, 760, 1040);
        double bandaAntes = Senal.Banda(audio.AsSpan(a0 * PorCuadro * 2, (a1 - a0) * PorCuadro * 2), 2, Hz, 760, 1040);
        s.AppendLine(Inv, $"  chillido: banda 780–1020 Hz (±20) = {bandaDerrape:P1} de la potencia en el derrape (12,5–14 s, chillido medio {Media(chillido, d0, d1):F2}) frente a {bandaAntes:P1} acelerando (7,5–9 s, chillido medio {Media(chillido, a0, a1):F2})");
        return s.ToString();
    }
}
