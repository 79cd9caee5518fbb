using BenchmarkDotNet.Running;

namespace Vialuz.Bench;

public static class Program
{
    /// <summary>
    /// "informe MAPA" prints what a built world holds; "etapas MAPA N" gives each build stage's median over N
    /// builds; "minimapa MAPA ARCHIVO" saves its minimap as a PNG; "cuadro MAPA POSE N" measures rendering in a hidden window; "reflejo MAPA N" what the probe's refresh costs a frame; "carros N" runs N race steps by hand; "pasos N", "traspaso MAPA" and "primeros MAPA" give the physics figures (see PasosFisica); anything else runs the BenchmarkDotNet suites.
    /// </summary>
    public static int Main(string[] args)
    {
        AppIdentity.Current = Programa.Identidad;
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
            // etapas [MAPA] [VECES]: builds the world again and again in one process and prints each
            // stage's median, so the first build's loading and compiling do not count.
            string mapa = args.Length > 1 ? args[1] : "bogota";
            int veces = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 15;
            var tiempos = new Dictionary<string, List<double>>();
            for (int i = 0; i <= veces; i++)
            {
                var reloj = System.Diagnostics.Stopwatch.StartNew();
                var m = Escenario.ConstruirMundo(mapa);
                double total = reloj.Elapsed.TotalMilliseconds;
                if (i == 0) continue;
                foreach (var (etapa, ms) in m.tiempos.Append(("total", total)))
                {
                    if (!tiempos.TryGetValue(etapa, out var lista)) tiempos[etapa] = lista = new();
                    lista.Add(ms);
                }
            }
            foreach (var (etapa, lista) in tiempos)
            {
                lista.Sort();
                Console.WriteLine($"{etapa,-18} {lista[lista.Count / 2],9:0.0} ms");
            }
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
