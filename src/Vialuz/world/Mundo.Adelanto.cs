using System.Diagnostics;

namespace Vialuz;

// The part of a build that needs no scene, begun as the process starts so that it runs on other
// cores while the main thread opens the window and draws the loading screen.
public sealed partial class Mundo
{
    /// <summary>
    /// What was worked out early for one map. Each result is exactly what the build would have
    /// computed itself: the same code on the same inputs, and nothing here draws a random number.
    /// </summary>
    sealed class Adelanto(string mapa)
    {
        public readonly string mapa = mapa;
        public Task tarea = Task.CompletedTask;
        /// <summary>Milliseconds the work took on its own thread.</summary>
        public double ms;
        /// <summary>Mountain: a world that is not in any scene, holding the traced road.</summary>
        public Mundo? trazado;
        /// <summary>The ground of either map.</summary>
        public TerrainData? suelo;
        public Texture2D? minimapa;
        public MapaBogota? bogota;
        /// <summary>City: where the terrain the street and building meshes were laid over stood.</summary>
        public Vec3 esquina;
        public LoteCalles[]? calles;
        public (Mesh[] mallas, int[][] usados)? edificios;
        /// <summary>City: the street index and the sidewalk, marking and lamp plans.</summary>
        public PlanesCalles? planes;
    }

    static Adelanto? adelanto;
    static int HilosAdelanto => Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
    static readonly object cerrojoAdelanto = new();

    /// <summary>
    /// Starts, on the thread pool, what building <paramref name="mapa"/> can do without a scene:
    /// every material and texture decoded, and the mountain's road, ground and minimap or the city
    /// map read, its ground, street and building meshes and minimap. The next <see cref="Construir"/> of the same map waits for it and
    /// takes the results. Work that failed is thrown away: the build does it again and meets the
    /// error where it always did.
    /// </summary>
    public static void Adelantar(string mapa)
    {
        var a = new Adelanto(mapa);
        // A few cores only, loops inside included: the window library and the software renderer
        // need the others, and starving them delays the first frame more than the build gains.
        var planificador = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, HilosAdelanto).ConcurrentScheduler;
        a.tarea = Task.Factory.StartNew(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            var texturas = Task.Factory.StartNew(Assets.Preload, CancellationToken.None, TaskCreationOptions.None, planificador);
            if (mapa == "bogota") AdelantarBogota(a);
            else AdelantarMontana(a);
            texturas.Wait();
            a.ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }, CancellationToken.None, TaskCreationOptions.None, planificador);
        lock (cerrojoAdelanto) adelanto = a;
    }

    static void AdelantarMontana(Adelanto a)
    {
        // The build sets the same size before it looks at anything.
        Tam = TamMontana;
        var m = new Mundo();
        m.TrazarVia();
        var suelo = m.SueloMontana();
        var minimapa = m.MinimapaDe(suelo);
        (a.trazado, a.suelo, a.minimapa) = (m, suelo, minimapa);
    }

    static void AdelantarBogota(Adelanto a)
    {
        var mapa = MapaBogota.Leer(Resources.LoadBytes(RecursoBogota));
        // The street and building builders sample the terrain object, so this world has one, in a
        // scene of its own that never runs, placed where the game's will be (its world sits at
        // the origin; the build checks).
        var borrador = new Engine(_ => { });
        try
        {
            var m = borrador.Scene.CreateObject("Mundo").AddComponent<Mundo>();
            m.TomarMapa(mapa);
            var suelo = m.SueloBogota(mapa.alturas, mapa.res, mapa.verdes);
            m.PonerTerreno(suelo, 2f);
            a.esquina = m.terreno!.Transform.Position;
            a.calles = m.LotesCalles();
            a.edificios = m.MallasEdificios(mapa.edifs);
            a.planes = m.PlanearCalles();
            a.minimapa = m.MinimapaBogotaDe(suelo, mapa.edifs, mapa.verdes);
            (a.bogota, a.suelo) = (mapa, suelo);
        }
        // Its physics world became this pool thread's current one: left there, every city build
        // would keep a whole scratch city alive.
        finally { PhysicsWorld.Forget(borrador); }
    }

    /// <summary>
    /// The early work for <paramref name="mapa"/>, finished, or null: none begun, begun for another
    /// map, or it failed. Work for another map is waited for all the same, since it sets the size
    /// of the map it was for.
    /// </summary>
    static Adelanto? TomarAdelanto(string mapa, out double espera)
    {
        long t0 = Stopwatch.GetTimestamp();
        Adelanto? a;
        lock (cerrojoAdelanto) { a = adelanto; adelanto = null; }
        try { a?.tarea.Wait(); }
        catch (AggregateException) { a = null; }
        espera = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return a?.mapa == mapa ? a : null;
    }

    /// <summary>The traced road of a world that traced it, as <see cref="TrazarVia"/> leaves it.</summary>
    void TomarVia(Mundo otro)
    {
        via.Clear();
        via.AddRange(otro.via);
        celdasVia.Clear();
        foreach (var (celda, puntos) in otro.celdasVia) celdasVia.Add(celda, puntos);
        radioCurva = otro.radioCurva;
        crestaMax = otro.crestaMax;
    }
}
