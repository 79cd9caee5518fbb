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

    /// <summary>Appends one street's ribbon and skirts to its cell's lists.</summary>
    static void Cinta(LoteCalles lote, List<Vec2> q, ViaB calle, Suelo suelo)
    {
        int s = q.Count;
        float mitad = calle.ancho * 0.5f, fuera = mitad + AnchoFalda;
        float alza = (5 - calle.tipo) * AlzaClase;
        float dist = 0f;
        Vec3[] v = lote.v;
        Vec2[] uv = lote.uv;
        for (int i = 0; i < s; i++)
        {
            Vec2 d = q[Math.Min(i + 1, s - 1)] - q[Math.Max(i - 1, 0)];
            float largo = d.Length();
            d = largo > 0f ? d / largo : Vec2.Zero;
            if (i > 0) dist += Vec2.Distance(q[i - 1], q[i]);
            // Left of the direction of travel is (−dz, dx).
            var izquierda = new Vec2(-d.Y, d.X);
            Vec2 l = q[i] + izquierda * mitad, r = q[i] - izquierda * mitad;
            Vec2 lf = q[i] + izquierda * fuera, rf = q[i] - izquierda * fuera;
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
