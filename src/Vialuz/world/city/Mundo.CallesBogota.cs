namespace Vialuz;

// The city's streets: ribbons of asphalt over the terrain, batched one mesh per 400 m cell.
public sealed partial class Mundo
{
    const float CeldaCalles = 400f;
    /// <summary>The street surface stands this far above the terrain under it.</summary>
    const float SobreTerreno = 0.45f;
    /// <summary>
    /// Each class step lifts a street this much, so main roads lie on top where ribbons overlap;
    /// small, so that the step where they cross stays under 3 cm.
    /// </summary>
    const float AlzaClase = 0.004f;
    /// <summary>Where a street runs onto one that ranks above it, it lies at least this far under it: no two surfaces share a plane.</summary>
    const float PeloCruce = 0.003f;
    /// <summary>Side of the cells the crossings are looked up in.</summary>
    const float CeldaCruces = 20f;
    const float RepiteCalle = 0.125f;
    /// <summary>
    /// The skirt runs this far past each edge and this far down, into the ground 0.45 m below. It
    /// is solid: a ramp of 1 in 4 that a car climbs back onto the street, where the bare edge
    /// would be a step no wheel climbs.
    /// </summary>
    public const float AnchoFalda = 2.4f;
    public const float CaidaFalda = 0.6f;

    /// <summary>Street surface height over a map point: the terrain under it plus 0.45 m.</summary>
    public float AlturaCalle(float x, float z) =>
        terreno!.SampleHeight(new Vec3(x, 0f, z)) + terreno.Transform.Position.Y + SobreTerreno;

    /// <summary><see cref="AlturaCalle"/> with the terrain's data and corner looked up once, for builders that ask for thousands of points.</summary>
    readonly struct Suelo(TerrainData datos, Vec3 esquina)
    {
        public float AlturaCalle(float x, float z) =>
            datos.GetInterpolatedHeight((x - esquina.X) / datos.Size.X, (z - esquina.Z) / datos.Size.Z) + esquina.Y + SobreTerreno;
    }

    Suelo SueloCalles() => new(terreno!.Data!, terreno.Transform.Position);

    /// <summary>One 400 m cell's streets: four vertices a sample (left, right, outer left, outer right).</summary>
    sealed class LoteCalles
    {
        public readonly List<int> calles = new();
        /// <summary>Samples and sample-to-sample steps of all its streets, to size the arrays once.</summary>
        public int muestras, tramos;
        public Vec3[] v = [];
        public Vec2[] uv = [];
        public int[] asfalto = [], falda = [];
        public int nv, na, nf;
        public Mesh? malla, choque;
    }

    /// <summary>Every street of <see cref="viasB"/> as a drivable ribbon, one render and collision mesh per 400 m cell.</summary>
    public void CallesBogota() => PonerCalles(LotesCalles());

    /// <summary>The street cells' render and collision meshes over the terrain; makes no object.</summary>
    LoteCalles[] LotesCalles()
    {
        var muestras = new List<Vec2>[viasB.Count];
        Parallel.For(0, viasB.Count, s => muestras[s] = RemuestreoCalle(viasB[s].p));

        // A street goes whole into the cell of its middle sample; cells keep the order they first appear in.
        var lotes = new Dictionary<Vec2i, LoteCalles>();
        for (int s = 0; s < viasB.Count; s++)
        {
            Vec2i celda = CeldaCalle(muestras[s]);
            if (!lotes.TryGetValue(celda, out var lote)) lotes[celda] = lote = new LoteCalles();
            lote.calles.Add(s);
            lote.muestras += muestras[s].Count;
            lote.tramos += muestras[s].Count - 1;
        }

        var lista = lotes.Values.ToArray();
        Suelo suelo = SueloCalles();
        var bordes = BordesCalles(muestras, suelo);
        Parallel.For(0, lista.Length, l =>
        {
            var lote = lista[l];
            lote.v = new Vec3[lote.muestras * 4];
            lote.uv = new Vec2[lote.muestras * 4];
            lote.asfalto = new int[lote.tramos * 6];
            lote.falda = new int[lote.tramos * 12];
            foreach (int s in lote.calles) Cinta(lote, muestras[s], bordes[s], viasB[s], suelo);
            var malla = new Mesh("calles") { IndexFormat = IndexFormat.UInt32 };
            malla.Vertices = lote.v;
            malla.Uv = lote.uv;
            malla.SubMeshCount = 2;
            malla.SetTriangles(lote.asfalto, 0);
            malla.SetTriangles(lote.falda, 1);
            malla.RecalculateNormals();
            malla.RecalculateBounds();
            lote.malla = malla;
            var choque = new Mesh("calles-choque") { IndexFormat = IndexFormat.UInt32 };
            choque.Vertices = malla.Vertices;
            choque.SetTriangles([.. lote.asfalto, .. lote.falda], 0);
            lote.choque = choque;
        });
        return lista;
    }

    /// <summary>One static object "Calles" per cell, drawn and solid.</summary>
    void PonerCalles(LoteCalles[] lista)
    {
        Material asfalto = Assets.LoadMaterial("AsfaltoCiudad");
        var gris = new Material(asfalto) { Color = new Rgba(0.55f, 0.55f, 0.56f, 1f) };
        var fisico = new PhysicsMaterial("Asfalto") { DynamicFriction = 0.9f, StaticFriction = 1f };
        foreach (var lote in lista)
        {
            var objeto = Scene.CreateObject("Calles", GameObject);
            objeto.IsStatic = true;
            var render = objeto.AddComponent<MeshRenderer>();
            render.Mesh = lote.malla;
            render.Materials = [asfalto, gris];
            render.CastShadows = false;
            var colisor = objeto.AddComponent<MeshCollider>();
            colisor.SharedMesh = lote.choque;
            colisor.Material = fisico;
        }
    }

    /// <summary>
    /// The centreline with every point of the file kept and even steps of at most 4 m between
    /// them; a zero-length segment repeats its point.
    /// </summary>
    internal static List<Vec2> RemuestreoCalle(Vec2[] p)
    {
        var q = new List<Vec2>(p.Length * 2) { p[0] };
        for (int k = 1; k < p.Length; k++)
        {
            float largo = Vec2.Distance(p[k - 1], p[k]);
            int m = Math.Max(1, (int)MathF.Ceiling(largo * 0.25f));
            for (int j = 1; j <= m; j++) q.Add(Vec2.Lerp(p[k - 1], p[k], Math.Clamp((float)j / m, 0f, 1f)));
        }
        return q;
    }

    static void Poner(int[] destino, ref int n, ReadOnlySpan<int> indices)
    {
        indices.CopyTo(destino.AsSpan(n));
        n += indices.Length;
    }

    /// <summary>The 400 m cell of a street's middle sample.</summary>
    internal static Vec2i CeldaCalle(List<Vec2> q)
    {
        Vec2 medio = q[q.Count / 2];
        return new Vec2i((int)MathF.Floor(medio.X / CeldaCalles), (int)MathF.Floor(medio.Y / CeldaCalles));
    }

    /// <summary>How far a street of class <paramref name="tipo"/> stands above the others' base height.</summary>
    static float Alza(int tipo) => (5 - tipo) * AlzaClase;

    /// <summary>The left and right edges of every street as its ribbon is built, with their heights.</summary>
    internal (Vec3[] izq, Vec3[] der)[] BordesCalles()
    {
        var muestras = new List<Vec2>[viasB.Count];
        Parallel.For(0, viasB.Count, s => muestras[s] = RemuestreoCalle(viasB[s].p));
        return BordesCalles(muestras, SueloCalles());
    }

    /// <summary>
    /// Each street's edges at its own height over the ground; then every edge point that lies on a
    /// street ranking above its own (a lower class, or the same class listed first) takes that
    /// street's surface there, a hair under it, so where two streets cross they meet without a step.
    /// </summary>
    (Vec3[] izq, Vec3[] der)[] BordesCalles(List<Vec2>[] muestras, Suelo suelo)
    {
        int n = viasB.Count;
        var propios = new (Vec3[] izq, Vec3[] der)[n];
        Parallel.For(0, n, s =>
        {
            var (izq, der, _) = Orillas(muestras[s], viasB[s].ancho * 0.5f);
            float alza = Alza(viasB[s].tipo);
            var l = new Vec3[izq.Length];
            var r = new Vec3[der.Length];
            for (int i = 0; i < l.Length; i++)
            {
                l[i] = new Vec3(izq[i].X, suelo.AlturaCalle(izq[i].X, izq[i].Y) + alza, izq[i].Y);
                r[i] = new Vec3(der[i].X, suelo.AlturaCalle(der[i].X, der[i].Y) + alza, der[i].Y);
            }
            propios[s] = (l, r);
        });

        // Every quad of every street under the cells its box touches.
        var celdas = new Dictionary<Vec2i, List<(int calle, int tramo)>>();
        for (int s = 0; s < n; s++)
        {
            var (l, r) = propios[s];
            for (int i = 1; i < l.Length; i++)
            {
                Vec3 a = l[i - 1], b = r[i - 1], c = l[i], d = r[i];
                int x0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) / CeldaCruces);
                int x1 = (int)MathF.Floor(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) / CeldaCruces);
                int z0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.Z, b.Z), MathF.Min(c.Z, d.Z)) / CeldaCruces);
                int z1 = (int)MathF.Floor(MathF.Max(MathF.Max(a.Z, b.Z), MathF.Max(c.Z, d.Z)) / CeldaCruces);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        var celda = new Vec2i(x, z);
                        if (!celdas.TryGetValue(celda, out var lista)) celdas[celda] = lista = new List<(int, int)>();
                        lista.Add((s, i));
                    }
            }
        }

        var bordes = new (Vec3[] izq, Vec3[] der)[n];
        Parallel.For(0, n, s =>
        {
            var (l, r) = propios[s];
            var nl = (Vec3[])l.Clone();
            var nr = (Vec3[])r.Clone();
            for (int i = 0; i < l.Length; i++)
            {
                nl[i].Y = SobreCruce(s, l[i]);
                nr[i].Y = SobreCruce(s, r[i]);
            }
            bordes[s] = (nl, nr);
        });
        return bordes;

        // The height of street s's edge point p: its own, or under the highest street ranking above it there.
        float SobreCruce(int s, Vec3 p)
        {
            var celda = new Vec2i((int)MathF.Floor(p.X / CeldaCruces), (int)MathF.Floor(p.Z / CeldaCruces));
            if (!celdas.TryGetValue(celda, out var lista)) return p.Y;
            int tipo = viasB[s].tipo;
            float h = float.NegativeInfinity;
            foreach (var (t, i) in lista)
            {
                int otro = viasB[t].tipo;
                if (t == s || otro > tipo || otro == tipo && t > s) continue;
                var (l, r) = propios[t];
                if (!SobreTramo(l[i - 1], r[i - 1], l[i], r[i], new Vec2(p.X, p.Z), out float alto)) continue;
                h = MathF.Max(h, alto - MathF.Max(Alza(otro) - Alza(tipo), PeloCruce));
            }
            return float.IsNegativeInfinity(h) ? p.Y : h;
        }
    }

    /// <summary>The height over <paramref name="p"/> of the quad between edge points pl–pr and cl–cr, as its two triangles give it.</summary>
    internal static bool SobreTramo(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec2 p, out float h) =>
        SobreTriangulo(pl, cl, pr, p, out h) || SobreTriangulo(pr, cl, cr, p, out h);

    static bool SobreTriangulo(Vec3 a, Vec3 b, Vec3 c, Vec2 p, out float h)
    {
        h = 0f;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-8f) return false;
        float l1 = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
        float l2 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
        float l3 = 1f - l1 - l2;
        // A point on a shared edge belongs to both triangles.
        const float borde = -1e-4f;
        if (l1 < borde || l2 < borde || l3 < borde) return false;
        h = l1 * a.Y + l2 * b.Y + l3 * c.Y;
        return true;
    }

    /// <summary>Appends one street's ribbon and skirts to its cell's lists.</summary>
    static void Cinta(LoteCalles lote, List<Vec2> q, (Vec3[] izq, Vec3[] der) bordes, ViaB calle, Suelo suelo)
    {
        int s = q.Count;
        float mitad = calle.ancho * 0.5f, fuera = mitad + AnchoFalda;
        float alza = Alza(calle.tipo);
        float dist = 0f;
        Vec3[] v = lote.v;
        Vec2[] uv = lote.uv;
        var (izq, der) = bordes;
        for (int i = 0; i < s; i++)
        {
            if (i > 0) dist += Vec2.Distance(q[i - 1], q[i]);
            Vec2 l = new(izq[i].X, izq[i].Z), r = new(der[i].X, der[i].Z);
            // The skirts run on outwards from wherever the edges ended up.
            Vec2 al = l - q[i], ar = r - q[i];
            Vec2 lf = al.LengthSquared() > 0f ? l + Vec2.Normalize(al) * (fuera - mitad) : l;
            Vec2 rf = ar.LengthSquared() > 0f ? r + Vec2.Normalize(ar) * (fuera - mitad) : r;
            float hl = izq[i].Y, hr = der[i].Y;
            float tv = dist * RepiteCalle;
            int k = lote.nv;
            v[k] = new Vec3(l.X, hl, l.Y);
            v[k + 1] = new Vec3(r.X, hr, r.Y);
            // Where the ground falls away the skirt follows it down, so it never stands over a
            // neighbouring street.
            v[k + 2] = new Vec3(lf.X, MathF.Min(hl, suelo.AlturaCalle(lf.X, lf.Y) + alza) - CaidaFalda, lf.Y);
            v[k + 3] = new Vec3(rf.X, MathF.Min(hr, suelo.AlturaCalle(rf.X, rf.Y) + alza) - CaidaFalda, rf.Y);
            uv[k] = uv[k + 2] = new Vec2(0f, tv);
            uv[k + 1] = uv[k + 3] = new Vec2(1f, tv);
            lote.nv += 4;
            if (i == 0) continue;
            int pl = k - 4, pr = k - 3, plf = k - 2, prf = k - 1;
            int cl = k, cr = k + 1, clf = k + 2, crf = k + 3;
            Poner(lote.asfalto, ref lote.na, [pl, cl, pr, pr, cl, cr]);
            // Each skirt slopes down and out from its edge, facing up and away from the street.
            Poner(lote.falda, ref lote.nf, [plf, clf, pl, pl, clf, cl, pr, cr, prf, prf, cr, crf]);
        }
    }
}
