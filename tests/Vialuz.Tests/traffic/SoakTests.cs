/*
 * Plays a loaded game for 36,000 frames and inspects the traffic at every 30th. Each inspection
 * requires finite numbers of all vehicles, and of those not loose also that they are on their lane
 * and clear of one another. Waits, standstills, distance and memory gather in locals along the
 * way; they are written to the test output before the closing limits are asserted, so the figures
 * appear even when one of those fails. Solapan decides the overlaps from the flattened boxes that
 * Caja prepares.
 */
using Xunit.Abstractions;

namespace Vialuz.Tests.Traffic;

/// <summary>
/// Ten simulated minutes of free driving among the traffic on each map, the player's car on the
/// autopilot, stepped headless at 60 frames a second with nothing drawn; checked twice a second.
/// VIALUZ_SEMILLA=N makes the traffic again from seed N after the first frame (another mix, other
/// spots), for figures over several runs.
/// </summary>
[Collection("Solos")]
public class SoakTests
{
    readonly ITestOutputHelper salida;
    public SoakTests(ITestOutputHelper salida) => this.salida = salida;

    [Theory]
    [InlineData("montana", 11)]
    [InlineData("bogota", 11)]
    public void DiezMinutosEntreElTrafico(string mapa, int semilla)
    {
        // The variable replaces the seed of both cases and must be a whole number, or Parse
        // throws; 11 leaves the traffic as the game made it.
        if (Environment.GetEnvironmentVariable("VIALUZ_SEMILLA") is { } otra) semilla = int.Parse(otra);
        using var p = new PartidaConTrafico(mapa);
        var t = p.Trafico;
        var m = p.Mundo;

        // The first frame after the start: 16 vehicles, none near the player unless no free spot was found.
        p.Cuadros(1);
        if (semilla != 11)
        {
            // Another mix and other spots: all made again from that seed.
            t.cantidad = 0;
            // Revisar applies the count at once: this call empties the list, so the next one makes
            // all 16 from the new generator.
            t.Revisar();
            t.azar = new SeededRandom(semilla);
            t.cantidad = 16;
            t.Revisar();
        }
        Assert.Equal(16, t.Lista.Count);
        // The counter doesn't tell which vehicle found no free spot, so a single failed placement
        // excuses them all from the distance.
        foreach (var v in t.Lista)
            Assert.True(Vec3.Distance(v.Posicion, p.Jugador) > Vialuz.Trafico.LibreJugador || t.sinLugar > 0,
                $"a vehicle {Vec3.Distance(v.Posicion, p.Jugador)} m from the player");

        const int Cuadros = 60 * 600;
        long memoria = 0;
        int sueltos = 0, revisiones = 0, esperas = 0;
        // Where each vehicle last counted as moved, and the checks since. The mark stays put
        // during small moves, so creeping adds up: from 100.0, 100.3 gives (100.0, 1) and then
        // 100.6 gives (100.6, 0).
        var quieto = new Dictionary<Vialuz.Vehiculo, (float s, int checks)>();
        int masQuieto = 0;
        float recorrido = 0f;
        Vec3 previo = p.Jugador;
        var vistos = new HashSet<Vialuz.Vehiculo>();
        // Each wait for a narrow stretch, from its first check waiting to its last: the longest it reached.
        var espera = new Dictionary<Vialuz.Vehiculo, float>();
        var esperasHechas = new List<(float s, int tramo)>();
        // Overwritten at each waiting check, so a finished wait is listed under the last stretch
        // seen; -1 stands for none found.
        var tramoEsperado = new Dictionary<Vialuz.Vehiculo, int>();
        for (int i = 1; i <= Cuadros; i++)
        {
            p.Cuadros(1);
            if (i % 30 != 0) continue;
            revisiones++;
            Vec3 j = p.Jugador;
            Assert.True(Finito(j), $"the player's car at {j}");
            // Straight lines between positions half a second apart, so bends count slightly short.
            recorrido += Vec3.Distance(j, previo);
            previo = j;
            Assert.Equal(16, t.Lista.Count);
            for (int a = 0; a < t.Lista.Count; a++)
            {
                var v = t.Lista[a];
                vistos.Add(v);
                Assert.True(Finito(v.Posicion) && Finito(v.rb!.Velocity) && float.IsFinite(v.s) && float.IsFinite(v.velocidad), $"vehicle {a} not finite at {i / 60f} s");
                // Physics moves a loose vehicle, so the lane and standstill rules don't hold for
                // it, and its standstill count starts afresh afterwards.
                if (v.suelto) { sueltos++; quieto.Remove(v); continue; }
                if (v.esperaTurno)
                {
                    esperas++;
                    espera[v] = MathF.Max(espera.GetValueOrDefault(v), v.tiempoEspera);
                    if (t.angostos is { } ang) tramoEsperado[v] = Delantero(ang, m, v);
                }
                else if (espera.Remove(v, out float larga)) esperasHechas.Add((larga, tramoEsperado.GetValueOrDefault(v, -1)));
                // Standing still for long would be two ways waiting on each other.
                var q = quieto.TryGetValue(v, out var x) && MathF.Abs(x.s - v.s) < 0.5f ? (x.s, x.checks + 1) : (v.s, 0);
                quieto[v] = q;
                masQuieto = Math.Max(masQuieto, q.Item2);
                Assert.True(v.rb.IsKinematic);
                Vec3 donde = m.Punto(v.s, v.CarrilActual);
                Assert.True(Vec3.Distance(donde, v.Posicion) < 0.3f, $"vehicle {a} {Vec3.Distance(donde, v.Posicion)} m off its lane at {i / 60f} s");
                // Starting past a tests each pair once.
                for (int b = a + 1; b < t.Lista.Count; b++)
                {
                    var o = t.Lista[b];
                    if (o.suelto) continue;
                    Assert.False(Solapan(v, o), $"vehicles {a} ({v.tipo}, s {v.s:0.0}, lane {v.carril}) and {b} ({o.tipo}, s {o.s:0.0}, lane {o.carril}) overlap at {i / 60f} s: ways {v.sentido}/{o.sentido}, stretches held {v.tramo}/{o.tramo}, speeds {v.velocidad:0.0}/{o.velocidad:0.0}, cruise {v.crucero:0.0}/{o.crucero:0.0}, radius {m.radioCurva[m.Indice(Mathx.RoundToInt(v.s / 2f))]:0}, half-width {m.MedioAncho(Mathx.RoundToInt(v.s / 2f)):0.0}, lanes now {v.CarrilActual:0.0}/{o.CarrilActual:0.0}, no-spot {t.sinLugar}");
                }
            }
            // Frame 3600 is a multiple of 30, so the continue above doesn't skip it. Forcing a
            // collection here and at the end compares what is still held, not garbage.
            if (i == 60 * 60) memoria = GC.GetTotalMemory(true);
        }
        long fin = GC.GetTotalMemory(true);
        // Waits still under way at the end would otherwise be missing from the figures.
        foreach (var (v, larga) in espera) esperasHechas.Add((larga, tramoEsperado.GetValueOrDefault(v, -1)));
        var orden = esperasHechas.OrderBy(e => e.s).ToList();
        // Stretch lengths are in road points 2 m apart, hence the doubling.
        string largas = string.Join(", ", orden.AsEnumerable().Reverse().Take(5).Select(e => $"{e.s:0.0} s at stretch {e.tramo} ({(e.tramo >= 0 ? 2 * t.angostos!.largo[e.tramo] : 0)} m)"));
        // The indexes stay below the count: of 10 sorted waits the median is item 5 and the 90th
        // percentile item 9, the last.
        salida.WriteLine($"{mapa}: {orden.Count} waits for a narrow stretch, median {(orden.Count > 0 ? orden[orden.Count / 2].s : 0f):0.0} s, 90th percentile {(orden.Count > 0 ? orden[orden.Count * 9 / 10].s : 0f):0.0} s, {orden.Count(e => e.s > 30f)} over 30 s; longest: {largas}");
        var piloto = p.Juego.jugador!.GetComponent<Autopiloto>()!;
        salida.WriteLine($"{mapa}: {revisiones} checks, {recorrido / 1000f:0.0} km driven, {piloto.rescates} autopilot rescues, {t.sinLugar} placements with no free spot, {sueltos} loose vehicle-checks, {vistos.Count} vehicles, {esperas} vehicle-checks waiting for a narrow stretch, longest standstill {masQuieto / 2f:0.0} s, memory {memoria / 1e6:0.0} MB at 1 min, {fin / 1e6:0.0} MB at 10 min");
        // Exactly 16 distinct vehicles over the whole run means that recycling moved the same ones
        // instead of making new ones.
        Assert.Equal(16, vistos.Count);
        // At two checks a second, 120 is a minute.
        Assert.True(masQuieto < 120, $"a vehicle stood still for {masQuieto / 2f} s");
        Assert.True(fin - memoria < 3_000_000, $"memory grew {(fin - memoria) / 1e6:0.0} MB from minute 1 to minute 10");
        Assert.True(recorrido > 3000f, $"the player only drove {recorrido} m");
    }

    /// <summary>The first narrow stretch at or ahead of the vehicle's front, for the figures.</summary>
    static int Delantero(Angostos a, Mundo m, Vialuz.Vehiculo v)
    {
        // Turns metres along the road into a point index; the search then steps in the direction
        // of travel, up to 59 points or 118 m, with Indice wrapping round the closed route.
        int k = Mathx.RoundToInt(v.s / 2f);
        for (int j = 0; j < 60; j++)
            if (a.tramo[m.Indice(k + j * v.sentido)] is var t and >= 0) return t;
        return -1;
    }

    static bool Finito(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Two vehicles' boxes overlap, seen from above (by more than a few centimetres), at heights that meet.</summary>
    internal static bool Solapan(Vialuz.Vehiculo a, Vialuz.Vehiculo b)
    {
        Caja(a, out Vec2 ca, out Vec2 fa, out Vec2 ra, out Vec3 ea, out float ya);
        Caja(b, out Vec2 cb, out Vec2 fb, out Vec2 rb, out Vec3 eb, out float yb);
        // The extents are half sizes, so a greater height difference means one passes above the
        // other.
        if (MathF.Abs(ya - yb) > ea.Y + eb.Y) return false;
        Vec2 d = cb - ca;
        // Two rectangles are apart exactly when a gap shows along one of their side directions, so
        // the first gap settles it.
        foreach (Vec2 eje in (ReadOnlySpan<Vec2>)[fa, ra, fb, rb])
        {
            // Half the box's extent along this axis: its half length and half width, each weighted
            // by how far it points that way.
            float pa = ea.Z * MathF.Abs(Vec2.Dot(fa, eje)) + ea.X * MathF.Abs(Vec2.Dot(ra, eje));
            float pb = eb.Z * MathF.Abs(Vec2.Dot(fb, eje)) + eb.X * MathF.Abs(Vec2.Dot(rb, eje));
            // Two aligned cars with half widths of 1 m, side by side at 1.96 m, pass, since 1.96
            // exceeds 1 + 1 - 0.05.
            if (MathF.Abs(Vec2.Dot(d, eje)) > pa + pb - 0.05f) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives the box's centre and unit directions seen from above, its half sizes and its centre
    /// height. Normalizing undoes the shortening on a slope, so the full length is used there.
    /// </summary>
    static void Caja(Vialuz.Vehiculo v, out Vec2 c, out Vec2 f, out Vec2 r, out Vec3 e, out float y)
    {
        var caja = v.GetComponent<BoxCollider>()!;
        Quat q = v.rb!.Rotation;
        Vec3 centro = v.Posicion + Vec3.Transform(caja.Center, q);
        Vec3 f3 = Vec3.Transform(Vec3.UnitZ, q), r3 = Vec3.Transform(Vec3.UnitX, q);
        c = new Vec2(centro.X, centro.Z);
        f = Vec2.Normalize(new Vec2(f3.X, f3.Z));
        r = Vec2.Normalize(new Vec2(r3.X, r3.Z));
        e = caja.Size / 2f;
        y = centro.Y;
    }
}
