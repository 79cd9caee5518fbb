using System.Diagnostics;

namespace Vialuz;

public sealed partial class Mundo
{
    /// <summary>Builds the whole world for a map name: "bogota" is the city, anything else the mountains.</summary>
    public void Construir(string mapa, int semilla)
    {
        tiempos.Clear();
        // Before anything else: the early work may still be setting the map's size.
        Adelanto? previo = TomarAdelanto(mapa, out double espera);
        if (previo != null)
        {
            // How long the build waited for it, and what it took on its own thread.
            tiempos.Add(("EsperaAdelanto", espera));
            tiempos.Add((nameof(Adelanto), previo.ms));
        }
        nombreMapa = mapa;
        azar = new SeededRandom(semilla);
        eventos.Clear();
        if (mapa == "bogota")
        {
            Etapa(nameof(ConstruirBogota), () => ConstruirBogota(previo));
        }
        else
        {
            Tam = TamMontana;
            Etapa(nameof(Ambiente), Ambiente);
            if (previo?.trazado is { } trazado) Etapa(nameof(TrazarVia), () => TomarVia(trazado));
            else Etapa(nameof(TrazarVia), TrazarVia);
            if (previo?.suelo is { } suelo) Etapa(nameof(Terreno), () => Terreno(suelo));
            else Etapa(nameof(Terreno), Terreno);
            Etapa(nameof(Vias), Vias);
            Etapa(nameof(CiudadCuadras), CiudadCuadras);
            Etapa(nameof(Arboles), Arboles);
            if (previo?.minimapa is { } minimapa) Etapa(nameof(Minimapa), () => this.mapa = minimapa);
            else Etapa(nameof(Minimapa), Minimapa);
            eventos.Add(new Evento("Sprint de la Montaña", new Vec2(0, 200), 2400, 4000));
            eventos.Add(new Evento("Autopista del Oriente", new Vec2(940, 640), 2800, 4500));
            eventos.Add(new Evento("Gran Vuelta", new Vec2(0, -250), 0, 9000));
        }
        Etapa(nameof(Reflejos), Reflejos);
    }

    void Etapa(string nombre, Action paso)
    {
        long t0 = Stopwatch.GetTimestamp();
        paso();
        tiempos.Add((nombre, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
    }

    /// <summary>Sky, sun, ambient light and fog.</summary>
    public void Ambiente()
    {
        var rs = Scene.RenderSettings;
        rs.Skybox = "Cielo";

        var objetoSol = Scene.CreateObject("Sol", GameObject);
        objetoSol.Transform.Rotation = Mathx.Euler(38f, -40f, 0f);
        var luz = objetoSol.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Color = new Rgba(1f, 0.93f, 0.82f, 1f);
        luz.Intensity = 1.35f;
        luz.Shadows = LightShadows.Soft;
        luz.ShadowStrength = 0.82f;
        luz.ShadowBias = 0.07f;
        luz.ShadowNormalBias = 0.55f;
        sol = luz;
        rs.Sun = luz;

        rs.AmbientMode = AmbientSource.Skybox;
        rs.AmbientIntensity = 1.05f;
        rs.DefaultReflection = AmbientSource.Skybox;

        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStart = 350f;
        rs.FogEnd = 2200f;
        rs.FogColor = new Rgba(0.66f, 0.75f, 0.86f, 1f);
        rs.UpdateEnvironment();
    }

    /// <summary>The world's reflection probe, rendered only when asked: every 1.2 s the game puts it above the player's car and asks.</summary>
    void Reflejos()
    {
        var objeto = Scene.CreateObject("Reflejos", GameObject);
        var probe = objeto.AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Realtime;
        probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
        probe.TimeSlicing = ReflectionProbeTimeSlicing.IndividualFaces;
        probe.Resolution = 128;
        probe.Size = new Vec3(3000, 800, 3000);
        probe.FarClip = 600f;
        // It rides just above the player's car: cars stay out, or the car would mirror its own roof.
        probe.CullingMask = ~Juego.CapaVehiculos;
        // The capture is an 8-bit cube: nothing to ask of HDR.
        probe.BoxProjection = false;
        reflejos = probe;
        probe.RenderProbe();
    }
}
