/*
 * Checks that reloading the scene destroys the old game completely and builds a working new one.
 * One test reloads five times with a race running and compares object, physics and memory counts
 * with a baseline; the other changes map and checks what survives. After each reload, Listo must
 * run before the new world or race is used, because loading spans several frames.
 */
using System.Diagnostics;
using Vialuz.Tests.Game;
using Xunit.Abstractions;

namespace Vialuz.Tests.Race;

/// <summary>The map switch's reload: everything of the old game goes, only the preferences and the statics stay.</summary>
[Collection("Solos")]
public class RecargaTests(ITestOutputHelper salida)
{
    /// <summary>
    /// Looks up p.Juego afresh on each check, so after a reload it waits for the new game and not
    /// the destroyed one.
    /// </summary>
    static void Listo(Partida p) => HeadlessHost.RunUntil(p.Motor, () => p.Juego is { cargando: false } && p.Juego.carrera != null, 20);

    /// <summary>
    /// The first four counts must match the baseline exactly; the two memory sizes, in bytes, only
    /// have to stay within bounds.
    /// </summary>
    record Cuenta(int objetos, int componentes, int cuerpos, int proxies, long montón, long proceso);

    static Cuenta Contar(Engine m)
    {
        // Objects with finalizers are freed only by a collection after their finalizer has run, so
        // one pass would count garbage as live.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        using var yo = Process.GetCurrentProcess();
        return new Cuenta(m.Scene.AllObjects().Count(), m.Scene.RegisteredComponents, m.Physics.BodyCount, m.Physics.TreeProxyCount,
            GC.GetTotalMemory(true), yo.PrivateMemorySize64);
    }

    [Fact]
    public void CincoRecargasSeguidasNoDejanNadaAtras()
    {
        using var p = new Partida("montana");
        Listo(p);
        p.Cuadros(5);
        // A race on the way: its rivals and arches must go with the scene too.
        p.Juego.carrera!.Empezar(p.Juego.mundo!.eventos[0], Carrera.Rivales);
        p.Cuadros(5);
        // Taken five frames into event 0. Each round starts the same event and runs as many
        // frames, so the counts can be compared.
        var antes = Contar(p.Motor);
        Cuenta? segunda = null;
        var juegoAntes = p.Juego;
        for (int vez = 1; vez <= 5; vez++)
        {
            p.Motor.Scene.Reload();
            p.Cuadros(1);
            Assert.NotSame(juegoAntes, p.Juego);
            Assert.True(juegoAntes.GameObject.IsDestroyed);
            Listo(p);
            p.Cuadros(5);
            // The race that was running must not carry over into the rebuilt game.
            Assert.Equal(Fase.Libre, p.Juego.carrera!.fase);
            p.Juego.carrera.Empezar(p.Juego.mundo!.eventos[0], Carrera.Rivales);
            p.Cuadros(5);
            var ahora = Contar(p.Motor);
            Assert.Equal(antes.objetos, ahora.objetos);
            Assert.Equal(antes.componentes, ahora.componentes);
            Assert.Equal(antes.cuerpos, ahora.cuerpos);
            Assert.Equal(antes.proxies, ahora.proxies);
            // The first build is generation 1, so the fifth reload gives 6.
            Assert.Equal(vez + 1, p.Motor.Scene.Generation);
            Assert.Same(p.Juego, Vialuz.Juego.yo);
            salida.WriteLine($"recarga {vez}: {ahora} (antes {antes})");
            if (vez == 2) segunda = ahora;
            if (vez == 5)
            {
                // The first two reloads settle about 20 MB of the process's own once-only state,
                // whatever else the heap holds; a leak shows as growth from one reload to the next.
                Assert.InRange(ahora.montón, 0, antes.montón + Math.Max(0.1 * antes.montón, 32e6));
                // From the second reload to the fifth the heap may grow by 2% at most, which
                // catches a steady leak too small for the 32 MB allowance above.
                Assert.InRange(ahora.montón, 0, segunda!.montón * 1.02);
                Assert.InRange(ahora.proceso, 0, antes.proceso * 1.1);
            }
            // The next round must see this game destroyed, not the first one.
            juegoAntes = p.Juego;
        }
    }

    [Fact]
    public void ElCambioDeMapaGuardaElOtroYReconstruyeSinLaLista()
    {
        using var p = new Partida("montana");
        Preferences.Shared.SetString("giro", "botones");
        Listo(p);
        var c = p.Juego.carrera!;
        // Creditos is static, so it has to outlive the reload; the value is checked again on the
        // new map.
        Carrera.Creditos = 1234;
        c.Paso(0f);
        p.Motor.Input.SetKey(Key.M, true);
        p.Cuadros(1);
        p.Motor.Input.SetKey(Key.M, false);
        Assert.Equal(Fase.Menu, c.fase);
        c.CambiarMapa("bogota");
        p.Cuadros(1);
        Assert.Equal("bogota", Preferences.Shared.GetString("mapa"));
        Listo(p);
        Assert.Equal("bogota", p.Juego.mundo!.nombreMapa);
        // The list was open when the map changed, but the new game starts in free driving.
        Assert.Equal(Fase.Libre, p.Juego.carrera!.fase);
        Assert.Equal(1234, Carrera.Creditos);
        Assert.Single(p.Motor.Scene.AllObjects(), o => o.Name == "Mundo");
        // No race has been started on the new map, so no arch may stand there.
        Assert.DoesNotContain(p.Motor.Scene.AllObjects(), o => o.Name.StartsWith("Arco ", StringComparison.Ordinal));
    }
}
