using BenchmarkDotNet.Running;

namespace Vialuz.Bench;

public static class Program
{
    /// <summary>"informe MAPA" prints what a built world holds; anything else runs the benchmarks.</summary>
    public static int Main(string[] args)
    {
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
