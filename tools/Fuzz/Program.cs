/*
 * Chooses between writing the seed corpus, replaying saved inputs and fuzzing one target, by the
 * first argument. Replay catches what a target throws and counts it, while fuzzing lets it escape
 * to SharpFuzz as a finding. The exit code is 0 for success, 1 for failed replays and 2 for wrong
 * usage.
 */
using Fuzz;
using SharpFuzz;

// fuzz.sh runs the targets under afl-fuzz; "probar" runs them once over files, to replay a finding.
string uso = "uso: Fuzz mapa|preferencias   (bajo afl-fuzz)\n" +
             "     Fuzz semillas CARPETA        (escribe el corpus inicial)\n" +
             "     Fuzz probar mapa|preferencias ARCHIVO|CARPETA...";
if (args.Length == 0) { Console.Error.WriteLine(uso); return 2; }

// The result is the memory a run allocated; preferencias measures none and gives 0. Null marks an
// unknown name, which ends in the usage text.
Func<byte[], long>? Objetivo(string nombre) => nombre switch
{
    "mapa" => Objetivos.Mapa,
    "preferencias" => d => { Objetivos.Preferencias(d); return 0; },
    _ => null,
};

switch (args[0])
{
    case "semillas" when args.Length == 2:
        Semillas.Escribir(args[1]);
        return 0;
    case "probar" when args.Length >= 3 && Objetivo(args[1]) is { } probar:
    {
        int fallos = 0, casos = 0;
        double factor = 0;
        var archivos = args.Skip(2).SelectMany(a => Directory.Exists(a) ? Directory.GetFiles(a, "*", SearchOption.AllDirectories) : [a]);
        foreach (var archivo in archivos.Where(a => Path.GetFileName(a) != "README.txt").Order(StringComparer.Ordinal))
        {
            byte[] datos = File.ReadAllBytes(archivo);
            casos++;
            // A factor of 1 is the whole allowance; the fixed part keeps the divisor above zero
            // for an empty file.
            try { factor = Math.Max(factor, probar(datos) / (Objetivos.FactorMemoria * (double)datos.Length + Objetivos.MemoriaFija)); }
            catch (Exception e)
            {
                fallos++;
                Console.WriteLine($"{archivo}: {e.GetType().FullName}: {e.Message}");
            }
        }
        Objetivos.Limpiar();
        Console.WriteLine($"{casos} casos, {fallos} fallos" + (args[1] == "mapa" ? $", memoria hasta {factor:P1} de lo permitido ({Objetivos.FactorMemoria} veces el archivo y 1 MiB)" : ""));
        return fallos == 0 ? 0 : 1;
    }
    default:
        if (args.Length != 1 || Objetivo(args[0]) is not { } objetivo) { Console.Error.WriteLine(uso); return 2; }
        var buffer = new MemoryStream();
        Fuzzer.Run(s =>
        {
            // Emptying the buffer also rewinds it, so no bytes of the previous input remain.
            buffer.SetLength(0);
            s.CopyTo(buffer);
            objetivo(buffer.ToArray());
        });
        Objetivos.Limpiar();
        return 0;
}
