using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "efectos [CUADROS]": six cars sliding at once, every wheel at a slip of 1.5 (most smoke, the
/// darkest marks) with its contact running round a circle at 14 m/s (a mark segment per wheel
/// per frame) and the nitro flames burning, each frame a 60th of a second. The cars are the
/// game's own (<see cref="Juego.CrearCarro"/>), held still with their drive step off, so the
/// frame holds the effects and little else. Reports, against the 60 fps budget: the frame with
/// the effects and without them (the same six cars, the effects switched off), the billboards the
/// renderer writes for the particles, and the bytes per frame; with a display, the same in a
/// hidden window, where the frame also sends the particles' quads and the marks' changed slots.
/// </summary>
public static class EfectosBench
{
    const double Presupuesto = 1000.0 / 60.0;
    const int Previos = 240;
    const int Carros = 6;
    const float Radio = 6f, Rapidez = 14f;

    /// <summary>The six cars of one run and the state their wheels are given each frame.</summary>
    sealed class Pista
    {
        public readonly List<Carro> carros = new();
        public readonly List<ParticleSystem> sistemas = new();
        public float t;

        public void Poblar(Scene escena, bool conEfectos)
        {
            var juego = escena.CreateObject("Juego").AddComponent<Juego>();
            juego.Enabled = false; // only its car routine is wanted
            for (int k = 0; k < Carros; k++)
            {
                var c = juego.CrearCarro(k == 0 ? Tipo.Deportivo : Tipo.GT, Juego.Pinturas[k], new Vec3(k * 25f, 0.6f, 0f), Quat.Identity, conSonido: false);
                c.rb!.IsKinematic = true;
                c.Enabled = false;
                c.GetComponent<Efectos>()!.Enabled = conEfectos;
                carros.Add(c);
            }
            var camara = escena.CreateObject("Camara");
            camara.AddComponent<Camera>().FarClip = 400f;
            camara.Transform.Position = new Vec3(62f, 14f, -40f);
            camara.Transform.Rotation = Mathx.LookRotation(new Vec3(62f, 0f, 0f) - camara.Transform.Position, Vec3.UnitY);
        }

        /// <summary>Every wheel sliding round its circle; the car's own step would write the same fields.</summary>
        public void Deslizar(float dt)
        {
            t += dt;
            float w = Rapidez / Radio;
            for (int k = 0; k < carros.Count; k++)
            {
                var c = carros[k];
                Vec3 centro = c.Transform.Position;
                c.velocidad = Rapidez;
                c.usandoNitro = true;
                for (int i = 0; i < 4; i++)
                {
                    float a = t * w + i * MathF.PI / 2f;
                    c.derrape[i] = 1.5f;
                    c.enSuelo[i] = true;
                    c.contacto[i] = centro + new Vec3(Radio * MathF.Cos(a), -0.6f, Radio * MathF.Sin(a));
                }
            }
        }

        public void Recoger()
        {
            foreach (var c in carros)
                if (c.GetComponent<Efectos>() is { Enabled: true } e)
                    sistemas.AddRange(e.humo.Concat(e.fuego).Select(s => s!));
        }
    }

    readonly record struct Corrida(double[] ms, double bytesPorCuadro, int particulas, double marcasPorCuadro);

    /// <summary>Headless: each frame timed on its own, the bytes over the whole run.</summary>
    static Corrida SinVentana(bool conEfectos, int cuadros)
    {
        Marcas.Limpiar();
        var pista = new Pista();
        var motor = new Engine(s => pista.Poblar(s, conEfectos));
        motor.Time.FixedDelta = 0.01f;
        for (int i = 0; i < Previos; i++) { pista.Deslizar(1f / 60f); motor.Frame(1f / 60f); }
        var ms = new double[cuadros];
        long puestos = 0;
        long antes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cuadros; i++)
        {
            int previo = Marcas.siguiente;
            long t0 = Stopwatch.GetTimestamp();
            pista.Deslizar(1f / 60f);
            motor.Frame(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            puestos += (Marcas.siguiente - previo + Marcas.Max) % Marcas.Max;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - antes;
        pista.Recoger();
        int vivas = pista.sistemas.Sum(s => s.ParticleCount);
        return new Corrida(ms, bytes / (double)cuadros, vivas, puestos / (double)cuadros);
    }

    /// <summary>The renderer's side of the particles: every system's quads, farthest first, from the bench's camera.</summary>
    static (double[] ms, double bytes) Billboards(int cuadros)
    {
        Marcas.Limpiar();
        var pista = new Pista();
        var motor = new Engine(s => pista.Poblar(s, true));
        for (int i = 0; i < Previos; i++) { pista.Deslizar(1f / 60f); motor.Frame(1f / 60f); }
        pista.Recoger();
        var camara = motor.Scene.FindObjectOfType<Camera>()!.Transform;
        int max = pista.sistemas.Max(s => s.MaxParticles) * ParticleSystem.VerticesPerQuad;
        var pos = new Vec3[max];
        var uv = new Vec2[max];
        var col = new Rgba[max];
        var ms = new double[cuadros];
        long antes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cuadros; i++)
        {
            pista.Deslizar(1f / 60f);
            motor.Frame(1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            foreach (var s in pista.sistemas) s.WriteBillboards(camara.Right, camara.Up, camara.Position, pos, uv, col);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - antes) / (double)cuadros);
    }

    /// <summary>In a hidden window: the whole frame and its 3-D drawing, the bytes of the game thread between frames.</summary>
    enum Modo { Sin, Con, SoloMarcas, MarcasEnteras }

    static (double[] cuadro, double[] dibujo, double bytes) EnVentana(bool conEfectos, int cuadros, int ancho, int alto) =>
        EnVentana(conEfectos ? Modo.Con : Modo.Sin, cuadros, ancho, alto);

    /// <summary>
    /// <see cref="Modo.SoloMarcas"/>: the particles simulated but not drawn, so the frame shows
    /// what the marks cost; <see cref="Modo.MarcasEnteras"/> the same with the whole ring sent
    /// every frame, as before only the changed slots were.
    /// </summary>
    static (double[] cuadro, double[] dibujo, double bytes) EnVentana(Modo modo, int cuadros, int ancho, int alto)
    {
        bool conEfectos = modo != Modo.Sin;
        Marcas.Limpiar();
        var pista = new Pista();
        var cuadro = new List<double>(cuadros);
        var dibujo = new List<double>(cuadros);
        long bytes = 0, previo = 0, antes = 0;
        int n = 0;
        var motor = new Engine(s => pista.Poblar(s, conEfectos), ancho, alto);
        motor.Time.FixedDelta = 0.01f;
        int codigo = WindowHost.Run(motor, new WindowOptions
        {
            Title = "Vialuz (efectos)", Width = ancho, Height = alto, Hidden = true, FrameSeconds = 1f / 60f,
            BeforeFrame = _ =>
            {
                pista.Deslizar(1f / 60f);
                if (modo is Modo.SoloMarcas or Modo.MarcasEnteras)
                    foreach (var c in pista.carros)
                    {
                        var e = c.GetComponent<Efectos>()!;
                        foreach (var ps in e.humo) if (ps != null) ps.Material = null;
                        foreach (var ps in e.fuego) if (ps != null) ps.Material = null;
                    }
                if (modo == Modo.MarcasEnteras) Marcas.malla?.Changed();
            },
            AfterFrame = (m, stats) =>
            {
                long ahora = Stopwatch.GetTimestamp(), asignado = GC.GetAllocatedBytesForCurrentThread();
                if (++n > Previos)
                {
                    cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                    dibujo.Add(stats.DrawMs);
                    bytes += asignado - antes;
                }
                previo = ahora;
                antes = asignado;
                m.Screen.TargetFrameRate = 0;
            },
            QuitWhen = _ => cuadro.Count >= cuadros,
        });
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");
        return ([.. cuadro], [.. dibujo], bytes / (double)Math.Max(1, cuadro.Count));
    }

    public static string Medir(int cuadros)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.AppendLine(inv, $"efectos: {Carros} carros deslizando a la vez (24 ruedas a derrape 1,5, {Rapidez} m/s, nitro), {cuadros} cuadros de 1/60 s tras {Previos}; presupuesto {Presupuesto:0.00} ms y 0 B por cuadro");
        var sin = SinVentana(false, cuadros);
        var con = SinVentana(true, cuadros);
        var sin2 = SinVentana(false, cuadros);
        double mSin = Math.Min(Mediana(sin.ms), Mediana(sin2.ms)), mCon = Mediana(con.ms);
        s.AppendLine(inv, $"  sin ventana  cuadro sin efectos {mSin,7:0.000} ms ×{mSin / Presupuesto:0.0000} del presupuesto   con efectos {mCon,7:0.000} ms ×{mCon / Presupuesto:0.0000}");
        s.AppendLine(inv, $"               los efectos y las marcas: {mCon - mSin,7:0.000} ms por cuadro ×{(mCon - mSin) / Presupuesto:0.0000} del presupuesto; p90 con efectos {Percentil(con.ms, 0.9):0.000} ms");
        s.AppendLine(inv, $"               {con.particulas} partículas vivas en 36 sistemas, {con.marcasPorCuadro:0} segmentos de marca por cuadro (el anillo de {Marcas.Max} da la vuelta cada {Marcas.Max / con.marcasPorCuadro:0} cuadros)");
        s.AppendLine(inv, $"               bytes por cuadro: con efectos {con.bytesPorCuadro:0.0}, sin {sin.bytesPorCuadro:0.0}");
        var (bb, bbBytes) = Billboards(cuadros);
        s.AppendLine(inv, $"  billboards   los 36 sistemas ordenados del fondo al frente {Mediana(bb),7:0.000} ms ×{Mediana(bb) / Presupuesto:0.0000} del presupuesto, {bbBytes:0.0} B por cuadro");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            s.AppendLine("  en ventana: sin pantalla (corre el bench bajo xvfb-run)");
            return s.ToString();
        }
        // The same frames in a small window: the pixels the smoke covers cost far less there, the
        // work of writing and sending the quads and marks is the same.
        foreach (var (ancho, alto) in new[] { (1280, 720), (320, 180) })
        {
            var (vSin, dSin, bSin) = EnVentana(false, cuadros, ancho, alto);
            var (vCon, dCon, bCon) = EnVentana(true, cuadros, ancho, alto);
            double cs = Mediana(vSin), cc = Mediana(vCon), ds = Mediana(dSin), dc = Mediana(dCon);
            s.AppendLine(inv, $"  ventana {ancho}×{alto}: cuadro sin efectos {cs,7:0.000} ms ×{cs / Presupuesto:0.000}   con efectos {cc,7:0.000} ms ×{cc / Presupuesto:0.000}   diferencia ×{(cc - cs) / Presupuesto:0.000} del presupuesto");
            s.AppendLine(inv, $"               dibujo 3-D sin {ds,7:0.000} ms, con {dc,7:0.000} ms (diferencia ×{(dc - ds) / Presupuesto:0.000}); bytes por cuadro: con {bCon:0.0}, sin {bSin:0.0}");
        }
        var (mSolo, dSolo, bSolo) = EnVentana(Modo.SoloMarcas, cuadros, 1280, 720);
        var (mEnt, dEnt, _) = EnVentana(Modo.MarcasEnteras, cuadros, 1280, 720);
        s.AppendLine(inv, $"  solo marcas (humo y llamas sin dibujar), 1280×720: cuadro {Mediana(mSolo),7:0.000} ms ×{Mediana(mSolo) / Presupuesto:0.000}, dibujo 3-D {Mediana(dSolo),7:0.000} ms ×{Mediana(dSolo) / Presupuesto:0.0000}, {bSolo:0.0} B por cuadro");
        s.AppendLine(inv, $"               el anillo entero cada cuadro en vez de los puestos nuevos: cuadro {Mediana(mEnt),7:0.000} ms, dibujo 3-D {Mediana(dEnt),7:0.000} ms (×{Mediana(dEnt) / Mediana(dSolo):0.00} del envío parcial)");
        s.Append(inv, $"  (mesa_glthread={Environment.GetEnvironmentVariable("mesa_glthread") ?? "sin definir"}; sin GPU, llvmpipe pinta cada píxel del humo en la CPU: en la ventana grande pesa el relleno, no la simulación)");
        return s.ToString();
    }

    static double Mediana(double[] v)
    {
        var o = v.Order().ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }

    static double Percentil(double[] v, double p)
    {
        var o = v.Order().ToArray();
        return o[Math.Clamp((int)(p * (o.Length - 1)), 0, o.Length - 1)];
    }
}
