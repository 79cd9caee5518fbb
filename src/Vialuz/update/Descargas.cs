using System.Globalization;

namespace Vialuz;

/// <summary>
/// The game's download service: it fetches a package over HTTPS on a background task into the
/// user's downloads folder, keeps a record of its downloads so a restart of the game resumes or
/// reports the same id, checks a finished file's SHA-256, and opens the downloads folder. The
/// game talks to it only through the six operations below, from the main thread, and reads their
/// results the next time it asks. Nothing downloaded is ever run or unpacked here.
///
/// Only file names live in the record, never paths: every file it touches is a plain name inside
/// the downloads folder, so a damaged or edited record cannot point it anywhere else.
/// </summary>
public sealed partial class Descargas : IDisposable
{
    /// <summary>Bigger than any release archive; a download announced or grown past it fails.</summary>
    public const long MaximoPorDefecto = 2L << 30;
    /// <summary>Tries at a dropped connection before the download is reported failed.</summary>
    public const int Intentos = 4;

    public const string Parcial = ".part";

    readonly object cerrojo = new();
    readonly Dictionary<long, Entrada> entradas = new();
    readonly HttpClient cliente;
    readonly Action<string> abrir;
    readonly Action<string> aviso;
    long siguiente;
    (long id, string texto) verificado = (-1, "");
    Task? verificando;
    (long id, string sha) verificandoQue = (-1, "");

    public string Carpeta { get; }
    public string Registro { get; }
    /// <summary>Plain HTTP to loopback is allowed: tests and the harness only.</summary>
    public bool LoopbackPermitido { get; }
    public long Maximo { get; init; } = MaximoPorDefecto;
    /// <summary>Seconds without a byte before a connection counts as dropped.</summary>
    public TimeSpan Quieto { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Pause before trying a dropped connection again.</summary>
    public TimeSpan Espera { get; init; } = TimeSpan.FromSeconds(2);

    /// <param name="carpeta">the downloads folder</param>
    /// <param name="registro">the record file</param>
    /// <param name="abrir">opens a folder for the player (the desktop's opener)</param>
    /// <param name="aviso">where failures are logged</param>
    public Descargas(string carpeta, string registro, HttpClient cliente, Action<string> abrir, Action<string>? aviso = null, bool loopbackPermitido = false)
    {
        LoopbackPermitido = loopbackPermitido;
        Carpeta = Path.TrimEndingDirectorySeparator(Path.GetFullPath(carpeta));
        Registro = Path.GetFullPath(registro);
        this.cliente = cliente;
        this.abrir = abrir;
        this.aviso = aviso ?? (l => Console.Error.WriteLine(l));
        Cargar();
    }

    enum Fase { Descargando, Listo, Error }

    sealed class Entrada
    {
        public long id;
        public string url = "", titulo = "", archivo = "";
        public long total = -1;
        public string? etag, modificado;
        public Fase fase;
        // Filled in by the download task, read by the main thread.
        public long recibidos;
        public Task? tarea;
        public CancellationTokenSource? parar;
        public string textoEstado = "descargando:0";
        public int milesimas = -1;
        public string parcial => archivo + Parcial;
    }

    /// <summary>
    /// "iniciar": starts downloading <paramref name="url"/> into the downloads folder as
    /// <paramref name="archivo"/> (or "archivo (1)" and so on when that name is taken) and returns
    /// its id, 0 or more; −1 when it cannot start: an address that is not HTTPS, a name that is
    /// not a plain file name, or a folder that cannot be written.
    /// </summary>
    public long Iniciar(string url, string titulo, string archivo)
    {
        if (!Servidor.Segura(url, LoopbackPermitido)) { aviso($"[Actualizador] dirección no segura, no se descarga: {url}"); return -1; }
        if (!NombreSeguro(archivo)) { aviso($"[Actualizador] nombre de archivo no válido, no se descarga: \"{archivo}\""); return -1; }
        lock (cerrojo)
        {
            string nombre;
            try
            {
                Directory.CreateDirectory(Carpeta);
                nombre = Reservar(archivo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                aviso($"[Actualizador] no se pudo crear el archivo en {Carpeta}: {e.Message}");
                return -1;
            }
            var d = new Entrada { id = siguiente++, url = url, titulo = titulo, archivo = nombre, fase = Fase.Descargando };
            entradas[d.id] = d;
            Guardar();
            Arrancar(d);
            return d.id;
        }
    }

    /// <summary>"quitar": stops that download and removes its files; an unknown id does nothing.</summary>
    public void Quitar(long id)
    {
        Entrada? d;
        lock (cerrojo)
        {
            if (!entradas.Remove(id, out d)) return;
            if (verificado.id == id) verificado = (-1, "");
            if (verificandoQue.id == id) verificandoQue = (-1, "");
            Guardar();
        }
        d.parar?.Cancel();
        try { d.tarea?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Borrar(d.parcial);
        Borrar(d.archivo);
    }

    /// <summary>
    /// "estado": "descargando:" and the fraction done (0 … 1, invariant format), "listo",
    /// "error", or "nada" when there is no such download (or its file is gone). A download that
    /// was running when the game last closed goes on from where its file ends.
    /// </summary>
    public string Estado(long id)
    {
        lock (cerrojo)
        {
            if (!entradas.TryGetValue(id, out var d)) return "nada";
            switch (d.fase)
            {
                case Fase.Listo:
                    if (File.Exists(Ruta(d.archivo))) return "listo";
                    entradas.Remove(id);
                    Guardar();
                    return "nada";
                case Fase.Error: return "error";
            }
            if (d.tarea == null || d.tarea.IsCompleted) Arrancar(d);
            long total = d.total, hechos = Interlocked.Read(ref d.recibidos);
            int m = total > 0 ? (int)Math.Clamp(hechos * 1000 / total, 0, 1000) : 0;
            // Formatted only when it moved, so polling costs nothing while it waits.
            if (m != d.milesimas)
            {
                d.milesimas = m;
                d.textoEstado = "descargando:" + (m / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
            }
            return d.textoEstado;
        }
    }

    /// <summary>
    /// "verificar": clears the last result and starts checking that download's file against the
    /// SHA-256 <paramref name="sha"/> (64 hexadecimal digits). Asked again for the same file and
    /// digest while checking, it lets the check run on.
    /// </summary>
    public void Verificar(long id, string sha)
    {
        lock (cerrojo)
        {
            if (verificando is { IsCompleted: false } && verificandoQue == (id, sha)) return;
            verificado = (-1, "");
            verificandoQue = (id, sha);
            string? ruta = entradas.TryGetValue(id, out var d) && d.fase == Fase.Listo ? Ruta(d.archivo) : null;
            long total = d?.total ?? -1;
            verificando = Task.Run(() =>
            {
                string r = Huella.Coincide(ruta, total, sha) ? "ok" : "incompleta";
                lock (cerrojo)
                    if (verificandoQue == (id, sha)) verificado = (id, r);
            });
        }
    }

    /// <summary>
    /// "verificado": the result of the last check if it was of download <paramref name="id"/>:
    /// "ok" when the digest matched, "incompleta" when the file is missing, short or does not
    /// match; empty while there is no result for that download.
    /// </summary>
    public string Verificado(long id)
    {
        lock (cerrojo) return verificado.id == id ? verificado.texto : "";
    }

    /// <summary>"abrirDescargas": shows the downloads folder, where the player finds the package.</summary>
    public void AbrirDescargas()
    {
        try { Directory.CreateDirectory(Carpeta); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        abrir(Carpeta);
    }

    /// <summary>The finished file of a download, or null while it is not finished.</summary>
    public string? Archivo(long id)
    {
        lock (cerrojo) return entradas.TryGetValue(id, out var d) && d.fase == Fase.Listo ? Ruta(d.archivo) : null;
    }

    /// <summary>
    /// A plain file name: not empty, no folder separators, no "..", nothing hidden or that could
    /// pass for an option, no control characters, at most 200 characters.
    /// </summary>
    public static bool NombreSeguro(string? n)
    {
        if (string.IsNullOrEmpty(n) || n.Length > 200 || n.Contains("..") || n[0] == '.' || n[0] == '-' || n[^1] == ' ') return false;
        foreach (char c in n)
            if (c == '/' || c == '\\' || char.IsControl(c) || c == '\u2028' || c == '\u2029') return false;
        return !n.EndsWith(Parcial, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The file name an address ends with: its path's last part, unescaped; empty when there is none.</summary>
    public static string NombreDe(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "";
        string p = u.AbsolutePath;
        return Uri.UnescapeDataString(p[(p.LastIndexOf('/') + 1)..]);
    }

    string Ruta(string nombre)
    {
        string r = Path.GetFullPath(Path.Combine(Carpeta, nombre));
        // Names are checked where they come in; this is the last word on it.
        if (!string.Equals(Path.GetDirectoryName(r), Carpeta, StringComparison.Ordinal)) throw new InvalidOperationException("fuera de la carpeta de descargas: " + nombre);
        return r;
    }

    /// <summary>The first free name among "archivo", "archivo (1)", …, its partial file created empty so nobody else takes it.</summary>
    string Reservar(string archivo)
    {
        string raiz = archivo, ext = "";
        int punto = archivo.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase) ? archivo.Length - 7 : archivo.LastIndexOf('.');
        if (punto > 0) (raiz, ext) = (archivo[..punto], archivo[punto..]);
        for (int n = 0; n < 1000; n++)
        {
            string nombre = n == 0 ? archivo : $"{raiz} ({n}){ext}";
            if (!NombreSeguro(nombre) || File.Exists(Ruta(nombre)) || Directory.Exists(Ruta(nombre))) continue;
            try
            {
                // CreateNew never follows or replaces anything already there.
                using (new FileStream(Ruta(nombre + Parcial), FileMode.CreateNew, FileAccess.Write)) { }
                return nombre;
            }
            catch (IOException) when (File.Exists(Ruta(nombre + Parcial)) || Directory.Exists(Ruta(nombre + Parcial))) { }
        }
        throw new IOException("no hay un nombre libre para " + archivo);
    }

    void Borrar(string nombre)
    {
        try
        {
            string r = Ruta(nombre);
            var f = new FileInfo(r);
            if (f.Exists || f.LinkTarget != null) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
    }

    /// <summary>Stops every download task (as closing the game would); the record stays for the next start.</summary>
    public void Dispose()
    {
        List<Entrada> todas;
        lock (cerrojo) todas = entradas.Values.ToList();
        foreach (var d in todas) d.parar?.Cancel();
        foreach (var d in todas)
            try { d.tarea?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { verificando?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
