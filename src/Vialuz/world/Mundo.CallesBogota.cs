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

    /// <summary>One 400 m cell's streets: four vertices a sample (left, right, outer left, outer right).</summary>
    sealed class LoteCalles
    {
        public readonly List<int> calles = new();
        public readonly List<Vec3> v = new();
        public readonly List<Vec2> uv = new();
        public readonly List<int> asfalto = new();
        public readonly List<int> falda = new();
        public Mesh? malla, choque;
    }

    /// <summary>Every street of <see cref="viasB"/> as a drivable ribbon, one render and collision mesh per 400 m cell.</summary>
    public void CallesBogota()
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
        }

        var lista = lotes.Values.ToArray();
        Parallel.For(0, lista.Length, l =>
        {
            var lote = lista[l];
            foreach (int s in lote.calles) Cinta(lote, muestras[s], viasB[s]);
            var malla = new Mesh("calles") { IndexFormat = IndexFormat.UInt32 };
            malla.Vertices = lote.v.ToArray();
            malla.Uv = lote.uv.ToArray();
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

    /// <summary>The 400 m cell of a street's middle sample.</summary>
    internal static Vec2i CeldaCalle(List<Vec2> q)
    {
        Vec2 medio = q[q.Count / 2];
        return new Vec2i((int)MathF.Floor(medio.X / CeldaCalles), (int)MathF.Floor(medio.Y / CeldaCalles));
    }

    /// <summary>Appends one street's ribbon and skirts to its cell's lists.</summary>
    void Cinta(LoteCalles lote, List<Vec2> q, ViaB calle)
    {
        int s = q.Count;
        float mitad = calle.ancho * 0.5f, fuera = mitad + AnchoFalda;
        float alza = (5 - calle.tipo) * AlzaClase;
        float dist = 0f;
        var v = lote.v;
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
            float hl = AlturaCalle(l.X, l.Y) + alza, hr = AlturaCalle(r.X, r.Y) + alza;
            float tv = dist * RepiteCalle;
            int k = v.Count;
            v.Add(new Vec3(l.X, hl, l.Y));
            v.Add(new Vec3(r.X, hr, r.Y));
            v.Add(new Vec3(lf.X, hl - CaidaFalda, lf.Y));
            v.Add(new Vec3(rf.X, hr - CaidaFalda, rf.Y));
            lote.uv.Add(new Vec2(0f, tv));
            lote.uv.Add(new Vec2(1f, tv));
            lote.uv.Add(new Vec2(0f, tv));
            lote.uv.Add(new Vec2(1f, tv));
            if (i == 0) continue;
            int pl = k - 4, pr = k - 3, plf = k - 2, prf = k - 1;
            int cl = k, cr = k + 1, clf = k + 2, crf = k + 3;
            lote.asfalto.AddRange([pl, cl, pr, pr, cl, cr]);
            // Each skirt slopes down and out from its edge, facing up and away from the street.
            lote.falda.AddRange([plf, clf, pl, pl, clf, cl]);
            lote.falda.AddRange([pr, cr, prf, prf, cr, crf]);
        }
    }
}
