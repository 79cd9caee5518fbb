using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "vigilia [MAPA|ambos] [MINUTOS] [CAMBIOS]": hours of play, shortened. The real game headless
/// at 60 frames a second for MINUTOS simulated minutes on each map: races back to back with the
/// autopilot on the player's car, the traffic about, every sound source's filter rendered each
/// frame into a buffer no device reads, and the game's own update check every two minutes
/// against a loopback server announcing this same version. Twice a simulated second every car's
/// pose must be finite; every line the engine logs with an exception counts as one. The process
/// memory (after a full collection, and resident), the scene's objects and components, the
/// physics bodies and the meshes and textures the scene holds (what a window would keep on the
/// GPU) are printed at the start, the middle and the end, each against its start figure. Then
/// CAMBIOS map switches in a row, each with the same figures once the new world stands.
/// </summary>
public static class VigiliaBench
{
    const float Cuadro = 1f / 60f;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public sealed class Resultado
    {
        public readonly StringBuilder Texto = new();
        public int Excepciones, PosesMalas, Carreras, Consultas, Cambios;
        public readonly List<Muestra> Muestras = new();
    }

    public readonly record struct Muestra(string Momento, double HeapMB, double ResidenteMB, int Objetos, int Componentes, int Cuerpos, int Mallas, int Texturas);

    public static string Correr(string mapas, int minutos, int cambios) => Medir(mapas, minutos, cambios).Texto.ToString();

    public static Resultado Medir(string mapas, int minutos, int cambios)
    {
        var r = new Resultado();
        string carpeta = Directory.CreateTempSubdirectory("vialuz-vigilia-").FullName;
        var antes = (Preferences.Shared, Servidor.Base, Servidor.LoopbackPermitido);
        using var servidor = new ServidorLocal();
        try
        {
            Preferences.Shared = new Preferences(carpeta);
            Preferences.Shared.SetString("giro", "botones");
            Servidor.Base = servidor.Base;
            Servidor.LoopbackPermitido = true;
            r.Texto.AppendLine(Inv, $"vigilia: {minutos} min simulados por mapa a 60 cuadros/s, carreras seguidas con piloto automático, tráfico, sonido a un búfer sin dispositivo, consulta de actualización cada 2 min a {servidor.Base}");
            foreach (string mapa in mapas == "ambos" ? new[] { "montana", "bogota" } : new[] { mapas })
                Mapa(r, mapa, minutos, servidor);
            if (cambios > 0) Cambios(r, cambios);
            r.Texto.AppendLine(Inv, $"total: {r.Excepciones} excepciones, {r.PosesMalas} poses no finitas, {r.Carreras} carreras terminadas, {r.Consultas} consultas de actualización servidas, {r.Cambios} cambios de mapa");
        }
        finally
        {
            (Preferences.Shared, Servidor.Base, Servidor.LoopbackPermitido) = antes;
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
        return r;
    }

    static Engine Arrancar(string mapa, Resultado r)
    {
        var motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = mapa, PilotoAutomatico = true });
        motor.Log.Sink = l => Registrar(r, l);
        if (HeadlessHost.RunUntil(motor, () => Juego.yo is { cargando: false } j && j.Engine == motor, 60 * 60, Cuadro) < 0)
            throw new InvalidOperationException($"\"{mapa}\" did not finish loading: {Juego.yo?.fallo}");
        HeadlessHost.RunFrames(motor, 2, Cuadro);
        return motor;
    }

    static void Registrar(Resultado r, string linea)
    {
        if (!linea.Contains("Exception", StringComparison.Ordinal)) return;
        if (r.Excepciones++ < 5) r.Texto.AppendLine("  ! " + linea.Split('\n')[0]);
    }

    static void Mapa(Resultado r, string mapa, int minutos, ServidorLocal servidor)
    {
        // The first check goes out while the world loads.
        int consultas0 = servidor.Pedidos, carreras0 = r.Carreras, evento = 0;
        var motor = Arrancar(mapa, r);
        var carrera = Juego.yo!.carrera!;
        var fuentes = new List<AudioSource>();
        var buffer = new float[2 * 48000 / 60];
        int cuadros = minutos * 60 * 60;
        var reloj = Stopwatch.StartNew();
        Muestra inicio = default;
        for (int i = 0; i <= cuadros; i++)
        {
            if (carrera.fase == Fase.Libre) carrera.Empezar(carrera.Eventos[evento++ % carrera.Eventos.Count], Vialuz.Carrera.Rivales);
            else if (carrera.fase == Fase.Resultados) { r.Carreras++; carrera.Terminar(); }
            try { HeadlessHost.RunFrames(motor, 1, Cuadro); }
            catch (Exception e) { Registrar(r, "frame: " + e); }
            if (i % 60 == 0) Fuentes(motor, fuentes);
            foreach (var f in fuentes) if (!f.GameObject.IsDestroyed) f.Render(buffer, 2);
            if (i % 30 == 0) r.PosesMalas += PosesMalas(motor);
            if (i == 60 * 60) { inicio = Tomar(motor, "1 min"); r.Muestras.Add(inicio); }
            if (i == cuadros / 2 || i == cuadros)
            {
                var m = Tomar(motor, i == cuadros ? $"{minutos} min" : $"{minutos / 2.0:0.#} min");
                r.Muestras.Add(m);
            }
        }
        double real = reloj.Elapsed.TotalSeconds;
        r.Consultas += servidor.Pedidos - consultas0;
        r.Texto.AppendLine(Inv, $"{mapa}: {minutos * 60} s simulados en {real:0} s reales ({minutos * 60 / real:0.0}× tiempo real); {r.Carreras - carreras0} carreras, {servidor.Pedidos - consultas0} consultas de actualización");
        foreach (var m in r.Muestras.Skip(r.Muestras.Count - 3)) r.Texto.AppendLine(Linea(m, inicio));
    }

    static void Cambios(Resultado r, int cambios)
    {
        var motor = Arrancar("montana", r);
        Juego.yo!.arnes.Mapa = null;
        // Each figure against the first time the same map stood.
        var primera = new Dictionary<string, Muestra> { ["montana"] = Tomar(motor, "0: montana") };
        r.Muestras.Add(primera["montana"]);
        r.Texto.AppendLine(Inv, $"{cambios} cambios de mapa seguidos (IR A BOGOTÁ / IR A LA MONTAÑA), cifras con el mundo nuevo en pie, frente a la primera vez de ese mapa:");
        r.Texto.AppendLine(Linea(primera["montana"], primera["montana"]));
        for (int k = 1; k <= cambios; k++)
        {
            string otro = Juego.yo!.mundo!.nombreMapa == "bogota" ? "montana" : "bogota";
            Juego.yo!.carrera!.CambiarMapa(otro);
            HeadlessHost.RunFrames(motor, 1, Cuadro);
            if (HeadlessHost.RunUntil(motor, () => Juego.yo is { cargando: false } j && j.Engine == motor && j.mundo?.nombreMapa == otro, 60 * 60, Cuadro) < 0)
                throw new InvalidOperationException($"the switch to \"{otro}\" did not finish: {Juego.yo?.fallo}");
            HeadlessHost.RunFrames(motor, 120, Cuadro);
            r.Cambios++;
            var m = Tomar(motor, $"{k}: {otro}");
            r.Muestras.Add(m);
            primera.TryAdd(otro, m);
            r.Texto.AppendLine(Linea(m, primera[otro]));
        }
    }

    static void Fuentes(Engine motor, List<AudioSource> fuentes)
    {
        fuentes.Clear();
        foreach (var o in motor.Scene.AllObjects())
            foreach (var c in o.Components)
                if (c is AudioSource s) fuentes.Add(s);
    }

    static bool Finito(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finito(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Cars (the player's, the rivals', the traffic's) whose position, rotation or speed is not a number.</summary>
    static int PosesMalas(Engine motor)
    {
        int malas = 0;
        foreach (var o in motor.Scene.AllObjects())
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb == null || rb.IsKinematic && o.GetComponent<Vialuz.Vehiculo>() == null) continue;
            if (!Finito(rb.Position) || !Finito(rb.Rotation) || !Finito(rb.Velocity)) malas++;
        }
        return malas;
    }

    static Muestra Tomar(Engine motor, string momento)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(true) / 1048576.0;
        double residente = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        int objetos = 0, componentes = 0;
        var mallas = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var texturas = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var o in motor.Scene.AllObjects())
        {
            objetos++;
            foreach (var c in o.Components)
            {
                componentes++;
                if (c is MeshRenderer mr)
                {
                    if (mr.Mesh != null) mallas.Add(mr.Mesh);
                    foreach (var mat in mr.Materials) if (mat?.MainTexture != null) texturas.Add(mat.MainTexture);
                }
                else if (c is ParticleSystem ps && ps.Material?.MainTexture != null) texturas.Add(ps.Material.MainTexture);
            }
        }
        return new Muestra(momento, heap, residente, objetos, componentes, motor.Physics.BodyCount, mallas.Count, texturas.Count);
    }

    static string Linea(Muestra m, Muestra a) => string.Format(Inv,
        "  {0,-14} heap {1,7:0.0} MB ({2:0.000}×)  residente {3,7:0.0} MB ({4:0.000}×)  objetos {5,6} ({6:0.000}×)  componentes {7,6}  cuerpos {8,5} ({9:0.000}×)  mallas {10,5}  texturas {11,3}",
        m.Momento, m.HeapMB, m.HeapMB / a.HeapMB, m.ResidenteMB, m.ResidenteMB / a.ResidenteMB, m.Objetos, m.Objetos / (double)a.Objetos,
        m.Componentes, m.Cuerpos, m.Cuerpos / (double)Math.Max(1, a.Cuerpos), m.Mallas, m.Texturas);

    /// <summary>A loopback HTTP server that announces this very version, so no update page opens; it counts the checks.</summary>
    sealed class ServidorLocal : IDisposable
    {
        readonly HttpListener oyente;
        int pedidos;

        public ServidorLocal()
        {
            (oyente, Base) = Soporte.Loopback.Abrir();
            _ = Task.Run(Escuchar);
        }

        public string Base { get; }
        public int Pedidos => Volatile.Read(ref pedidos);

        async Task Escuchar()
        {
            byte[] manifiesto = Encoding.UTF8.GetBytes(
                $"{{\"versionCode\": {VersionJuego.Codigo}, \"versionName\": \"{VersionJuego.Nombre}\", \"novedades\": \"\", \"url\": \"https://127.0.0.1/tivolo/apk/Vialuz.tar.gz\", \"sha256\": \"{new string('0', 64)}\"}}");
            while (oyente.IsListening)
            {
                HttpListenerContext c;
                try { c = await oyente.GetContextAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref pedidos);
                c.Response.ContentType = "application/json";
                c.Response.ContentLength64 = manifiesto.Length;
                await c.Response.OutputStream.WriteAsync(manifiesto);
                c.Response.Close();
            }
        }

        public void Dispose()
        {
            try { oyente.Stop(); oyente.Close(); } catch (Exception) { }
        }
    }
}
