using Texturas;

// Writes every texture of the game into <assets>/Texturas; with --mosaico DIR also a 3 × 3
// repetition of each into DIR, to look for seams.
string? mosaico = null, salida = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--mosaico" && i + 1 < args.Length) mosaico = args[++i];
    else if (args[i].StartsWith('-'))
    {
        Console.Error.WriteLine("usage: Texturas [ASSETS_DIR] [--mosaico DIR]");
        return 2;
    }
    else salida = args[i];
}
salida ??= Path.Combine(Raiz(), "assets");
string carpeta = Path.Combine(salida, "Texturas");
Directory.CreateDirectory(carpeta);
if (mosaico != null) Directory.CreateDirectory(mosaico);

foreach (var t in Catalogo.Todas)
{
    var lienzo = t.Crear();
    string ruta = Path.Combine(carpeta, t.Nombre + ".png");
    lienzo.Guardar(ruta);
    if (mosaico != null) lienzo.Mosaico(3).Guardar(Path.Combine(mosaico, t.Nombre + "-3x3.png"));
    Console.WriteLine($"{ruta} ({lienzo.Ancho}×{lienzo.Alto})");
}
return 0;

// The folder holding Vialuz.sln, found from the working directory or from this program's.
static string Raiz()
{
    foreach (string desde in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(desde); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vialuz.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("Vialuz.sln not found above the working directory; pass the assets folder.");
}
