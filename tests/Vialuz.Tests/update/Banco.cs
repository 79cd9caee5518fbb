using System.Diagnostics;

namespace Vialuz.Tests.Update;

/// <summary>
/// A headless game with the updater and the pages, over its own preference store, downloads
/// folder and download record, talking to the given server (or to a handler of the test's). The
/// updater's shared state starts fresh and is put back afterwards. <see cref="Reiniciar"/> is a
/// new program run over the same folders.
/// </summary>
public sealed class Banco : IDisposable
{
    readonly Carpeta prefs = new(), casa = new();
    readonly Preferences antes = Preferences.Shared;
    readonly string? baseAntes = Servidor.Base;
    readonly HttpClient cliente;

    public readonly List<string> Abiertos = new(), Avisos = new();
    public string Descargas => casa["Descargas"];
    public string Registro => casa["estado/descargas.json"];
    public Descargas Servicio { get; private set; }
    public Engine Motor { get; private set; } = null!;
    public Actualizador Actualizador { get; private set; } = null!;
    public Pantallas Pantallas { get; private set; } = null!;

    public Banco(string? servidor, HttpMessageHandler? manejador = null)
    {
        Preferences.Shared = new Preferences(prefs.Ruta);
        Servidor.Base = servidor;
        Servidor.LoopbackPermitido = true;
        Pantallas.creditos = false;
        cliente = Vialuz.Actualizador.NuevoCliente(manejador ?? new SocketsHttpHandler());
        Vialuz.Actualizador.abrir = d => { lock (Abiertos) Abiertos.Add(d); };
        Vialuz.Actualizador.registrar = l => { lock (Avisos) Avisos.Add(l); };
        Servicio = NuevoServicio();
        Arrancar();
    }

    public Descargas NuevoServicio() =>
        new(Descargas, Registro, cliente, d => Vialuz.Actualizador.abrir(d), l => Vialuz.Actualizador.registrar(l), loopbackPermitido: true)
        {
            Espera = TimeSpan.FromMilliseconds(50), Quieto = TimeSpan.FromSeconds(5),
        };

    void Arrancar()
    {
        Vialuz.Actualizador.Reiniciar(cliente, Servicio);
        Motor = new Engine(s =>
        {
            var o = s.CreateObject("Juego");
            Actualizador = o.AddComponent<Actualizador>();
            Pantallas = o.AddComponent<Pantallas>();
        });
        Motor.Frame(0f);
    }

    /// <summary>The game closes (its download tasks stop with it) and starts again over the same folders and preferences.</summary>
    public void Reiniciar()
    {
        Servicio.Dispose();
        Preferences.Shared.Reload();
        Servicio = NuevoServicio();
        Arrancar();
    }

    public void Cuadros(int n) { for (int i = 0; i < n; i++) Motor.Frame(1f / 60f); }

    /// <summary>Frames of 1/60 s, in real time too, until the condition holds; false if it never does.</summary>
    public bool Hasta(Func<bool> condicion, double segundos = 20)
    {
        var reloj = Stopwatch.StartNew();
        while (!condicion())
        {
            if (reloj.Elapsed.TotalSeconds > segundos) return false;
            Motor.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Frames for a stretch of real time, for what must not happen.</summary>
    public void Durante(double segundos) => Hasta(() => false, segundos);

    public void Tecla(Key k)
    {
        Motor.Input.SetKey(k, true);
        Cuadros(1);
        Motor.Input.SetKey(k, false);
        Cuadros(1);
    }

    public string? Pref(string k) => Preferences.Shared.HasKey(k) ? Preferences.Shared.GetString(k) : null;

    public List<string> Textos() => Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    public void Dispose()
    {
        Servicio.Dispose();
        cliente.Dispose();
        Servidor.Base = baseAntes;
        Servidor.LoopbackPermitido = false;
        Vialuz.Actualizador.Reiniciar();
        Vialuz.Actualizador.abrir = Abridor.Abrir;
        Vialuz.Actualizador.registrar = l => Console.Error.WriteLine(l);
        Pantallas.creditos = false;
        Preferences.Shared = antes;
        prefs.Dispose();
        casa.Dispose();
    }
}
