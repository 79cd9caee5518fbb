/*
 * Runs the compiler and sets the exit code: 0 for success, 2 for argument errors or help, 1 for
 * the other listed failures.
 */
using MapaCiudad;

try
{
    var opciones = Opciones.Leer(args);
    new Compilador(opciones, Console.Out).Compilar();
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException)
{
    Console.Error.WriteLine($"MapaCiudad: {e.Message}");
    return 1;
}
