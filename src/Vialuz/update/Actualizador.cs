using System.Collections;
using System.Globalization;

namespace Vialuz;

/// <summary>
/// Keeps the installed game current. It reads the update manifest at start-up and every two
/// minutes; when it announces a newer version the update page blocks play (see
/// <see cref="Pantallas"/>), the package is downloaded by the game's download service
/// (<see cref="Descargas"/>), its SHA-256 checked, and the downloads folder opened so the player
/// can install it. A build without an update server (<see cref="Servidor.Base"/>) asks nothing
/// of the network. The state is static: the update page reads it, and it outlives a map change.
/// </summary>
public sealed partial class Actualizador : Component
{
    public enum Estado { Nada = 0, Descargando = 1, Lista = 2, Error = 3 }

    /// <summary>The update manifest. Fields missing from it keep these defaults.</summary>
    public sealed class Aviso
    {
        public int versionCode;
        public string? versionName, novedades, url, sha256;
    }

    public const string Titulo = "Vialuz";

    public const string TextoNoInicia = "No se pudo descargar: toca REINTENTAR";
    public const string TextoIncompleta = "La descarga llegó incompleta: toca REINTENTAR";
    public const string TextoSinConexion = "No se pudo descargar: revisa tu conexión y toca REINTENTAR";
    public const string TextoNoSegura = "La actualización no se puede descargar de forma segura: su dirección no usa HTTPS.";
    public const string TextoSinHuella = "La actualización no trae una huella SHA-256 válida, así que no se puede comprobar: no se descargó.";
    public const string TextoNombre = "El nombre del archivo de la actualización no es válido: no se descargó.";

    public static Estado estado;
    public static bool Disponible;
    public static string NombreNueva = "";
    public static string? Novedades;
    public static string Url = Servidor.PaqueteOficial;
    public static string? Detalle;
    public static float Progreso;
    public static string sha = "";
    public static bool buscarYa;
    public static bool abrioSolo;

    /// <summary>Seconds since the last poll of the download.</summary>
    float reloj;

    /// <summary>The game has a download service to hand the package to; the desktop build always does.</summary>
    static bool HayServicio => true;

    /// <summary>Opens a folder or an address for the player; tests watch it.</summary>
    internal static Action<string> abrir = Abridor.Abrir;
    /// <summary>Where failures go.</summary>
    internal static Action<string> registrar = l => Console.Error.WriteLine(l);

    static HttpClient? cliente;
    static Descargas? servicio;

    /// <summary>The HTTP client of the manifest and the downloads; tests hand it their own handler.</summary>
    internal static HttpClient Cliente => cliente ??= NuevoCliente(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    });

    internal static HttpClient NuevoCliente(HttpMessageHandler manejador)
    {
        var c = new HttpClient(manejador) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd($"{Titulo}/{VersionJuego.Nombre}");
        return c;
    }

    /// <summary>The download service, made when first needed; it lives for the program run.</summary>
    internal static Descargas Servicio => servicio ??= new Descargas(Carpetas.Descargas(), Path.Combine(Carpetas.Estado(), "descargas.json"),
        Cliente, d => abrir(d), l => registrar(l), Servidor.LoopbackPermitido);

    /// <summary>Puts the shared state back as a fresh program has it; tests give their own client and service.</summary>
    internal static void Reiniciar(HttpClient? otroCliente = null, Descargas? otroServicio = null)
    {
        estado = Estado.Nada;
        Disponible = false;
        NombreNueva = "";
        Novedades = null;
        Url = Servidor.PaqueteOficial;
        Detalle = null;
        Progreso = 0f;
        sha = "";
        buscarYa = false;
        abrioSolo = false;
        cliente = otroCliente;
        servicio = otroServicio;
    }

    /// <summary>Asks for a check within a second.</summary>
    public static void BuscarAhora() => buscarYa = true;

    protected override void Start() => StartRoutine(Vida());

    /// <summary>A check at once, then every 120 s of real time, and soon after <see cref="BuscarAhora"/>.</summary>
    IEnumerator Vida()
    {
        var r = Revisar();
        while (r.MoveNext()) yield return r.Current;
        float cuenta = 0f;
        while (true)
        {
            if (buscarYa || cuenta >= 120f)
            {
                buscarYa = false;
                r = Revisar();
                while (r.MoveNext()) yield return r.Current;
                cuenta = 0f;
                continue;
            }
            yield return null;
            cuenta += Time.UnscaledDelta;
        }
    }

    /// <summary>One check of the manifest, over as many frames as the request takes.</summary>
    IEnumerator Revisar()
    {
        string? direccion = Servidor.Manifiesto(DateTime.UtcNow);
        if (direccion == null) yield break;
        var pedido = Manifiesto.Pedir(Cliente, direccion, Servidor.LoopbackPermitido);
        while (!pedido.IsCompleted) yield return null;
        string? cuerpo = pedido.Status == TaskStatus.RanToCompletion ? pedido.Result : null;
        if (cuerpo == null) yield break;
        var aviso = Manifiesto.Leer(cuerpo);
        if (aviso == null || string.IsNullOrEmpty(aviso.url)) yield break;
        Aplicar(aviso);
    }

    /// <summary>What a read manifest means for this build.</summary>
    internal static void Aplicar(Aviso aviso)
    {
        if (aviso.versionCode > VersionJuego.Codigo)
        {
            NombreNueva = aviso.versionName ?? "";
            Disponible = true;
            Novedades = aviso.novedades;
            Url = aviso.url!;
            sha = aviso.sha256?.ToLowerInvariant() ?? "";
            if (HayServicio && estado == Estado.Nada)
            {
                // The same version's download is still there from an earlier run: go on polling it.
                if (Leer("desc_version", "") == NombreNueva && IdGuardado() >= 0) estado = Estado.Descargando;
                else Descargar();
            }
        }
        else
        {
            long id = IdGuardado();
            if (id >= 0 && HayServicio)
                try { Servicio.Quitar(id); }
                catch (Exception e) { registrar("[Actualizador] " + e.Message); }
            try
            {
                var p = Preferences.Shared;
                p.DeleteKey("desc_id");
                p.Save();
            }
            catch (Exception) { }
        }
    }

    /// <summary>Why the announced package must not be fetched, in the player's words; null when it may.</summary>
    internal static string? Rechazo()
    {
        if (!Servidor.Segura(Url, Servidor.LoopbackPermitido)) return TextoNoSegura;
        if (!Huella.Valida(sha)) return TextoSinHuella;
        if (!Descargas.NombreSeguro(Descargas.NombreDe(Url))) return TextoNombre;
        return null;
    }

    /// <summary>Starts the download afresh, removing an earlier one.</summary>
    static void Descargar()
    {
        if (Rechazo() is { } motivo)
        {
            registrar($"[Actualizador] no se descarga {Url}: {motivo}");
            estado = Estado.Error;
            Detalle = motivo;
            return;
        }
        long id = -1;
        try
        {
            var s = Servicio;
            long viejo = IdGuardado();
            if (viejo >= 0) s.Quitar(viejo);
            id = s.Iniciar(Url, Titulo + " " + NombreNueva, Descargas.NombreDe(Url));
        }
        catch (Exception e) { registrar("[Actualizador] " + e.Message); id = -1; }
        if (id < 0)
        {
            estado = Estado.Error;
            Detalle = TextoNoInicia;
            return;
        }
        try
        {
            var p = Preferences.Shared;
            p.SetString("desc_id", id.ToString(CultureInfo.InvariantCulture));
            p.SetString("desc_version", NombreNueva);
            p.Save();
        }
        catch (Exception) { }
        Detalle = null;
        Progreso = 0f;
        estado = Estado.Descargando;
    }

    /// <summary>Polls the running download four times a second of real time.</summary>
    protected override void Update()
    {
        if (!HayServicio || estado != Estado.Descargando) return;
        reloj += Time.UnscaledDelta;
        if (reloj < 0.25f) return;
        reloj = 0f;
        Sondear();
    }

    internal static void Sondear()
    {
        try
        {
            var s = Servicio;
            long id = IdGuardado();
            string e = s.Estado(id);
            if (e == "listo")
            {
                Progreso = 1f;
                string v = s.Verificado(id);
                if (v.Length == 0) s.Verificar(id, sha);
                else if (v == "ok")
                {
                    estado = Estado.Lista;
                    AbrirDescargasUnaVez();
                }
                else if (v == "incompleta")
                {
                    s.Quitar(id);
                    estado = Estado.Error;
                    Detalle = TextoIncompleta;
                }
            }
            else if (e.StartsWith("descargando:", StringComparison.Ordinal))
                Progreso = float.TryParse(e.AsSpan(12), NumberStyles.Float, CultureInfo.InvariantCulture, out float p) ? p : 0f;
            else if (e == "error")
            {
                estado = Estado.Error;
                Detalle = TextoSinConexion;
            }
            else if (e == "nada") Descargar();
        }
        catch (Exception) { }
    }

    static void AbrirDescargasUnaVez()
    {
        if (abrioSolo) return;
        abrioSolo = true;
        Instalar();
    }

    /// <summary>INSTALAR and REINTENTAR: fetch again after a failure, show the package once it is ready.</summary>
    public static void Instalar()
    {
        switch (estado)
        {
            case Estado.Nada or Estado.Error: Descargar(); break;
            case Estado.Lista:
                try { Servicio.AbrirDescargas(); }
                catch (Exception e) { registrar("[Actualizador] " + e.Message); }
                break;
        }
    }

    /// <summary>DESCARGAR EN EL NAVEGADOR: the package's address in the player's browser, if it is a safe one.</summary>
    public static void EnNavegador()
    {
        if (Servidor.Segura(Url, Servidor.LoopbackPermitido)) abrir(Url);
        else registrar($"[Actualizador] no se abre {Url}: no es una dirección HTTPS");
    }

    /// <summary>The recorded download's id; −1 when there is none or it cannot be read.</summary>
    static long IdGuardado() =>
        long.TryParse(Leer("desc_id", "-1"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) ? id : -1;

    static string Leer(string k, string d)
    {
        try { return Preferences.Shared.GetString(k, d); }
        catch (Exception) { return d; }
    }
}
