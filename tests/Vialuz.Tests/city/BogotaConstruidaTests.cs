using Vialuz.Tests.Plataforma;
using Vialuz.Tests.Vehicle;

namespace Vialuz.Tests.City;

/// <summary>The whole city from the committed map, built once the way the game builds it, its colliders made solid.</summary>
public sealed class BogotaSolida : IDisposable
{
    readonly float tamAntes = Mundo.Tam;
    public Engine Motor { get; }
    public Mundo Mundo { get; }

    public BogotaSolida()
    {
        Motor = Banco.Motor();
        Mundo = Motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        Mundo.Construir("bogota", 7);
        Motor.Physics.Prepare();
    }

    public void Dispose() => Mundo.Tam = tamAntes;
}

[Collection("Mundo")]
public class BogotaConstruidaTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    public BogotaConstruidaTests(BogotaSolida b) { this.b = b; PhysicsWorld.MakeCurrent(b.Motor); }

    Mundo M => b.Mundo;

    [Fact]
    public void LasMallasSolidasDeLaCiudadSalenComoLasHariaLaBibliotecaDeFisica()
    {
        int mallas = 0;
        foreach (var hijo in M.GameObject.Children)
            if (hijo.GetComponent<MeshCollider>()?.SharedMesh is { } malla)
            {
                int[] t = Enumerable.Range(0, malla.SubMeshCount).SelectMany(malla.GetTriangles).ToArray();
                Plataforma.MallaTriangulosTests.Iguales(malla.Vertices, t);
                mallas++;
            }
        Assert.True(mallas > 400, $"{mallas} solid meshes");
    }

    [Fact]
    public void ElModeloDeViaCumpleSusInvariantes()
    {
        var via = M.via;
        int n = via.Count;
        Assert.True(n > 2000);
        Assert.Equal(n, M.radioCurva.Length);
        Assert.Equal(n, M.crestaMax.Length);
        Assert.Equal(n, M.medioAncho!.Length);
        for (int k = 0; k < n; k++)
        {
            Vec3 p = via[k], q = via[(k + 1) % n];
            float d = new Vec2(q.X - p.X, q.Z - p.Z).Length();
            // Three passes of smoothing shorten corners a little (most where two corners lie 12 m
            // apart, at the short link onto Calle 85); runs between corners stay at 2 m.
            Assert.InRange(d, 1.0f, 2.6f);
            Assert.InRange(M.medioAncho[k], 1.5f, 20f);
        }
        int registrados = 0;
        foreach (var (celda, lista) in M.celdasVia)
        {
            for (int j = 0; j < lista.Count; j++)
            {
                Assert.Equal(celda, Mundo.Celda(via[lista[j]].X, via[lista[j]].Z));
                if (j > 0) Assert.True(lista[j] > lista[j - 1]);
            }
            registrados += lista.Count;
        }
        Assert.Equal(n, registrados);
        // Each lap of the route measures close to its nominal 2 m a point.
        double largo = 0;
        for (int k = 0; k < n; k++) largo += Vec3.Distance(via[k], via[(k + 1) % n]);
        Assert.InRange(largo / M.Longitud, 0.97, 1.01);
    }

    [Fact]
    public void LaRutaVaJustoBajoLaSuperficieDeLasCalles()
    {
        var via = M.via;
        int fuera = 0;
        for (int k = 0; k < via.Count; k += 7)
        {
            Vec3 p = via[k];
            Assert.Equal(M.AlturaCalle(p.X, p.Z) - 0.06f, p.Y, 0.001f);
            // Straight down onto a street ribbon, a few centimetres above the route's line.
            Assert.True(Physics.Raycast(p + new Vec3(0, 3, 0), -Vec3.UnitY, out var h, 6));
            if (h.Collider!.GameObject.Name != "Calles") { fuera++; continue; }
            // On the concave foot of the hills a wide ribbon's chord stands a little higher over its middle.
            Assert.InRange(h.Point.Y - p.Y, 0.0f, 0.2f);
        }
        Assert.True(fuera == 0, $"{fuera} route points have no street under them");
    }

    [Fact]
    public void LaCiudadTieneSusPiezasYSusEventos()
    {
        var hijos = M.GameObject.Children;
        Assert.Single(hijos, o => o.Name == "Terreno");
        Assert.Equal(4, hijos.Count(o => o.Name == "Borde"));
        Assert.All(hijos.Where(o => o.Name == "Borde"), o => Assert.Null(o.GetComponent<MeshRenderer>()));
        var alrededores = Assert.Single(hijos, o => o.Name == "Alrededores");
        Assert.Null(alrededores.GetComponent<Collider>());
        var calles = hijos.Where(o => o.Name == "Calles").ToList();
        Assert.True(calles.Count > 20);
        Assert.All(calles, o =>
        {
            var r = o.GetComponent<MeshRenderer>()!;
            Assert.False(r.CastShadows);
            Assert.Equal(2, r.Mesh!.SubMeshCount);
            Assert.Equal(IndexFormat.UInt32, r.Mesh.IndexFormat);
            var choque = o.GetComponent<MeshCollider>()!.SharedMesh!;
            Assert.Equal(1, choque.SubMeshCount);
            Assert.Equal([.. r.Mesh.GetTriangles(0), .. r.Mesh.GetTriangles(1)], choque.GetTriangles(0));
        });
        Assert.Equal(512, M.mapa!.Width);
        Assert.Equal(["Carrera Séptima (53 a 85)", "Zona T y Calle 72", "Gran Vuelta de Chapinero"], M.eventos.Select(e => e.nombre));
        Assert.Empty(M.puntos);
    }

    /// <summary>The player's car at a start pose the game may use on this map, settled.</summary>
    Carro EnLaSalida(int evento)
    {
        M.Salida(M.eventos[evento].salida, out Vec3 pos, out Quat rot, 3.5f);
        var c = Taller.Carro(b.Motor, pos, rot);
        Banco.Pasos(b.Motor, 150);
        return c;
    }

    /// <summary>What each wheel stands on: the names of the objects its ground hits belong to.</summary>
    static IEnumerable<string> Suelos(Carro c)
    {
        foreach (var w in c.ruedas)
            yield return w!.GetGroundHit(out var h) ? h.Collider!.GameObject.Name : "(en el aire)";
    }

    // The first event starts at Carrera 7 con Calle 53; the game places the player at the second's, Calle 85 con Carrera 15.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ElCarroDelJugadorQuedaSobreElAsfaltoEnLaSalida(int evento)
    {
        var c = EnLaSalida(evento);
        try
        {
            Assert.All(Suelos(c), s => Assert.Equal("Calles", s));
            Assert.True(c.rb!.Velocity.Length() < 0.05f, $"{c.rb.Velocity}");
        }
        finally { Taller.Quitar(b.Motor, c); }
    }

    /// <summary>
    /// From every event's start (the player's is the second's), the player's own controls with the
    /// pedal held and the wheel let go: the starts are street corners, and the car must set off
    /// down the street, not into the building across it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void DesdeCadaSalidaAFondoSigueLaCalle(int evento)
    {
        var c = EnLaSalida(evento);
        try
        {
            var t = Taller.AFondo(b.Motor, M, c, 6f);
            Assert.True(t.fuera <= 1f, $"{t.fuera} m past the street's edge, at {t.fin}");
            Assert.True(t.avance >= 40f, $"only {t.avance} m along the route");
        }
        finally { Taller.Quitar(b.Motor, c); }
    }

    /// <summary>
    /// Past the walls off the map's eastern edge, under the ground beside the route, at a pose or
    /// speed that is not finite: the car is back on the street at once and settles there.
    /// </summary>
    [Theory]
    [InlineData("fuera", 2560f, 0f)]
    [InlineData("bajo", 0f, 0f)]
    [InlineData("nan", 0f, 0f)]
    [InlineData("infinita", 0f, 0f)]
    public void PerdidoVuelveALaRutaMasCercana(string como, float x, float z)
    {
        Vec2 lugar = new(x, z);
        if (como == "bajo")
        {
            Vec3 p = M.via[1000] + M.Lado(1000) * (M.MedioAncho(1000) + 15f);
            lugar = new Vec2(p.X, p.Z);
        }
        var c = EnLaSalida(1);
        try
        {
            Vec2 donde = Taller.Perder(M, c, como, lugar);
            int pasos = Taller.HastaLaVia(b.Motor, M, c, donde, 300);
            Assert.InRange(pasos, 1, 2);
            Banco.Pasos(b.Motor, 200);
            Assert.True(c.rb!.Velocity.Length() < 0.05f, $"{c.rb.Velocity}");
            Assert.All(Suelos(c), s => Assert.Equal("Calles", s));
        }
        finally { Taller.Quitar(b.Motor, c); }
    }

    [Fact]
    public void NingunPuntoDeLaRutaCuentaComoFuera()
    {
        foreach (Vec3 p in M.via) Assert.False(M.Fuera(p + new Vec3(0, 0.1f, 0)), $"{p}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ElCarroRecorre200MetrosDeRutaSobreAsfalto(int evento)
    {
        var c = EnLaSalida(evento);
        try
        {
            var motor = b.Motor;
            M.DistanciaVia(c.rb!.Position.X, c.rb.Position.Z, out int previo);
            float avance = 0f, peorLado = float.MinValue;
            int pasos = 0;
            var fuera = new List<string>();
            while (avance < 200f && pasos < 6000)
            {
                Vec3 p = c.rb.Position;
                M.DistanciaVia(p.X, p.Z, out int k);
                Assert.True(k >= 0, $"lost the route at {p}");
                int delta = M.Indice(k - previo);
                if (delta > M.Puntos / 2) delta -= M.Puntos;
                avance += delta * 2f;
                previo = k;

                // Aim 10 m ahead in the right-hand lane, at town speed.
                Vec3 meta = M.Punto(k * 2f + 10f, M.CarrilValido(k, 3.5f));
                Vec3 local = Vec3.Transform(meta - p, Quat.Inverse(c.rb.Rotation));
                float angulo = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
                c.direccion = Math.Clamp(angulo / c.GiroMaximo, -1f, 1f);
                c.acelerador = c.Kmh < 35f ? 0.5f : 0f;
                c.freno = c.Kmh > 45f ? 0.3f : 0f;
                Banco.Pasos(motor, 1);
                pasos++;

                foreach (string s in Suelos(c))
                    if (s != "Calles") fuera.Add($"{s} at step {pasos}, {avance:F0} m");
                Vec3 centro = M.via[k];
                peorLado = MathF.Max(peorLado, MathF.Abs(Vec3.Dot(p - centro, M.Lado(k))) - M.MedioAncho(k));
            }
            Assert.True(avance >= 200f, $"only {avance} m in {pasos} steps");
            Assert.True(fuera.Count == 0, string.Join("; ", fuera.Take(5)));
            Assert.True(peorLado < 0f, $"the car went {peorLado} m past the route's half-width");
            Assert.True(pasos > 1500, $"{pasos} steps");
        }
        finally { Taller.Quitar(b.Motor, c); }
    }
}
