/*
 * Turns command-line options into a packed release and a manifest describing it. Main checks the
 * options first, then runs dotnet publish as a child process, adds the README, packs the folder,
 * hashes the archive and writes the manifest. The order matters: the hash needs the finished
 * archive, and the manifest needs the hash. Finally the manifest is read back through the game's
 * own parser, so a format mismatch shows up here.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Publicar;

/// <summary>
/// Builds a desktop release of the game for Linux x64: a self-contained "dotnet publish" with the
/// update server compiled in, packed as Vialuz-VERSION-linux-x64.tar.gz, and the update manifest
/// vialuz.json that announces it with its SHA-256. Both files go on the update server under
/// /tivolo/apk/. The version is the game's own (VersionJuego).
/// </summary>
public static class Program
{
    const string Uso = "Uso: dotnet run --project tools/Publicar -- --servidor HOST [--novedades TEXTO] [--salida CARPETA] [--url-base https://HOST/tivolo/apk/]";

    /// <summary>
    /// Returns 64 for bad options, 1 when publishing or the manifest check fails, and 0 on success.
    /// Only ArgumentException from the option block is caught; file errors later on end the program
    /// as unhandled exceptions.
    /// </summary>
    public static int Main(string[] args)
    {
        string? servidor = null, novedades = null, urlBase = null;
        string salida = "publicar";
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Advances the loop's own i, so the value is not parsed as an option on the next
                // turn. The bound is tested before the increment, so when the value is missing
                // args[i] still names the option.
                string Valor() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Falta el valor de {args[i]}.");
                switch (args[i])
                {
                    case "--servidor": servidor = Valor(); break;
                    case "--novedades": novedades = Valor(); break;
                    case "--salida": salida = Valor(); break;
                    case "--url-base": urlBase = Valor(); break;
                    default: throw new ArgumentException($"Opción desconocida: {args[i]}");
                }
            }
            if (string.IsNullOrWhiteSpace(servidor)) throw new ArgumentException("Falta --servidor: el servidor de actualizaciones que la versión consultará.");
            // Uses the game's own parser, so a host it cannot read is refused before the slow
            // build rather than compiled in.
            if (Vialuz.Servidor.LeerBase("https://" + servidor) == null) throw new ArgumentException($"--servidor necesita un nombre de servidor (con puerto si hace falta): {servidor}");
            urlBase ??= $"https://{servidor}/tivolo/apk/";
            // The archive name is appended directly to this text below, so the slash must be
            // there.
            if (!urlBase.EndsWith('/')) urlBase += "/";
            if (!Vialuz.Servidor.Segura(urlBase, false)) throw new ArgumentException($"--url-base debe ser una dirección HTTPS: {urlBase}");
            if (novedades != null && novedades.Length > Vialuz.Manifiesto.MaximoNovedades)
                throw new ArgumentException($"--novedades admite hasta {Vialuz.Manifiesto.MaximoNovedades} caracteres.");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Uso);
            return 64;
        }

        string raiz = BuscarRaiz();
        string version = Vialuz.VersionJuego.Nombre, nombre = $"Vialuz-{version}-linux-x64";
        // Made absolute against the caller's directory because the child process runs in raiz,
        // where a relative -o would point somewhere else.
        salida = Path.GetFullPath(salida);
        string carpeta = Path.Combine(salida, nombre), archivo = Path.Combine(salida, nombre + ".tar.gz");
        // Everything in this folder is packed, so leftovers from an earlier run of the same
        // version would end up in the archive.
        if (Directory.Exists(carpeta)) Directory.Delete(carpeta, recursive: true);
        Directory.CreateDirectory(salida);

        var publicar = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = raiz };
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting. The
        // host goes into the build here, while urlBase only affects the manifest. Output goes to
        // an inner Vialuz folder so that the README can sit beside it.
        foreach (string a in new[] { "publish", Path.Combine(raiz, "src", "Vialuz", "Vialuz.csproj"), "-c", "Release", "-r", "linux-x64",
                     "--self-contained", "true", "-p:Precompilar=false", "-p:PublishReadyToRun=true", $"-p:ServidorActualizacion={servidor}",
                     "-o", Path.Combine(carpeta, "Vialuz") })
            publicar.ArgumentList.Add(a);
        Console.WriteLine($"Publicando Vialuz {version} para Linux x64…");
        using (var p = Process.Start(publicar)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"dotnet publish terminó con el código {p.ExitCode}.");
                return 1;
            }
        }
        // The folder exists again by now because publish created its Vialuz subfolder.
        File.Copy(Path.Combine(raiz, "README.md"), Path.Combine(carpeta, "README.md"), overwrite: true);

        // The folder in the archive is Vialuz-VERSION-linux-x64/, with the game's file modes kept.
        File.Delete(archivo);
        // Closing the gzip stream writes its last block and trailer, and it closes before the
        // file. Both must be closed before the archive is hashed, or the hash would not match the
        // finished file.
        using (var f = File.Create(archivo))
        using (var gz = new GZipStream(f, CompressionLevel.SmallestSize))
            TarFile.CreateFromDirectory(carpeta, gz, includeBaseDirectory: true);
        string sha;
        // The hash covers the compressed archive, the bytes a download delivers, in lowercase hex.
        using (var f = File.OpenRead(archivo)) sha = Convert.ToHexStringLower(SHA256.HashData(f));

        // The keys are the JSON names that Manifiesto.Leer has to find. Without --novedades that
        // entry is written as null.
        var manifiesto = new Dictionary<string, object?>
        {
            ["versionCode"] = Vialuz.VersionJuego.Codigo,
            ["versionName"] = version,
            ["novedades"] = novedades,
            ["url"] = urlBase + Uri.EscapeDataString(nombre + ".tar.gz"),
            ["sha256"] = sha,
        };
        string json = Path.Combine(salida, "vialuz.json");
        File.WriteAllText(json, JsonSerializer.Serialize(manifiesto, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        // What we wrote must read back as the game reads it.
        var leido = Vialuz.Manifiesto.Leer(File.ReadAllText(json));
        // Both files stay on disk when this check fails, so the exit code is what tells a script
        // not to upload them.
        if (leido == null || leido.sha256 != sha || leido.versionCode != Vialuz.VersionJuego.Codigo)
        {
            Console.Error.WriteLine("El manifiesto escrito no se lee como lo leería el juego.");
            return 1;
        }
        Console.WriteLine($"{archivo}\n  SHA-256 {sha}\n{json}");
        Console.WriteLine($"Sube los dos archivos a {urlBase}; el juego los verá en su próxima revisión (cada dos minutos).");
        return 0;
    }

    /// <summary>The repository's root: the folder with Vialuz.sln, from here upwards.</summary>
    static string BuscarRaiz()
    {
        // Starts from the tool's binaries, which lie inside the repository under dotnet run, so
        // the caller's directory does not matter. The nearest folder upwards wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vialuz.sln"))) return d.FullName;
        // Fallback for binaries kept outside the repository: search upwards from the current
        // directory.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vialuz.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("No se encontró Vialuz.sln: ejecuta la herramienta dentro del repositorio.");
    }
}
