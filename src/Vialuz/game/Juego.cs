using System.Collections;

namespace Vialuz;

/// <summary>
/// The one component the scene starts with: shows the loading screen, builds the world for the
/// stored map and sets up everything the player drives in.
/// </summary>
public sealed partial class Juego : Component
{
    public const int Capa = 8;
    public const int CapaVehiculos = 1 << Capa;

    /// <summary>The running game.</summary>
    public static Juego? yo;

    public Mundo? mundo { get; set; }
    public Carro? jugador { get; set; }
    public Camara? camara { get; set; }
    public Carrera? carrera { get; set; }
    /// <summary>What the harness asked of this run; empty for a player.</summary>
    public Arnes arnes = new();
    public float proximoReflejo;
    public bool cargando = true;
    /// <summary>Why the world could not be built, shown on the loading screen.</summary>
    public string? fallo { get; private set; }

    /// <summary>The stored map name: "bogota" (the default) or "montana".</summary>
    public static string Mapa
    {
        get
        {
            try { return Preferences.Shared.GetString("mapa", "bogota"); }
            catch (Exception) { return "bogota"; }
        }
        set
        {
            try
            {
                var p = Preferences.Shared;
                p.SetString("mapa", value);
                p.Save();
            }
            catch (Exception) { }
        }
    }

    /// <summary>The map this run builds: the harness's (never stored) or the stored one.</summary>
    public string MapaActual => arnes.Mapa ?? Mapa;

    protected override void Start() => StartRoutine(Arranque());

    IEnumerator Arranque()
    {
        yo = this;
        yield return null;
        yield return null;

        Engine.Screen.TargetFrameRate = 60;
        Engine.Screen.AllowSleep = false;
        Calidad(Engine.Quality);
        Time.FixedDelta = 0.01f;

        var objetoMundo = Scene.CreateObject("Mundo");
        mundo = objetoMundo.AddComponent<Mundo>();
        MedidaArranque.Marcar("construir");
        string mapa = MapaActual;
        try
        {
            mundo.Construir(mapa, 7);
            MedidaArranque.Marcar("mundo");
            foreach (var (etapa, ms) in mundo.tiempos) MedidaArranque.Etapa(etapa, ms);
            PrepararFisicaYDibujo();
            // A damaged car material stops the start here, on the loading screen with its reason,
            // not later when the first car is made.
            FabricaCarros.Materiales();
        }
        catch (Exception e)
        {
            NoSeConstruyo(objetoMundo, e);
            yield break;
        }
        // A front end that readies its drawing in frames of its own is waited for.
        while (!Engine.DrawingReady) yield return null;

        var objetoCamara = Scene.CreateObject("Camara");
        var cam = objetoCamara.AddComponent<Camera>();
        objetoCamara.AddComponent<AudioListener>();
        cam.FarClip = mundo.nombreMapa == "bogota" ? 1700f : 2600f;
        cam.NearClip = 0.15f;
        cam.AllowMsaa = true;
        camara = objetoCamara.AddComponent<Camara>();

        Vec2 cerca = new(0, -150);
        // In the city the car waits where the second race starts: Calle 85 con Carrera 15.
        if (mundo.nombreMapa == "bogota") cerca = mundo.eventos[1].salida;
        if (arnes.Salida is { } salida) cerca = salida;
        mundo.Salida(cerca, out Vec3 pos, out Quat rot, 3.5f);
        jugador = CrearCarro(Tipo.Deportivo, Pinturas[0], pos, rot, conSonido: true);
        MedidaArranque.Marcar("carro");
        if (arnes.Guion != null) jugador.AddComponent<Arnes.Conductor>().guion = arnes.Guion;

        camara.carro = jugador;
        camara.Saltar();
        if (arnes.Vista is var (donde, rumbo, cabeceo))
        {
            // A harness's fixed view: the chase camera stays put.
            camara.Enabled = false;
            objetoCamara.Transform.Position = donde;
            objetoCamara.Transform.Rotation = Mathx.Euler(cabeceo, rumbo, 0f);
        }
        else if (arnes.Junto is { } junto)
        {
            camara.Enabled = false;
            var acompanante = objetoCamara.AddComponent<Arnes.Acompanante>();
            acompanante.carro = jugador;
            acompanante.desfase = junto;
        }

        var objetoTrafico = Scene.CreateObject("Trafico");
        trafico = objetoTrafico.AddComponent<Trafico>();
        trafico.mundo = mundo;
        trafico.jugador = jugador.Transform;
        if (arnes.Seguir != null || arnes.Parado != null)
        {
            // Harness pictures among the traffic: a camera on a vehicle, one standing ahead.
            var escena = objetoCamara.AddComponent<ArnesTrafico>();
            (escena.trafico, escena.carro) = (trafico, jugador);
            if (arnes.Seguir is var (tipo, desfase)) (escena.seguir, escena.desfase, camara.Enabled) = (tipo, desfase, false);
            if (arnes.Parado is var (cual, metros)) (escena.parado, escena.metros) = (cual, metros);
        }

        carrera = AddComponent<Carrera>();
        carrera.mundo = mundo;
        carrera.jugador = jugador;
        carrera.trafico = trafico;
        carrera.arnes = arnes;

        AddComponent<Actualizador>();
        AddComponent<Pantallas>().arnes = arnes;

        var controles = AddComponent<Controles>();
        controles.carro = jugador;
        controles.camara = camara;
        controles.arnes = arnes;
        controles.pausa = AddComponent<Pausa>();
        controles.pausa.arnes = arnes;
        carrera.pausa = controles.pausa;
        AddComponent<Aviso>().arnes = arnes;
        AddComponent<Volumen>();
        cargando = false;
        MedidaArranque.Marcar("listo");
    }

    /// <summary>The graphics quality the renderer works to, on <paramref name="q"/> (the engine's).</summary>
    public static void Calidad(QualitySettings q)
    {
        q.Shadows = ShadowQuality.All;
        q.ShadowResolution = ShadowResolution.High;
        q.ShadowDistance = 140f;
        q.ShadowCascades = 2;
        q.ShadowProjection = ShadowProjection.StableFit;
        q.AntiAliasing = 2;
        q.AnisotropicFiltering = true;
        // One sun lights the world: the renderer has no count of per-pixel lights to set.
        // No level-of-detail groups either, so no bias for them: the terrain's detail follows its own pixel error.
        q.RealtimeReflectionProbes = true;
        q.VSyncCount = 0;
    }
}
