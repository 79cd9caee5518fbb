using BenchmarkDotNet.Running;

namespace Vialuz.Bench;

public static class Program
{
    /// <summary>
    /// "informe MAPA" prints what a built world holds; "etapas MAPA N" gives each build stage's median over N
    /// builds, warm and cold; "arranque MAPA N" times the game's start from its process's start; "asignacion
    /// MAPA N" counts what driving allocates per frame; "minimapa MAPA ARCHIVO" saves its minimap as a PNG; "cuadro MAPA POSE N" measures rendering in a hidden window beside a bare loop issuing the same draws; "reflejo MAPA N" what the probe's refresh costs a frame; "carros N" runs N race steps by hand; "carrera MAPA E" a whole race and "ia MAPA N" the rivals' driver step (see CarreraBench); "pasos N", "traspaso MAPA" and "primeros MAPA" give the physics figures (see PasosFisica); "efectos N" what smoke, flames and marks of six sliding cars cost a frame; "sonido coste [S]" and "sonido wav ARCHIVO" measure and record the engine sound (see SonidoBench); "trafico MAPA" what the traffic costs a step (see TraficoBench); anything else runs the BenchmarkDotNet suites.
    /// </summary>
    public static int Main(string[] args)
    {
        AppIdentity.Current = Programa.Identidad;
        if (args.Length > 0 && args[0] == "sonido") { Console.Write(args.Length > 1 && args[1] == "wav" ? SonidoBench.Wav(args.Length > 2 ? args[2] : "motor.wav") : SonidoBench.Coste(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60)); return 0; }
        // vigilia [MAPA|ambos] [MINUTOS] [CAMBIOS]: a long headless play with races, traffic, sound and update checks (see VigiliaBench).
        if (args.Length > 0 && args[0] == "vigilia") { var v = VigiliaBench.Medir(args.Length > 1 ? args[1] : "ambos", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30, args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10); Console.Write(v.Texto); return v.Excepciones + v.PosesMalas > 0 ? 1 : 0; }
        if (args.Length > 0 && args[0] == "informe")
        {
            string mapa = args.Length > 1 ? args[1] : "montana";
            try
            {
                Console.WriteLine(Informe.DeMundo(mapa));
                return 0;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"No se pudo construir \"{mapa}\": {e.Message}");
                return 1;
            }
        }
        if (args.Length > 0 && args[0] == "etapas")
        {
            // etapas [MAPA] [VECES] [texturas]: each build stage warm (the same process again and
            // again) and cold (a new process each time), and the physics hand-over apart; with
            // "texturas" the cold builds find the materials decoded, as the game's do.
            string mapa = args.Length > 1 ? args[1] : "bogota";
            int veces = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 15;
            Console.Write(EtapasBench.Medir(mapa, veces, args.Length > 3 && args[3] == "texturas"));
            return 0;
        }
        if (args.Length > 0 && args[0] == "etapas-una")
        {
            Console.Write(EtapasBench.Una(args.Length > 1 ? args[1] : "bogota", args.Length > 2 && args[2] == "texturas"));
            return 0;
        }
        if (args.Length > 0 && args[0] == "arranque")
        {
            // arranque [MAPA] [VECES]: the game's start in new processes, next to a bare window's (needs xvfb-run).
            string mapa = args.Length > 1 ? args[1] : "montana";
            int veces = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 7;
            Console.Write(ArranqueBench.Medir(mapa, veces));
            return 0;
        }
        if (args.Length > 0 && args[0] == "asignacion")
        {
            // asignacion [MAPA] [CUADROS]: bytes allocated per frame while driving, headless and in a hidden window.
            string mapa = args.Length > 1 ? args[1] : "montana";
            int cuadros = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1200;
            Console.Write(ConducirBench.Medir(mapa, cuadros));
            return 0;
        }
        if (args.Length > 0 && args[0] == "minimapa")
        {
            // minimapa [MAPA] [ARCHIVO]: the HUD's map picture of a built world, as a PNG.
            string mapa = args.Length > 1 ? args[1] : "bogota";
            string archivo = args.Length > 2 ? args[2] : "minimapa-" + mapa + ".png";
            var m = Escenario.ConstruirMundo(mapa);
            Assets.SavePng(m.mapa!, archivo);
            Console.WriteLine(Path.GetFullPath(archivo));
            return 0;
        }
        if (args.Length > 0 && args[0] == "cuadro")
        {
            // cuadro [MAPA] [x,y,z,rumbo,cabeceo] [CUADROS]
            string mapa = args.Length > 1 ? args[1] : "montana";
            var v = (args.Length > 2 ? args[2] : "0,250,-900,0,12").Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            int n = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 120;
            Console.WriteLine(CuadroBench.Medir(mapa, (new Vec3(v[0], v[1], v[2]), v[3], v[4]), n));
            return 0;
        }
        if (args.Length > 0 && args[0] == "reflejo")
        {
            // reflejo [MAPA] [CUADROS]: frames with and without the probe following the player, beside a bare loop.
            string mapa = args.Length > 1 ? args[1] : "montana";
            int n = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 200;
            Console.WriteLine(ReflejoBench.Medir(mapa, n));
            return 0;
        }
        if (args.Length > 0 && args[0] is "carrera" or "ia") { Console.WriteLine(args[0] == "ia" ? CarreraBench.Ia(args.Length > 1 ? args[1] : "montana", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000) : CarreraBench.Carrera(args.Length > 1 ? args[1] : "montana", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2)); return 0; }
        if (args.Length > 0 && args[0] == "carros")
        {
            // carros [PASOS]: the race step run by hand, to see the cars keep driving and what it costs.
            int pasos = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
            var b = new CarroBench();
            b.Preparar();
            long antes = GC.GetAllocatedBytesForCurrentThread();
            var reloj = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < pasos; i++) b.Paso();
            double ms = reloj.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{pasos} pasos: {ms / pasos:0.000} ms por paso, {(GC.GetAllocatedBytesForCurrentThread() - antes) / (double)pasos:0.0} bytes por paso");
            Console.WriteLine(b.Estado());
            Console.WriteLine(b.Memoria());
            return 0;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "efectos") { Console.WriteLine(EfectosBench.Medir(args.Length > 1 ? int.Parse(args[1], inv) : 600)); return 0; }
        if (args.Length > 0 && args[0] == "pasos")
        {
            // pasos [N] [RONDAS] [PASOS]: the physics step with N cars against a bare library world.
            PasosFisica.Pasos(args.Length > 1 ? int.Parse(args[1], inv) : 6, args.Length > 2 ? int.Parse(args[2], inv) : 7,
                args.Length > 3 ? int.Parse(args[3], inv) : 1000);
            return 0;
        }
        if (args.Length > 0 && args[0] == "traspaso")
        {
            // traspaso [MAPA] [VECES]: the physics taking in a built world.
            PasosFisica.Traspaso(args.Length > 1 ? args[1] : "bogota", args.Length > 2 ? int.Parse(args[2], inv) : 5);
            return 0;
        }
        if (args.Length > 0 && args[0] == "primeros")
        {
            // primeros [MAPA] [PASOS]: the first steps after the hand-over against a minute later.
            PasosFisica.Arranque(args.Length > 1 ? args[1] : "bogota", args.Length > 2 ? int.Parse(args[2], inv) : 400);
            return 0;
        }
        if (args.Length > 0 && args[0] == "trafico")
        {
            // trafico [MAPA] [PASOS] [RONDAS]: the step with 16 traffic vehicles against none, a race-sized field, and the 0.5 s check.
            Console.Write(TraficoBench.Informe(args.Length > 1 ? args[1] : "montana", args.Length > 2 ? int.Parse(args[2], inv) : 1000, args.Length > 3 ? int.Parse(args[3], inv) : 5));
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
