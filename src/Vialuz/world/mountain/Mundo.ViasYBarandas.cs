namespace Vialuz;

// Drivable geometry of the mountain road: asphalt and shoulders in chunks, guardrails outside the town.
public sealed partial class Mundo
{
    const int PuntosTrozo = 100;
    const float BordeAsfalto = 7f;
    const float PieBerma = 9.5f;
    const float CaidaBerma = 1.4f;
    const float SobreVia = 0.06f;
    const float RepiteAsfalto = 12f;
    const float DistBaranda = 7.7f;
    /// <summary>How far out the shoulders collide: just past the rails' wall where it runs on its line.</summary>
    const float PieChoque = 7.9f;
    const float GruesoBaranda = 0.05f;
    const float Pueblo = 365f;

    /// <summary>Road surface and shoulders, 100 points a chunk, each with its asphalt collider and guardrails.</summary>
    public void Vias()
    {
        Material asfalto = Assets.LoadMaterial("Asfalto");
        Material berma = Assets.LoadMaterial("Berma");
        var metal = new Material(Assets.LoadMaterial("Base")) { Color = new Rgba(0.62f, 0.64f, 0.66f, 1f) };
        metal.SetFloat("_Metallic", 0.75f);
        metal.SetFloat("_Glossiness", 0.55f);
        // Scraping along a rail should not stop a car dead.
        var liso = new PhysicsMaterial("Baranda")
        {
            DynamicFriction = 0.1f,
            StaticFriction = 0.1f,
            FrictionCombine = FrictionCombine.Minimum,
        };

        // Chunks do not depend on each other: their meshes are made on every core, their objects in order.
        int n = Puntos;
        var trozos = new (Mesh malla, Mesh choque, (Mesh malla, Mesh muro)? barandas)[(n + PuntosTrozo - 1) / PuntosTrozo];
        Parallel.For(0, trozos.Length, i =>
        {
            int ini = i * PuntosTrozo;
            var (malla, choque) = MallasTrozo(ini, Math.Min(ini + PuntosTrozo, n));
            trozos[i] = (malla, choque, MallasBarandas(ini, Math.Min(ini + PuntosTrozo, n)));
        });

        for (int i = 0; i < trozos.Length; i++)
        {
            var (malla, choque, barandas) = trozos[i];
            var trozo = Scene.CreateObject("Via" + i, GameObject);
            trozo.IsStatic = true;
            var render = trozo.AddComponent<MeshRenderer>();
            render.Mesh = malla;
            render.Materials = [asfalto, berma];

            // Only the asphalt collides: past its edge a car rests on the carved ground.
            var colisor = trozo.AddComponent<MeshCollider>();
            colisor.SharedMesh = choque;
            colisor.Material = new PhysicsMaterial("Asfalto") { DynamicFriction = 0.9f, StaticFriction = 1f };

            if (barandas is var (bMalla, bMuro)) PonerBarandas(bMalla, bMuro, metal, liso);
        }
    }

    /// <summary>Road surface and shoulders of points ini..fin (fin may be <see cref="Puntos"/>, which is point 0), and the asphalt alone to collide with.</summary>
    (Mesh malla, Mesh choque) MallasTrozo(int ini, int fin)
    {
        int n = Puntos;
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var pista = new List<int>();
        var bermas = new List<int>();
        // Neighbouring chunks share their border point; the last one closes on point 0.
        for (int b = ini; b <= fin; b++)
        {
            Vec3 p = via[b % n];
            Vec3 l = Lado(b);
            float tv = 2f * b / RepiteAsfalto;
            int k = v.Count;
            v.Add(p - l * BordeAsfalto + new Vec3(0f, SobreVia, 0f));
            v.Add(p + l * BordeAsfalto + new Vec3(0f, SobreVia, 0f));
            v.Add(p - l * PieBerma - new Vec3(0f, CaidaBerma, 0f));
            v.Add(p + l * PieBerma - new Vec3(0f, CaidaBerma, 0f));
            uv.Add(new Vec2(0f, tv));
            uv.Add(new Vec2(1f, tv));
            uv.Add(new Vec2(0f, tv));
            uv.Add(new Vec2(1f, tv));
            if (b == ini) continue;
            pista.AddRange([k - 4, k, k - 3, k - 3, k, k + 1]);
            bermas.AddRange([k - 2, k + 2, k - 4, k - 4, k + 2, k]);
            bermas.AddRange([k - 3, k + 1, k - 1, k - 1, k + 1, k + 3]);
        }

        var malla = new Mesh("via" + ini) { Vertices = v.ToArray() };
        malla.Uv = uv.ToArray();
        malla.SubMeshCount = 2;
        malla.SetTriangles(pista, 0);
        malla.SetTriangles(bermas, 1);
        malla.RecalculateNormals();
        malla.RecalculateBounds();

        // The asphalt, and the shoulders out past the rails' foot along their own slope (further
        // where the rails open out by the town): a wheel beside the rail stands on the shoulder it
        // is drawn on, not on the ground below it.
        int puntos = v.Count / 4;
        var cv = new Vec3[v.Count + 2 * puntos];
        v.CopyTo(cv);
        var solido = new List<int>(pista);
        for (int b = 0; b < puntos; b++)
        {
            float t = (LineaBaranda(ini + b) - DistBaranda + PieChoque - BordeAsfalto) / (PieBerma - BordeAsfalto);
            int k = 4 * b, x = v.Count + 2 * b;
            cv[x] = Vec3.Lerp(v[k], v[k + 2], t);
            cv[x + 1] = Vec3.Lerp(v[k + 1], v[k + 3], t);
            if (b == 0) continue;
            solido.AddRange([x - 2, x, k - 4, k - 4, x, k]);
            solido.AddRange([k - 3, k + 1, x - 1, x - 1, k + 1, x + 1]);
        }
        var choque = new Mesh("via" + ini + "-choque") { Vertices = cv };
        choque.SetTriangles(solido, 0);
        return (malla, choque);
    }

    /// <summary>
    /// Guardrails on both edges of road points ini..fin (fin may be <see cref="Puntos"/>, which is
    /// point 0), with posts and an invisible wall; none inside the town. Makes nothing when no point has a rail.
    /// </summary>
    public void Barandas(int ini, int fin, Material metal, PhysicsMaterial liso)
    {
        if (MallasBarandas(ini, fin) is var (malla, muro)) PonerBarandas(malla, muro, metal, liso);
    }

    /// <summary>The guardrails' drawn mesh and invisible wall of road points ini..fin, or none.</summary>
    (Mesh malla, Mesh muro)? MallasBarandas(int ini, int fin)
    {
        int n = Puntos;
        var v = new List<Vec3>();
        var t = new List<int>();
        var mv = new List<Vec3>();
        var mt = new List<int>();
        var arriba = new Vec3(0f, 1f, 0f);

        for (int s = -1; s <= 1; s += 2)
        {
            int a = -1, q = -1;
            for (int j = ini; j <= fin; j++)
            {
                Vec3 p = via[j % n];
                if (EnPueblo(j))
                {
                    // The highway runs bare through the town; the strip starts afresh beyond it.
                    a = q = -1;
                    continue;
                }
                Vec3 lado = Lado(j) * s;
                float linea = LineaBaranda(j);
                Vec3 e = p + lado * linea;
                Vec3 pa = e + arriba * 0.45f, pb = e + arriba * 0.8f;
                int k = v.Count;
                v.Add(pa);
                v.Add(pb);
                v.Add(pa + lado * GruesoBaranda);
                v.Add(pb + lado * GruesoBaranda);
                if (a >= 0)
                {
                    if (s < 0)
                        t.AddRange([a, k, a + 1, a + 1, k, k + 1,
                                    a + 2, a + 3, k + 2, k + 2, a + 3, k + 3,
                                    a + 1, a + 3, k + 1, k + 1, a + 3, k + 3]);
                    else
                        t.AddRange([a, a + 1, k, k, a + 1, k + 1,
                                    a + 2, k + 2, a + 3, a + 3, k + 2, k + 3,
                                    a + 1, k + 1, a + 3, k + 1, k + 3, a + 3]);
                }
                a = k;

                if (j % 2 == 0) Poste(v, t, e + lado * 0.12f, lado);

                int w = mv.Count;
                mv.Add(e - arriba * 0.5f);
                mv.Add(e + arriba * 1.2f);
                // Both windings, so the wall stops a car from either side.
                if (q >= 0) mt.AddRange([q, q + 1, w, w, q + 1, w + 1, q, w, q + 1, q + 1, w, w + 1]);
                q = w;
            }
        }

        if (t.Count == 0) return null;

        var malla = new Mesh("barandas" + ini) { IndexFormat = IndexFormat.UInt32 };
        malla.Vertices = v.ToArray();
        malla.SetTriangles(t, 0);
        malla.RecalculateNormals();

        var muro = new Mesh("barandas" + ini + "-choque") { IndexFormat = IndexFormat.UInt32 };
        muro.Vertices = mv.ToArray();
        muro.SetTriangles(mt, 0);
        return (malla, muro);
    }

    /// <summary>
    /// How far out the rails open at the town's edge, m, and over how many road points they close
    /// in to their line. A rail that began square to the road caught a car coming out of the town
    /// beside it on its end and stopped or rolled it; opened out, it meets such a car at under 3°
    /// and turns it back onto the road.
    /// </summary>
    public const float AbreBaranda = 1.6f;
    public const int LargoAbertura = 24;

    /// <summary>
    /// Distance of the rails from the centre line at road point j: <see cref="DistBaranda"/>, and
    /// up to <see cref="AbreBaranda"/> more on the last points before the town and the first after it.
    /// </summary>
    public float LineaBaranda(int j)
    {
        if (EnPueblo(j)) return DistBaranda;
        for (int d = 1; d < LargoAbertura; d++)
            if (EnPueblo(j - d) || EnPueblo(j + d)) return DistBaranda + AbreBaranda * (LargoAbertura - d) / (LargoAbertura - 1f);
        return DistBaranda;
    }

    bool EnPueblo(int j)
    {
        Vec3 p = via[Indice(j)];
        return MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < Pueblo;
    }

    /// <summary>A static object "Barandas": the rails drawn, the wall solid.</summary>
    void PonerBarandas(Mesh malla, Mesh muro, Material metal, PhysicsMaterial liso)
    {
        var objeto = Scene.CreateObject("Barandas", GameObject);
        objeto.IsStatic = true;
        var render = objeto.AddComponent<MeshRenderer>();
        render.Mesh = malla;
        render.Material = metal;
        render.CastShadows = false;

        var colisor = objeto.AddComponent<MeshCollider>();
        colisor.SharedMesh = muro;
        colisor.Material = liso;
    }

    /// <summary>
    /// One 0.12 m square post around the axis through <paramref name="base0"/>, from 0.3 m below to
    /// 0.85 m above it; <paramref name="lado"/> points away from the road.
    /// </summary>
    public static void Poste(List<Vec3> v, List<int> t, Vec3 base0, Vec3 lado)
    {
        var arriba = new Vec3(0f, 1f, 0f);
        Vec3 f = Unitario(Vec3.Cross(lado, arriba));
        Vec3 g = Unitario(lado);
        Span<Vec3> esquinas = [0.06f * (-f - g), 0.06f * (f - g), 0.06f * (f + g), 0.06f * (g - f)];
        int m = v.Count;
        for (int i = 0; i < 4; i++) v.Add(base0 + esquinas[i] - arriba * 0.3f);
        for (int i = 0; i < 4; i++) v.Add(base0 + esquinas[i] + arriba * 0.85f);
        // No caps, and each side drawn both ways: too thin to be worth culling.
        for (int i = 0; i < 4; i++)
        {
            int i2 = (i + 1) % 4;
            t.AddRange([m + i, m + i + 4, m + i2, m + i2, m + i + 4, m + i2 + 4]);
            t.AddRange([m + i, m + i2, m + i + 4, m + i + 4, m + i2, m + i2 + 4]);
        }
    }

    static Vec3 Unitario(Vec3 u)
    {
        float largo = u.Length();
        return largo <= Minimo ? Vec3.Zero : u / largo;
    }
}
