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

    /// <summary>The car paints; entry 0 is the player's.</summary>
    public static readonly Rgba[] Pinturas =
    [
        new(0.72f, 0.05f, 0.04f, 1f),
        new(0.04f, 0.10f, 0.42f, 1f),
        new(0.92f, 0.92f, 0.90f, 1f),
        new(0.03f, 0.03f, 0.035f, 1f),
        new(0.95f, 0.55f, 0.05f, 1f),
        new(0.10f, 0.45f, 0.15f, 1f),
        new(0.55f, 0.56f, 0.58f, 1f),
        new(0.95f, 0.80f, 0.05f, 1f),
    ];

    /// <summary>The running game.</summary>
    public static Juego? yo;

    public Mundo? mundo { get; set; }
    public Camera? camara { get; set; }
    public float proximoReflejo;
    public bool cargando = true;
    /// <summary>Why the world could not be built, shown on the loading screen.</summary>
    public string? fallo { get; private set; }

    /// <summary>The stored map name: "bogota" (the default) or "montana".</summary>
    public static string Mapa
    {
        get
        {
            if (Arnes.Mapa != null) return Arnes.Mapa;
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

    protected override void Start() => StartRoutine(Arranque());

    IEnumerator Arranque()
    {
        yo = this;
        yield return null;
        yield return null;

        Engine.Screen.TargetFrameRate = 60;
        Engine.Screen.AllowSleep = false;
        Calidad();
        Time.FixedDelta = 0.01f;

        var objetoMundo = Scene.CreateObject("Mundo");
        mundo = objetoMundo.AddComponent<Mundo>();
        try
        {
            mundo.Construir(Mapa, 7);
        }
        catch (Exception e)
        {
            // The build stops here and the loading screen stays up with the reason.
            fallo = e.Message;
            Engine.Log.Info($"[Juego] {e.GetType().Name}: {e.Message}");
            yield break;
        }

        var objetoCamara = Scene.CreateObject("Camara");
        var cam = objetoCamara.AddComponent<Camera>();
        objetoCamara.AddComponent<AudioListener>();
        cam.FarClip = mundo.nombreMapa == "bogota" ? 1700f : 2600f;
        cam.NearClip = 0.15f;
        cam.AllowHdr = false;
        cam.AllowMsaa = true;
        camara = cam;

        Vec2 cerca = new(0, -150);
        if (mundo.nombreMapa == "bogota") cerca = mundo.eventos[1].salida;
        mundo.Salida(cerca, out Vec3 pos, out Quat rot, 3.5f);

        // Until the chase camera follows a car, the view stands behind the start pose.
        Vec3 adelante = Mathx.Rotate(rot, Vec3.UnitZ);
        objetoCamara.Transform.Position = pos - adelante * 8f + Vec3.UnitY * 2.4f;
        objetoCamara.Transform.Rotation = Mathx.LookRotation(pos + adelante * 20f - objetoCamara.Transform.Position, Vec3.UnitY);

        if (Arnes.Vista is var (donde, rumbo, cabeceo))
        {
            objetoCamara.Transform.Position = donde;
            objetoCamara.Transform.Rotation = Mathx.Euler(cabeceo, rumbo, 0f);
        }
        cargando = false;
    }

    /// <summary>The graphics quality the renderer works to.</summary>
    public static void Calidad()
    {
        QualitySettings.Shadows = ShadowQuality.All;
        QualitySettings.ShadowResolution = ShadowResolution.High;
        QualitySettings.ShadowDistance = 140f;
        QualitySettings.ShadowCascades = 2;
        QualitySettings.ShadowProjection = ShadowProjection.StableFit;
        QualitySettings.AntiAliasing = 2;
        QualitySettings.AnisotropicFiltering = true;
        QualitySettings.PixelLightCount = 1;
        QualitySettings.LodBias = 1.5f;
        QualitySettings.RealtimeReflectionProbes = true;
        QualitySettings.VSyncCount = 0;
    }
}
