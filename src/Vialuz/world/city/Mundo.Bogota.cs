namespace Vialuz;

// The city world: read from the compiled map "Mapas/bogota", then handed to the city builders.
public sealed partial class Mundo
{
    public const string RecursoBogota = "Mapas/bogota";
    public const float NieblaInicioBogota = 250f;
    public const float NieblaFinBogota = 1500f;
    public static readonly Rgba NieblaBogota = new(0.68f, 0.72f, 0.78f, 1f);

    /// <summary>City streets in file order; a street's index is its identity for the city builders.</summary>
    public readonly List<ViaB> viasB = new();
    /// <summary>One-way flags, parallel to <see cref="viasB"/>.</summary>
    public readonly List<bool> unaVia = new();
    /// <summary>Vertex mean of every building footprint of the file, in file order.</summary>
    public readonly List<Vec2> centrosEdificios = new();
    /// <summary>Height in metres of the city terrain's highest sample.</summary>
    public float maxAltura;
    /// <summary>Named street corners of the map; held only while the city is being built.</summary>
    internal Dictionary<string, Vec2> puntos = new();

    void ConstruirBogota(Adelanto? previo)
    {
        MapaBogota mapa = null!;
        Etapa("LeerMapaBogota", () => mapa = previo?.bogota ?? MapaBogota.Leer(Resources.LoadBytes(RecursoBogota)));
        TomarMapa(mapa);
        try
        {
            Etapa(nameof(AmbienteBogota), AmbienteBogota);

            // The terrain comes first because everything after it samples ground heights, and
            // the route must exist before the events measure distances along it.
            Etapa(nameof(TerrenoBogota), () =>
            {
                if (previo?.suelo is { } suelo) PonerTerreno(suelo, 2f);
                else TerrenoBogota(mapa.alturas, mapa.res, mapa.verdes);
            });
            // The early meshes were laid over a terrain in the same place as this one.
            bool mismoSuelo = previo?.suelo != null && terreno!.Transform.Position == previo.esquina;
            Etapa(nameof(CallesBogota), () =>
            {
                if (mismoSuelo && previo!.calles is { } calles) PonerCalles(calles);
                else CallesBogota();
            });
            Etapa(nameof(EdificiosBogota), () =>
            {
                if (mismoSuelo && previo!.edificios is { } edificios) PonerEdificios(edificios);
                else EdificiosBogota(mapa.edifs);
            });
            // What the physics needs of the solid streets and buildings is worked out beside the
            // rest of the build, which leaves cores idle in its single-threaded parts.
            solidos = SolidosAdelantados();
            // The plans depend on the streets alone, not on where the ground lies.
            Etapa(nameof(DetallesBogota), () => DetallesBogota(previo?.planes));
            Etapa(nameof(ArbolesBogota), () => ArbolesBogota(mapa.verdes, mapa.edifs));
            Etapa(nameof(RutaBogota), () => RutaBogota(mapa.ruta, mapa.anchos));
            Etapa(nameof(Bordes), Bordes);
            Etapa(nameof(Alrededores), Alrededores);
            Etapa(nameof(MinimapaBogota), () =>
            {
                if (previo?.minimapa is { } minimapa) this.mapa = minimapa;
                else MinimapaBogota(mapa.edifs, mapa.verdes);
            });
            EventosBogota();
            Etapa("EsperaSolidos", () => solidos.Wait());
        }
        finally
        {
            puntos = new();
            // A build that failed leaves no work behind it.
            try { solidos.Wait(); }
            catch (AggregateException) { }
        }
    }

    Task solidos = Task.CompletedTask;

    /// <summary>Starts working out, on the thread pool, the collision trees of the mesh colliders made so far.</summary>
    Task SolidosAdelantados()
    {
        var mallas = new List<Mesh>();
        foreach (var hijo in GameObject.Children)
            if (hijo.GetComponent<MeshCollider>() is { SharedMesh: { } malla } && hijo.Transform.Position == Vec3.Zero && hijo.Transform.Rotation == Quat.Identity)
                mallas.Add(malla);
        // A third of the cores at most, so the build's own loops still find workers free.
        var opciones = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };
        // A mesh that cannot be worked out here is left to the hand-over, which meets the error where it always did.
        return Task.Run(() => Parallel.ForEach(mallas, opciones, m =>
        {
            try { MeshCollider.BuildAhead(m); }
            catch (Exception) { }
        }));
    }

    /// <summary>The map's size, streets and building centres, which every city builder reads.</summary>
    void TomarMapa(MapaBogota mapa)
    {
        Tam = mapa.tam;
        maxAltura = mapa.maxAltura;
        viasB.Clear();
        viasB.AddRange(mapa.viasB);
        unaVia.Clear();
        unaVia.AddRange(mapa.unaVia);
        MapaBogota.Centros(mapa.edifs, centrosEdificios);
        puntos = mapa.puntos;
    }

    /// <summary><see cref="Ambiente"/> with the city's closer, greyer fog, which the sky's lower half takes too.</summary>
    void AmbienteBogota()
    {
        Ambiente();
        var rs = Scene.RenderSettings;
        rs.FogStart = NieblaInicioBogota;
        rs.FogEnd = NieblaFinBogota;
        rs.FogColor = NieblaBogota;
        Material cielo;
        if (rs.SkyMaterial is { } actual) cielo = new Material(actual);
        else
        {
            string nombre = rs.Skybox ?? "Cielo";
            // Like the renderer, a build without a usable sky asset still gets a sky.
            cielo = new Material(Assets.LoadMaterialOr(nombre, () => new Material(nombre, ShaderKind.Sky)));
        }
        cielo.SetColor("_GroundColor", NieblaBogota);
        rs.SkyMaterial = cielo;
        rs.UpdateEnvironment();
    }

    /// <summary>The three city races, measured along the route between named corners.</summary>
    internal void EventosBogota()
    {
        eventos.Add(new Evento("Carrera Séptima (53 a 85)", Esquina("Carrera 7 con Calle 53"),
            Metros("Carrera 7 con Calle 53", "Carrera 7 con Calle 85"), 4500));
        eventos.Add(new Evento("Zona T y Calle 72", Esquina("Calle 85 con Carrera 15"),
            Metros("Calle 85 con Carrera 15", "Calle 72 con Carrera 24"), 4000));
        eventos.Add(new Evento("Gran Vuelta de Chapinero", Esquina("Carrera 7 con Calle 53"), 0, 11000));
    }

    /// <summary>
    /// Metres along the route from the route point nearest one named corner forwards to the one
    /// nearest another, wrapping around the loop.
    /// </summary>
    public float Metros(string desde, string hasta)
    {
        Vec2 a = Esquina(desde), b = Esquina(hasta);
        DistanciaVia(a.X, a.Y, out int iD);
        DistanciaVia(b.X, b.Y, out int iH);
        // A corner the route does not pass would give a meaningless length.
        if (iD < 0) throw new IOException($"{MapaBogota.Danado}: la ruta no pasa por \"{desde}\"");
        if (iH < 0) throw new IOException($"{MapaBogota.Danado}: la ruta no pasa por \"{hasta}\"");
        return Indice(iH - iD) * 2f;
    }

    Vec2 Esquina(string nombre) =>
        puntos.TryGetValue(nombre, out var p) ? p : throw new KeyNotFoundException($"{MapaBogota.Danado}: falta la esquina \"{nombre}\"");
}
