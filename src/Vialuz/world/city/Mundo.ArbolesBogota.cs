using System.Numerics;

namespace Vialuz;

// The city's pines: scattered in the parks and as a forest on the hills above the city, clear of
// the streets, merged per 300 m cell with no colliders.
public sealed partial class Mundo
{
    const float AreaPorArbol = 250f;
    const int MaxArbolesParque = 120;
    const int MaxArbolesCerro = 2600, IntentosCerro = 20000;
    /// <summary>Hill trees stand only this high above the city's lowest ground, where the valley floor has ended.</summary>
    const float AlturaCerro = 65f;
    const float PendienteCerro = 38f;
    const float BosqueCerro = 0.38f;
    const float MargenArboles = 4f;
    public int arbolesParque, arbolesCerro;
    /// <summary>Where every park and hill pine stands, in planting order.</summary>
    public readonly List<Vec3> pinos = new();

    /// <summary>Whether some street segment passes closer to (x, z) than its half-width + <paramref name="margen"/>.</summary>
    public bool ViaCercana(float x, float z, float margen)
    {
        if (segmentosPorCelda.Count == 0) IndexarSegmentos();
        return SobreOtraCalle(new Vec2(x, z), -1, margen);
    }

    bool CercaDeCalle(float x, float z) => ViaCercana(x, z, MargenArboles);

    /// <summary>
    /// Pines in the parks (not in paved squares) and on the hills, never inside one of
    /// <paramref name="edifs"/>; one static "Arboles" object per 300 m cell.
    /// </summary>
    public void ArbolesBogota(List<(byte tipo, Vec2[] p)> verdes, List<EdifB>? edifs = null)
    {
        var huellas = HuellasPorCelda(edifs);
        Mesh pino = Pino(out int subTronco);
        Mesh tronco0 = Parte(pino, subTronco), hojas0 = Parte(pino, 1 - subTronco);
        Material[] materiales = [Assets.LoadMaterial("Tronco"), Assets.LoadMaterial("Hojas")];
        TerrainData datos = terreno!.Data!;
        Vec3 esquina = terreno.Transform.Position;
        var grupos = new Dictionary<Vec2i, List<Matrix4x4>>();
        var orden = new List<Vec2i>();
        arbolesParque = arbolesCerro = 0;
        pinos.Clear();

        foreach (var (tipo, poly) in verdes)
        {
            if (tipo == 2) continue;
            Vec2 min = poly[0], max = poly[0];
            foreach (Vec2 q in poly) { min = Vec2.Min(min, q); max = Vec2.Max(max, q); }
            int n = Math.Clamp(Mathx.RoundToInt((max.X - min.X) * (max.Y - min.Y) / AreaPorArbol), 1, MaxArbolesParque);
            for (int a = 0; a < 2 * n; a++)
            {
                float u = (float)azar.NextDouble(), v = (float)azar.NextDouble();
                var p = new Vec2(min.X + (max.X - min.X) * u, min.Y + (max.Y - min.Y) * v);
                if (!DentroPoligono(poly, p) || CercaDeCalle(p.X, p.Y) || EnEdificio(p.X, p.Y)) continue;
                Plantar(p.X, p.Y, 0.7f + 0.6f * (float)azar.NextDouble());
                arbolesParque++;
            }
        }

        float lado = Tam - 60f;
        for (int a = 0; arbolesCerro < MaxArbolesCerro && a < IntentosCerro; a++)
        {
            float x = ((float)azar.NextDouble() - 0.5f) * lado, z = ((float)azar.NextDouble() - 0.5f) * lado;
            float u = (x - esquina.X) / datos.Size.X, v = (z - esquina.Z) / datos.Size.Z;
            if (datos.GetInterpolatedHeight(u, v) + esquina.Y < AlturaCerro) continue;
            if (datos.GetSteepness(u, v) > PendienteCerro) continue;
            if (Fbm(x * 0.008f, z * 0.008f, 2) < BosqueCerro) continue;
            if (CercaDeCalle(x, z) || EnEdificio(x, z)) continue;
            Plantar(x, z, 0.9f + 0.8f * (float)azar.NextDouble());
            arbolesCerro++;
        }

        PonerBosque(MallasBosque(grupos, orden, tronco0, hojas0), GameObject, materiales);

        bool EnEdificio(float x, float z)
        {
            if (!huellas.TryGetValue(new Vec2i((int)MathF.Floor(x / CeldaHuellas), (int)MathF.Floor(z / CeldaHuellas)), out var l)) return false;
            foreach (var poly in l) if (DentroPoligono(poly, new Vec2(x, z))) return true;
            return false;
        }

        void Plantar(float x, float z, float esc)
        {
            float h = datos.GetInterpolatedHeight((x - esquina.X) / datos.Size.X, (z - esquina.Z) / datos.Size.Z) + esquina.Y;
            var celda = new Vec2i((int)MathF.Floor(x / TamGrupo), (int)MathF.Floor(z / TamGrupo));
            if (!grupos.TryGetValue(celda, out var g))
            {
                grupos[celda] = g = new List<Matrix4x4>();
                orden.Add(celda);
            }
            Quat giro = Mathx.Euler(0f, (float)azar.NextDouble() * 360f, 0f);
            pinos.Add(new Vec3(x, h, z));
            // Sunk a little so the trunk never floats on a slope.
            g.Add(Matrix4x4.CreateScale(esc) * Matrix4x4.CreateFromQuaternion(giro) * Matrix4x4.CreateTranslation(new Vec3(x, h - 0.2f, z)));
        }
    }

    const float CeldaHuellas = 50f;

    /// <summary>Building footprints listed in every 50 m cell their bounding box touches.</summary>
    static Dictionary<Vec2i, List<Vec2[]>> HuellasPorCelda(List<EdifB>? edifs)
    {
        var d = new Dictionary<Vec2i, List<Vec2[]>>();
        if (edifs == null) return d;
        foreach (var e in edifs)
        {
            Vec2 min = e.p[0], max = e.p[0];
            foreach (var q in e.p) { min = Vec2.Min(min, q); max = Vec2.Max(max, q); }
            for (int x = (int)MathF.Floor(min.X / CeldaHuellas); x <= (int)MathF.Floor(max.X / CeldaHuellas); x++)
                for (int z = (int)MathF.Floor(min.Y / CeldaHuellas); z <= (int)MathF.Floor(max.Y / CeldaHuellas); z++)
                {
                    var k = new Vec2i(x, z);
                    if (!d.TryGetValue(k, out var l)) d[k] = l = new List<Vec2[]>();
                    l.Add(e.p);
                }
        }
        return d;
    }

    /// <summary>One static "Arboles" object per merged cell under <paramref name="padre"/>.</summary>
    void PonerBosque(Mesh[] mallas, GameObject padre, Material[] materiales)
    {
        foreach (Mesh malla in mallas)
        {
            var objeto = Scene.CreateObject("Arboles", padre);
            objeto.IsStatic = true;
            var dibujo = objeto.AddComponent<MeshRenderer>();
            dibujo.Mesh = malla;
            dibujo.Materials = materiales;
        }
    }

    /// <summary>
    /// One mesh per group of placed pines, in <paramref name="orden"/>: all trunks merged into
    /// sub-mesh 0, all foliage into sub-mesh 1. Groups do not depend on each other.
    /// </summary>
    static Mesh[] MallasBosque(Dictionary<Vec2i, List<Matrix4x4>> grupos, List<Vec2i> orden, Mesh tronco0, Mesh hojas0)
    {
        var mallas = new Mesh[orden.Count];
        Parallel.For(0, orden.Count, i =>
        {
            var lugares = grupos[orden[i]];
            var troncos = new List<CombineInstance>(lugares.Count);
            var hojas = new List<CombineInstance>(lugares.Count);
            foreach (var m in lugares)
            {
                troncos.Add(new CombineInstance(tronco0, 0, m));
                hojas.Add(new CombineInstance(hojas0, 0, m));
            }
            Mesh mTroncos = Mesh.Combine(troncos, mergeSubMeshes: true, IndexFormat.UInt32);
            Mesh mHojas = Mesh.Combine(hojas, mergeSubMeshes: true, IndexFormat.UInt32);
            mallas[i] = Mesh.Combine(
                [new CombineInstance(mTroncos, 0, Matrix4x4.Identity), new CombineInstance(mHojas, 0, Matrix4x4.Identity)],
                mergeSubMeshes: false, IndexFormat.UInt32, "Arboles");
        });
        return mallas;
    }
}
