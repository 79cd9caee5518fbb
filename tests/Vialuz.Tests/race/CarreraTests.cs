/*
 * Drives the race object through its phases (free, countdown, racing, results) on a real mountain
 * game whose frames the tests step by hand. Tests start a race with Empezar, move it on with
 * Cuadros, Soltar or direct calls to Paso, then check the race's state, the scene's objects and
 * the drawn GUI commands. The game is shared by the whole class and the credits are static and
 * saved, so a test that needs a known balance sets it first, and races are closed with Terminar or
 * replaced by the next Empezar. The rules for the grid, prizes, ranking and texts are checked by
 * calling them directly, some on a hand-made circular road.
 */
namespace Vialuz.Tests.Race;

/// <summary>One mountain game for the race's lifecycle tests; each test starts its own race.</summary>
public sealed class Montana : IDisposable
{
    public readonly Pista p = new("montana", automatico: false);
    public void Dispose() => p.Dispose();
}

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// Carrera.Creditos and Preferences.Shared are static, so another race test running at the same
/// time would change the balances checked below.
/// </summary>
[Collection("Mundo")]
public class CarreraTests(Montana f) : IClassFixture<Montana>
{
    Pista P => f.p;
    Carrera C => P.Carrera;

    /// <summary>
    /// Only root objects count, so a part of a car whose name also starts with "Carro " is not
    /// taken for another car.
    /// </summary>
    IEnumerable<GameObject> Carros() => P.Motor.Scene.AllObjects().Where(o => o.Name.StartsWith("Carro ", StringComparison.Ordinal) && o.Parent == null);
    IEnumerable<GameObject> Arcos() => P.Motor.Scene.AllObjects().Where(o => o.Name.StartsWith("Arco ", StringComparison.Ordinal));
    List<string> Textos() => P.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    /// <summary>
    /// Steps one frame at a time so that it stops on the very frame the countdown ends. The
    /// assertion also catches a call made with no race started, where the loop would not run at
    /// all.
    /// </summary>
    void Soltar()
    {
        while (C.fase == Fase.Cuenta) P.Cuadros(1);
        Assert.Equal(Fase.Corriendo, C.fase);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(14)]
    [InlineData(3)]
    [InlineData(500)]
    public void LaGrillaDejaFilasDe9MetrosYEnvuelveAntesDelPuntoCero(int inicio)
    {
        var m = RecorridoTests.Circulo();
        for (int i = 0; i <= Carrera.Rivales; i++)
        {
            Carrera.Grilla(m, inicio, i, out Vec3 pos, out Quat rot, out float carril);
            float s = 2f * (inicio - 4) - 9f * (i / 2) - 3f * (i % 2);
            if (s < 0f) s += m.Longitud;
            Assert.Equal(i % 2 == 0 ? -1.9f : 1.9f, carril);
            Assert.True(Vec3.Distance(m.Punto(s, carril) + new Vec3(0, 0.5f, 0), pos) < 1e-3f, $"slot {i} at {pos}");
            Vec3 adelante = Vec3.Transform(Vec3.UnitZ, rot);
            // A dot product above 0.999 allows the car to point less than 3 degrees off the road's
            // direction.
            Assert.True(Vec3.Dot(adelante, m.Direccion(m.Indice(Mathx.RoundToInt(s / 2f)))) > 0.999f);
        }
        // The rearmost slot stands 29 m behind the start point: past the seam when the start is near point 0.
        Carrera.Grilla(m, inicio, 5, out Vec3 ultimo, out _, out _);
        m.DistanciaVia(ultimo.X, ultimo.Z, out int k);
        // The expected spot is inicio − 14.5 points, halfway between two of them, so either
        // neighbour is a right answer and the comparison allows one index of difference.
        Assert.Equal(m.Indice(Mathx.RoundToInt((2f * inicio - 29f) / 2f)), k, new ToleranciaIndice(m, 1));
    }

    /// <summary>
    /// Compares route indices around the loop: the difference is wrapped both ways and the smaller
    /// one counts, so the last point and point 0 are one apart, not a whole lap.
    /// </summary>
    sealed class ToleranciaIndice(Mundo m, int d) : IEqualityComparer<int>
    {
        public bool Equals(int a, int b) => Math.Min(m.Indice(a - b), m.Indice(b - a)) <= d;
        /// <summary>
        /// Indices that count as equal must not have different hashes, and a tolerance gives no way
        /// to group them, so one constant serves for all.
        /// </summary>
        public int GetHashCode(int x) => 0;
    }

    [Fact]
    public void EmpezarFormaLaGrillaConLosRivalesRetenidosYLosArcos()
    {
        var e = P.Mundo.eventos[0];
        C.Empezar(e, Carrera.Rivales);
        Assert.Equal(Fase.Cuenta, C.fase);
        Assert.Equal(2400f, C.largo);
        Assert.Equal(3.5f, C.cuenta);
        // The list is in grid order, with the player in slot 4, the left side of the last row.
        // Later tests rely on this when they take pilotos[0] and pilotos[5] as rivals.
        Assert.Equal(["Halcón", "Rayo", "Sombra", "Brasa", "Tú", "Cóndor"], C.pilotos.Select(x => x.nombre));
        Assert.Same(P.Jugador, C.yo!.carro);
        Assert.Same(C.yo, C.pilotos[4]);
        Assert.All(C.pilotos, x => Assert.True(x.carro.bloqueado));
        // An arrival time of −1 marks a racer who has not finished; the ranking and the results
        // screen depend on it.
        Assert.All(C.pilotos, x => Assert.Equal(-1f, x.llegada));
        var rivales = C.pilotos.Where(x => x.ia != null).ToList();
        Assert.Equal([1.01f, 0.985f, 0.96f, 0.935f, 0.885f], rivales.Select(x => x.ia!.habilidad), new Cerca(1e-5f));
        Assert.Equal(["Carro Deportivo", "Carro GT", "Carro Deportivo", "Carro Deportivo", "Carro Deportivo"], rivales.Select(x => x.carro.GameObject.Name));
        Assert.All(rivales, x =>
        {
            // The race and the driver must hold the same tracker object, or the ranking would read
            // a distance that the driver does not advance.
            Assert.Same(x.recorrido, x.ia!.recorrido);
            Assert.DoesNotContain(x.carro.GameObject.Components, k => k.GetType().Name is "AudioSource" or "MotorSonido");
            Assert.Equal(400f, x.ia.limiteKmh);
            Assert.All(x.carro.GameObject.SelfAndDescendants(), o => Assert.Equal(Juego.Capa, o.Layer));
        });
        Assert.Equal(6, Carros().Count());
        Assert.Equal(["Arco SALIDA", "Arco META"], C.arcos.Select(a => a.Name));
        var meta = C.arcos[1].Transform.Position;
        // The finish stands 1200 points past the start, which is the event's 2400 m at 2 m a
        // point. Indice wraps the sum in case the route crosses point 0.
        Assert.Equal(P.Mundo.via[P.Mundo.Indice(C.inicio + 1200)], meta);
        // Only the posts are solid.
        Assert.Equal(2, C.arcos[0].SelfAndDescendants().Count(o => o.GetComponent<BoxCollider>() != null));
        // Asking twice must give the same object, so the chequered pattern is built once and then
        // reused.
        Assert.Same(Carrera.Cuadros(), Carrera.Cuadros());
        Assert.Equal(2, Carrera.Cuadros().Height);
    }

    sealed class Cerca(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tol;
        public int GetHashCode(float x) => 0;
    }

    [Fact]
    public void UnaVueltaEnteraSinMetaYLargoDeLaVuelta()
    {
        // In this event the distance is the whole lap, so the finish falls on the start line and a
        // single arch serves for both.
        C.Empezar(P.Mundo.eventos[2], Carrera.Rivales);
        Assert.Equal(P.Mundo.Longitud, C.largo);
        Assert.Equal(["Arco SALIDA"], C.arcos.Select(a => a.Name));
        C.Terminar();
    }

    [Fact]
    public void LaCuentaRetieneLuegoSueltaYMuestra3_2_1_Ya()
    {
        C.Empezar(P.Mundo.eventos[1], Carrera.Rivales);
        var vistos = new List<string>();
        while (C.fase == Fase.Cuenta)
        {
            P.Cuadros(1);
            Assert.All(C.pilotos.Where(x => x.ia != null), x => Assert.Equal(0f, x.carro.acelerador));
            // Picks out the countdown by its style object, since other labels are drawn in the
            // same frame.
            var grande = P.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label && c.Style == C.enorme).Select(c => c.Text!).ToList();
            // Each text stays up for many frames, so only changes are recorded. The labels are
            // read after the frame has run, so "¡YA!" is still caught if it is first drawn on the
            // frame that ends the countdown.
            if (grande.Count > 0 && (vistos.Count == 0 || vistos[^1] != grande[0])) vistos.Add(grande[0]);
        }
        Assert.Equal(["3", "2", "1", "¡YA!"], vistos);
        Assert.All(C.pilotos, x => Assert.False(x.carro.bloqueado));
        P.Cuadros(100);
        Assert.All(C.pilotos.Where(x => x.ia != null), x => Assert.True(x.recorrido.metros > 5f, $"{x.nombre} at {x.recorrido.metros} m"));
        C.Terminar();
    }

    [Fact]
    public void LaCarreraBajaElTraficoLoApartaDeLaSalidaYAlTerminarLoDevuelve()
    {
        var t = P.Juego.trafico!;
        // Gives the traffic a second's worth of frames or so to put vehicles on the road, since
        // the next steps need some to move.
        P.Cuadros(60);
        Assert.Equal(16, t.cantidad);
        Assert.NotEmpty(t.vehiculos);
        // The player drives freely on the far side of the map; traffic is parked on the start line.
        var e = P.Mundo.eventos[1];
        // Mirrors the start through the map's origin and takes the nearest route point. With the
        // player that far off, the vehicles at the start line must be cleared for the race's sake,
        // not because of where the player was.
        int lejos = P.Mundo.Cercano(-e.salida.X, -e.salida.Y);
        P.Jugador.Poner(P.Mundo.Punto(2f * lejos, 3.5f) + new Vec3(0, 0.5f, 0), Mathx.LookRotation(P.Mundo.Direccion(lejos), Vec3.UnitY));
        P.Mundo.DistanciaVia(e.salida.X, e.salida.Y, out int k);
        foreach (var v in t.vehiculos.Take(3)) v.GameObject.GetComponent<Rigidbody>()!.Position = P.Mundo.via[k] + new Vec3(0, 1, 0);
        C.Empezar(e, Carrera.Rivales);
        Assert.Equal(8, t.cantidad);
        // Checked before any frame runs, so it is Empezar itself that clears the 250 m round the
        // start.
        Assert.All(t.vehiculos, v => Assert.True(Vec3.Distance(v.Posicion, P.Mundo.via[C.inicio]) >= 250f, $"a vehicle {Vec3.Distance(v.Posicion, P.Mundo.via[C.inicio]):0} m from the start"));
        P.Cuadros(60);
        // cantidad is the number aimed for, and the vehicles present may be fewer, even none; what
        // must hold is that they do not exceed the race's 8.
        Assert.InRange(t.vehiculos.Count, 0, 8);
        C.Terminar();
        Assert.Equal(16, t.cantidad);
    }

    [Fact]
    public void AbandonarEnLaCuentaQuitaRivalesYArcosYNoPaga()
    {
        Carrera.Creditos = 700;
        C.Empezar(P.Mundo.eventos[0], Carrera.Rivales);
        P.Cuadros(20);
        C.Terminar();
        Assert.Equal(Fase.Libre, C.fase);
        Assert.Single(Carros());
        Assert.Empty(Arcos());
        Assert.Empty(C.pilotos);
        Assert.Null(C.yo);
        Assert.False(P.Jugador.bloqueado);
        Assert.Equal(700, Carrera.Creditos);
        Assert.Equal(0, C.PosicionJugador);
        Assert.Equal(0f, C.Faltan);
        // A few more frames show that nothing left over from the abandoned race puts its rivals
        // back.
        P.Cuadros(5);
        Assert.Single(Carros());
    }

    [Fact]
    public void UnaSegundaCarreraReemplazaALaPrimera()
    {
        C.Empezar(P.Mundo.eventos[0], Carrera.Rivales);
        Soltar();
        P.Cuadros(30);
        C.Empezar(P.Mundo.eventos[1], Carrera.Rivales);
        // Six cars and two arches, not twelve and four: Empezar removes the running race before it
        // forms the new grid.
        Assert.Equal(6, Carros().Count());
        Assert.Equal(2, Arcos().Count());
        Assert.Equal(Fase.Cuenta, C.fase);
        Assert.Equal(0f, C.reloj);
        P.Cuadros(3);
        // Nothing of the first grid was left to collide with the second.
        Assert.All(C.pilotos, x => Assert.True(x.carro.rb!.Velocity.Length() < 2f, $"{x.nombre} {x.carro.rb.Velocity}"));
        C.Terminar();
    }

    [Fact]
    public void ElRescateSoloEnCarreraYSoloDelJugador()
    {
        Assert.False(C.Rescatar(P.Jugador));
        C.Empezar(P.Mundo.eventos[0], Carrera.Rivales);
        Assert.False(C.Rescatar(P.Jugador));
        Soltar();
        Assert.False(C.Rescatar(C.pilotos[0].carro));
        P.Cuadros(40);
        // Tipped in the ditch beside the road: the race puts it on the route at its tracked point.
        int k = C.yo!.recorrido.indice;
        // Lane 12 is off the road and half a turn about Z leaves the car on its roof. The rescue
        // is then asked of the game, not of the race, to check that the game hands it over: the
        // car must come back upright, at rest, in lane 3.5 of the tracked point.
        P.Jugador.Poner(P.Mundo.Punto(2f * k, 12f) + new Vec3(0, 2, 0), Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI));
        P.Juego.Rescatar(P.Jugador);
        Vec3 esperado = P.Mundo.Punto(2f * k, 3.5f) + new Vec3(0f, 0.5f, 0f);
        Assert.True(Vec3.Distance(esperado, P.Jugador.rb!.Position) < 0.01f);
        Assert.True(Vec3.Dot(P.Jugador.Transform.Forward, P.Mundo.Direccion(k)) > 0.999f);
        Assert.Equal(Vec3.Zero, P.Jugador.rb.Velocity);
        C.Terminar();
        Assert.False(C.Rescatar(P.Jugador));
    }

    [Fact]
    public void LaHabilidadSeAjustaSegunLaDistanciaAlJugador()
    {
        C.Empezar(P.Mundo.eventos[1], Carrera.Rivales);
        Soltar();
        var delante = C.pilotos[0];
        var detras = C.pilotos[5];
        // Kept well off the player by hand: 121 m ahead, 151 m behind.
        delante.ia!.Enabled = false;
        detras.ia!.Enabled = false;
        delante.ia.habilidad = 0.9f;
        detras.ia.habilidad = 0.85f;
        float mios = C.yo!.recorrido.metros;
        delante.recorrido.metros = mios + 1000f;
        detras.recorrido.metros = mios - 1000f;
        // Half a second moves the skill by 0.01, that is 0.02 a second: down for a rival far
        // ahead, up for one far behind.
        C.Paso(0.5f);
        Assert.Equal(0.89f, delante.ia.habilidad, 4);
        Assert.Equal(0.86f, detras.ia.habilidad, 4);
        // Ten more seconds would move each skill by 0.2, to 0.69 and 1.06, so the values end on
        // the limits of 0.8 and 1.0.
        for (int i = 0; i < 20; i++) C.Paso(0.5f);
        Assert.Equal(0.8f, delante.ia.habilidad, 4);
        Assert.Equal(1.0f, detras.ia.habilidad, 4);
        // Within the band the skill stays, and the starting 1.01 was clamped on the first racing frame.
        delante.recorrido.metros = C.yo.recorrido.metros + 119f;
        C.Paso(0.5f);
        Assert.Equal(0.8f, delante.ia.habilidad, 4);
        Assert.InRange(C.pilotos[1].ia!.habilidad, 0.8f, 1.0f);
        C.Terminar();
    }

    [Fact]
    public void AlLlegarElJugadorSeFijaElPuestoSePagaYSeGuarda()
    {
        Carrera.Creditos = 100;
        var e = P.Mundo.eventos[0];
        C.Empezar(e, Carrera.Rivales);
        Soltar();
        P.Cuadros(10);
        // Halcón has finished already; the player finishes second.
        C.pilotos[0].recorrido.metros = C.largo + 1f;
        C.Paso(0.01f);
        Assert.True(C.pilotos[0].llegada > 0f);
        // A rival that has finished is held to 40 km/h instead of being removed, so it is still on
        // the road while the others arrive.
        Assert.Equal(40f, C.pilotos[0].ia!.limiteKmh);
        C.yo!.recorrido.metros = C.largo;
        C.yo.carro.Poner(C.yo.carro.rb!.Position, C.yo.carro.rb.Rotation);
        C.Paso(0.01f);
        Assert.Equal(Fase.Resultados, C.fase);
        Assert.Equal(2, C.posicionFinal);
        // Second place earns 60 % of the event's 4000, and the 100 already held bring the balance
        // to 2500.
        Assert.Equal(2400, C.premioGanado);
        Assert.Equal(2500, Carrera.Creditos);
        // A second Preferences over the same folder has to load what was stored, which shows that
        // the prize was saved and not just kept in memory.
        var leido = new Preferences(Preferences.Shared.Folder);
        Assert.Equal(2500, leido.GetInt("creditos"));
        float reloj = C.reloj;
        // Further frames on the results screen must neither move the clock nor pay the prize
        // again.
        P.Cuadros(10);
        Assert.Equal(reloj, C.reloj);
        Assert.Equal(2500, Carrera.Creditos);
        var orden = C.Orden();
        Assert.Equal(["Halcón", "Tú"], orden.Take(2).Select(x => x.nombre));
        Assert.All(orden.Skip(2), x => Assert.Equal(-1f, x.llegada));

        var textos = Textos();
        Assert.Contains("Llegaste de 2°", textos);
        Assert.Contains("1.  Halcón", textos);
        Assert.Contains("2.  Tú", textos);
        // Six racers less the two who have arrived leave four rows with no time to show.
        Assert.Equal(4, textos.Count(t => t == "en carrera"));
        Assert.Contains("Premio: ₵ 2.400", textos);
        Assert.Contains("₵ 2.500", textos);
        var fila = P.Motor.Gui.Commands.Single(c => c.Text == "2.  Tú");
        Assert.Equal(new Rgba(1f, 0.85f, 0.3f, 1f), fila.Style!.Color);
        Assert.Equal(Rgba.White, P.Motor.Gui.Commands.Single(c => c.Text == "1.  Halcón").Style!.Color);
        // The keys work the results: Enter is LISTO.
        P.Tecla(Key.Enter);
        Assert.Equal(Fase.Libre, C.fase);
        Assert.Single(Carros());
    }

    /// <summary>
    /// The places pay 100, 60, 40, 20, 12 and 8 % of the event's prize; a place beyond the sixth is
    /// paid as the sixth, so 9 gives the same 320 of 4000.
    /// </summary>
    [Theory]
    [InlineData(1, 4500, 4500)]
    [InlineData(2, 4500, 2700)]
    [InlineData(3, 4500, 1800)]
    [InlineData(4, 4500, 900)]
    [InlineData(5, 4500, 540)]
    [InlineData(6, 4500, 360)]
    [InlineData(1, 4000, 4000)]
    [InlineData(6, 4000, 320)]
    [InlineData(9, 4000, 320)]
    public void PremiosPorPuesto(int puesto, int premio, int paga) => Assert.Equal(paga, Carrera.Premio(puesto, premio));

    /// <summary>
    /// Builds a racer with no car or driver, enough for the ranking, which needs just the distance
    /// and the arrival time (−1 while still racing).
    /// </summary>
    static Piloto Con(Mundo m, string n, float metros, float llegada) =>
        new() { nombre = n, recorrido = new Recorrido(m, m.via[0]) { metros = metros }, llegada = llegada };

    [Fact]
    public void ElOrdenPoneALosQueLlegaronPrimeroLuegoPorDistancia()
    {
        var m = RecorridoTests.Circulo();
        var c = new Carrera();
        c.pilotos.AddRange([Con(m, "a", 100f, -1f), Con(m, "b", 900f, 30f), Con(m, "c", 300f, -1f), Con(m, "d", 800f, 25f), Con(m, "e", 300f, -1f), Con(m, "f", 2000f, -1f)]);
        // Finishers come first by time, so b with 900 m stays ahead of f with 2000 m. Those still
        // racing follow by distance, and the tie at 300 m keeps the list's order, which gives c
        // and e the separate places 4 and 5.
        Assert.Equal(["d", "b", "f", "c", "e", "a"], c.Orden().Select(x => x.nombre));
        Assert.Equal(4, c.Posicion(c.pilotos[2]));
        Assert.Equal(5, c.Posicion(c.pilotos[4]));
    }

    [Fact]
    public void LosCreditosSeGuardanAlMomentoYUnValorAjenoSeLeeComoCero()
    {
        Preferences.Shared.SetString("creditos", "mucho");
        Assert.Equal(0, Carrera.Creditos);
        Carrera.Sumar(4500);
        Assert.Equal(4500, new Preferences(Preferences.Shared.Folder).GetInt("creditos"));
        // Adding 4500 here would overflow an int and turn the balance negative; the sum must stop
        // at int.MaxValue.
        Carrera.Creditos = int.MaxValue - 10;
        Carrera.Sumar(4500);
        Assert.Equal(int.MaxValue, Carrera.Creditos);
        // The balance is static and saved, so it is reset here rather than left at the maximum for
        // whatever runs next.
        Carrera.Creditos = 0;
    }

    /// <summary>
    /// The time is rounded to hundredths before it is split into minutes and seconds: 59.999
    /// becomes 1:00,00 and not 0:60,00. Minutes have no leading zero, seconds always have two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15,50")]
    [InlineData(9.25f, "0:09,25")]
    [InlineData(0f, "0:00,00")]
    [InlineData(59.999f, "1:00,00")]
    [InlineData(3599.9f, "59:59,90")]
    [InlineData(600.1f, "10:00,10")]
    public void TiempoEnMinutosYSegundosConComa(float t, string texto) => Assert.Equal(texto, Carrera.Tiempo(t));

    [Fact]
    public void LosNumerosVanALaColombiana()
    {
        Assert.Equal("₵ 4.500", Formato.Creditos(4500));
        Assert.Equal("₵ 1.234.567", Formato.Creditos(1234567));
        Assert.Equal("₵ 0", Formato.Creditos(0));
        var m = P.Mundo;
        // The lap length comes from the map, so the expected text is built from it, with the comma
        // put in by hand so as not to depend on the machine's culture.
        string km = (m.Longitud / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',');
        Assert.Equal(km + " km · 5 rivales · premio ₵ 9.000", Carrera.Detalle(m.eventos[2], m));
        Assert.Equal("2,4 km · 5 rivales · premio ₵ 4.000", Carrera.Detalle(m.eventos[0], m));
    }
}
