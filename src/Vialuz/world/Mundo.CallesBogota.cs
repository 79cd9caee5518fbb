namespace Vialuz;

// The city's streets: ribbons of asphalt over the terrain, batched one mesh per 400 m cell.
public sealed partial class Mundo
{
    const float CeldaCalles = 400f;
    /// <summary>The street surface stands this far above the terrain under it.</summary>
    const float SobreTerreno = 0.45f;
    /// <summary>Each class step lifts a street this much, so main roads lie on top where ribbons overlap.</summary>
    const float AlzaClase = 0.012f;
    const float RepiteCalle = 0.125f;
    /// <summary>The skirt runs this far past each edge and this far down, hiding edges where the ground falls away.</summary>
    const float AnchoFalda = 0.4f;
    const float CaidaFalda = 0.6f;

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
        Parallel.For(0, lista.Length, l =>
        {
            var lote = lista[l];
            lote.v = new Vec3[lote.muestras * 4];
            lote.uv = new Vec2[lote.muestras * 4];
            lote.asfalto = new int[lote.tramos * 6];
            lote.falda = new int[lote.tramos * 12];
            foreach (int s in lote.calles) Cinta(lote, muestras[s], viasB[s], suelo);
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
            choque.SetTriangles(lote.asfalto, 0);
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

    /// <summary>
    /// The left and right edge points of a centreline <paramref name="mitad"/> metres either side.
    /// At a sharp bend the inner edge would run backwards and fold the ribbon over itself, so an
    /// edge point that would go back along the centreline's step stays where the edge already is:
    /// the inner edge pivots on one point round the bend and no triangle turns over.
    /// </summary>
    internal static (Vec2[] izq, Vec2[] der, Vec2[] dir) Bordes(List<Vec2> q, float mitad)
    {
        int s = q.Count;
        var izq = new Vec2[s];
        var der = new Vec2[s];
        var dir = new Vec2[s];
        for (int i = 0; i < s; i++)
        {
            Vec2 d = q[Math.Min(i + 1, s - 1)] - q[Math.Max(i - 1, 0)];
            float largo = d.Length();
            d = largo > 0f ? d / largo : Vec2.Zero;
            dir[i] = d;
            // Left of the direction of travel is (−dz, dx).
            var izquierda = new Vec2(-d.Y, d.X);
            izq[i] = q[i] + izquierda * mitad;
            der[i] = q[i] - izquierda * mitad;
            if (i == 0) continue;
            Vec2 paso = q[i] - q[i - 1];
            if (paso.LengthSquared() <= 0f) continue;
            if (Vec2.Dot(izq[i] - izq[i - 1], paso) < 0f || Cruza(q[i - 1], izq[i - 1], q[i], izq[i])) izq[i] = izq[i - 1];
            if (Vec2.Dot(der[i] - der[i - 1], paso) < 0f || Cruza(q[i - 1], der[i - 1], q[i], der[i])) der[i] = der[i - 1];
            // Whatever is left that would still face down (a hairpin) closes up instead.
            if (Arriba(izq[i - 1], izq[i], der[i - 1]) < 0f) izq[i] = izq[i - 1];
            if (Arriba(der[i - 1], izq[i], der[i]) < 0f) der[i] = der[i - 1];
            if (Arriba(der[i - 1], izq[i], der[i]) < 0f) izq[i] = izq[i - 1];
        }
        return (izq, der, dir);
    }

    /// <summary>The up component of the normal of the flat triangle (a, b, c): positive when it faces up.</summary>
    static float Arriba(Vec2 a, Vec2 b, Vec2 c) => (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y);

    /// <summary>Whether the spokes a–b and c–d (centre to edge of two samples) cross each other.</summary>
    static bool Cruza(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        static float Lado(Vec2 p, Vec2 q, Vec2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Lado(a, b, c), d2 = Lado(a, b, d), d3 = Lado(c, d, a), d4 = Lado(c, d, b);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    /// <summary>Appends one street's ribbon and skirts to its cell's lists.</summary>
    static void Cinta(LoteCalles lote, List<Vec2> q, ViaB calle, Suelo suelo)
    {
        int s = q.Count;
        float mitad = calle.ancho * 0.5f, fuera = mitad + AnchoFalda;
        float alza = (5 - calle.tipo) * AlzaClase;
        float dist = 0f;
        Vec3[] v = lote.v;
        Vec2[] uv = lote.uv;
        var (izq, der, _) = Bordes(q, mitad);
        for (int i = 0; i < s; i++)
        {
            if (i > 0) dist += Vec2.Distance(q[i - 1], q[i]);
            Vec2 l = izq[i], r = der[i];
            // The skirts run on outwards from wherever the edges ended up.
            Vec2 al = l - q[i], ar = r - q[i];
            Vec2 lf = al.LengthSquared() > 0f ? l + Vec2.Normalize(al) * (fuera - mitad) : l;
            Vec2 rf = ar.LengthSquared() > 0f ? r + Vec2.Normalize(ar) * (fuera - mitad) : r;
            float hl = suelo.AlturaCalle(l.X, l.Y) + alza, hr = suelo.AlturaCalle(r.X, r.Y) + alza;
            float tv = dist * RepiteCalle;
            int k = lote.nv;
            v[k] = new Vec3(l.X, hl, l.Y);
            v[k + 1] = new Vec3(r.X, hr, r.Y);
            v[k + 2] = new Vec3(lf.X, hl - CaidaFalda, lf.Y);
            v[k + 3] = new Vec3(rf.X, hr - CaidaFalda, rf.Y);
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
