using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vialuz;

// The city's street furniture: raised sidewalks with kerbs, lane markings, street trees and
// lamps along the kerbs and traffic lights at the crossings of major streets, merged into one
// mesh per 300 m cell; poles and trunks collide as thin capsules, sidewalks as meshes.
public sealed partial class Mundo
{
    public const int SubAcera = 0, SubAmarilla = 1, SubBlanca = 2, SubTronco = 3, SubHojas = 4,
        SubPoste = 5, SubFaro = 6, SubSemaforo = 7, SubVerde = 8, SubRojo = 9, NSubDet = 10;
    public const float AnchoAnden = 3f;
    /// <summary>Sidewalk top above <see cref="AlturaCalle"/>; the kerb face runs from <see cref="BajoAnden"/> below it up to here.</summary>
    public const float AltoAnden = 0.16f;
    public const float BajoAnden = 0.10f;
    /// <summary>The sidewalk's back slopes this far out, down past the ground 0.61 m below its top.</summary>
    public const float EspaldaAnden = 3f;
    const float PasoDetalles = 3f;
    const float MargenDetalles = 45f;
    const float MedioTrazo = 0.07f;
    /// <summary>Markings stand this far above their own street's surface, so they show over every class.</summary>
    const float SobreAsfalto = 0.02f;
    const float PeriodoTrazo = 9f, LargoTrazo = 3f;
    const float AnchoCarril = 3.2f;
    const float CeldaSegmentos = 25f, CrecerSegmentos = 20f;
    public const float CeldaDetalles = 300f;
    const float RejillaSemaforos = 30f;
    /// <summary>A solid sidewalk piece may stand this far off the drawn one, and is at most this many pieces long.</summary>
    const float PlanoChoque = 0.02f;
    const int MaxTramoChoque = 8;

    /// <summary>A street segment in the 25 m index: its street, ends and half-width.</summary>
    public readonly record struct Segmento(int calle, Vec2 a, Vec2 b, float medio);

    /// <summary>Street segments per 25 m cell: each listed in every cell of its end-point box grown by 20 m.</summary>
    public Dictionary<Vec2i, List<Segmento>> segmentosPorCelda = new();
    /// <summary>Every lamp (0), street tree (1) and traffic light (2) placed, where it stands, in build order.</summary>
    public readonly List<(byte tipo, Vec3 p)> muebles = new();
    public int arbolesCalle, postes, semaforos;

    /// <summary>The 25 m index of every segment of every street with two points or more, all classes.</summary>
    public void IndexarSegmentos()
    {
        var d = new Dictionary<Vec2i, List<Segmento>>();
        for (int i = 0; i < viasB.Count; i++)
        {
            ViaB c = viasB[i];
            for (int k = 1; k < c.p.Length; k++)
            {
                Vec2 a = c.p[k - 1], b = c.p[k];
                Vec2 min = Vec2.Min(a, b), max = Vec2.Max(a, b);
                int x0 = (int)MathF.Floor((min.X - CrecerSegmentos) / CeldaSegmentos), x1 = (int)MathF.Floor((max.X + CrecerSegmentos) / CeldaSegmentos);
                int z0 = (int)MathF.Floor((min.Y - CrecerSegmentos) / CeldaSegmentos), z1 = (int)MathF.Floor((max.Y + CrecerSegmentos) / CeldaSegmentos);
                var s = new Segmento(i, a, b, c.ancho * 0.5f);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        var key = new Vec2i(x, z);
                        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Segmento>();
                        l.Add(s);
                    }
            }
        }
        segmentosPorCelda = d;
    }

    static Vec2i CeldaDe(Vec2 p, float lado) => new((int)MathF.Floor(p.X / lado), (int)MathF.Floor(p.Y / lado));

    /// <summary>Whether a segment of a street other than <paramref name="propia"/> (−1: any) passes closer to <paramref name="p"/> than its half-width + <paramref name="margen"/>.</summary>
    public bool SobreOtraCalle(Vec2 p, int propia, float margen)
    {
        if (!segmentosPorCelda.TryGetValue(CeldaDe(p, CeldaSegmentos), out var l)) return false;
        foreach (var s in l)
        {
            if (s.calle == propia) continue;
            float r = s.medio + margen;
            if (r > 0f && DistanciaSegmento2(p, s.a, s.b) < r * r) return true;
        }
        return false;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the segment a–b.</summary>
    static float DistanciaSegmento2(Vec2 p, Vec2 a, Vec2 b)
    {
        Vec2 ab = b - a;
        float t = Math.Clamp(Vec2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 0.000001f), 0f, 1f);
        return Vec2.DistanceSquared(p, a + ab * t);
    }

    public bool EsUnaVia(int i) => i >= 0 && i < unaVia.Count && unaVia[i];

    /// <summary>One street's furniture worked out before the geometry is written.</summary>
    sealed class DetalleCalle
    {
        public Vec2[] q = [];
        public Vec2[] n = [];
        /// <summary>Per side (0 left, 1 right): <see cref="n"/>, but along the mitre at an end that runs on into another street.</summary>
        public Vec2[][] acera = [[], []];
        public float[] D = [];
        public List<(float offset, int slot, bool trazo)> marcas = new();
        /// <summary>Per 300 m cell: its sidewalk pieces (sample × 2 + side), marks (mark × samples + sample) and props, in laying order.</summary>
        public readonly Dictionary<Vec2i, Piezas> celdas = new();
        public readonly List<Vec2i> orden = new();
        /// <summary>Per side (0 left, 1 right): for each sample, −1 nothing to try, 0 a lamp, 1 a free tree spot, 2 a blocked one.</summary>
        public sbyte[][] plan = [[], []];
        public Piezas En(Vec2 p)
        {
            var key = CeldaDe(p, CeldaDetalles);
            if (!celdas.TryGetValue(key, out var l)) { celdas[key] = l = new Piezas(); orden.Add(key); }
            return l;
        }
    }

    sealed class Piezas
    {
        public readonly List<int> aceras = new(), marcas = new();
        public readonly List<Mueble> muebles = new();
    }

    /// <summary>A placed prop: lamp (0), street tree (1) or traffic light (2).</summary>
    readonly record struct Mueble(byte tipo, Vec3 p, Quat giro, float escala);

    /// <summary>
    /// Sidewalks, markings, trees, lamps and traffic lights of every street, merged per 300 m
    /// cell into static "Detalles" objects, with the capsules of poles and trunks under "Postes y
    /// troncos". The random draws (trees only) go in street order, side −1 before +1, sample by
    /// sample; everything else is worked out on every core.
    /// </summary>
    public void DetallesBogota() => DetallesBogota(null);

    /// <summary>As <see cref="DetallesBogota()"/>, taking the street index and plans worked out early when there are some.</summary>
    void DetallesBogota(PlanesCalles? previos)
    {
        DetalleCalle?[] calles;
        if (previos != null) (segmentosPorCelda, calles) = (previos.segmentos, previos.calles);
        else
        {
            IndexarSegmentos();
            calles = PrepararCalles();
        }
        muebles.Clear();
        Mesh arbol = ArbolRedondo(), poste = Poste(), semaforo = Semaforo();
        var soportes = Scene.CreateObject("Postes y troncos", GameObject);
        var capsulas = new List<(Vec3 p, float radio, float alto)>(20000);
        arbolesCalle = postes = semaforos = 0;
        Suelo suelo = SueloCalles();

        // The traffic lights draw nothing: they are found on another core meanwhile.
        var buscarLuces = Task.Run(Semaforos);
        // Trees draw from the shared generator, so they are decided in street order.
        for (int i = 0; i < viasB.Count; i++)
        {
            if (calles[i] is not { } dc) continue;
            foreach (var m in Colocar(i, dc, suelo))
            {
                dc.En(new Vec2(m.p.X, m.p.Z)).muebles.Add(m);
                muebles.Add((m.tipo, m.p));
                if (m.tipo == 0) { Choque(m.p, 0.12f, 6f); postes++; continue; }
                // Only trees on major streets get a trunk capsule.
                if (viasB[i].tipo <= 2) Choque(m.p, m.escala * 0.25f, 3f);
                arbolesCalle++;
            }
        }
        var (luces, deLuces) = buscarLuces.GetAwaiter().GetResult();
        foreach (var (tipo, p) in deLuces)
        {
            muebles.Add((tipo, p));
            Choque(p, 0.12f, 4f);
            semaforos++;
        }

        // Cells in the order they first appear, each with the streets that reach it, in street order.
        var celdas = new Dictionary<Vec2i, List<int>>();
        var orden = new List<Vec2i>();
        for (int i = 0; i < viasB.Count; i++)
        {
            if (calles[i] is not { } dc) continue;
            foreach (var k in dc.orden) Calles(k).Add(i);
        }
        foreach (var k in luces.Keys) Calles(k);
        var mallas = new (Mesh malla, Mesh? choque, int[] usados)[orden.Count];
        var hechas = Task.Run(() => Parallel.For(0, orden.Count, c =>
        {
            Vec2i k = orden[c];
            mallas[c] = MallaDetalles(k, celdas[k], calles, luces.GetValueOrDefault(k), suelo, arbol, poste, semaforo);
        }));
        // The capsules go into the scene, in the order they were placed, while the other cores
        // make the cells' meshes (which read no scene).
        foreach (var (p, radio, alto) in capsulas) Capsula(p, radio, alto);
        hechas.Wait();
        PonerDetalles(mallas);
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Mundo] detalles de Bogotá: {0} árboles, {1} postes, {2} semáforos", arbolesCalle, postes, semaforos));

        List<int> Calles(Vec2i k)
        {
            if (!celdas.TryGetValue(k, out var l)) { celdas[k] = l = new List<int>(); orden.Add(k); }
            return l;
        }

        void Choque(Vec3 p, float radio, float alto) => capsulas.Add((p, radio, alto));

        void Capsula(Vec3 p, float radio, float alto)
        {
            var c = Scene.CreateObject("c", soportes);
            c.IsStatic = true;
            c.Transform.Position = p + new Vec3(0f, alto / 2f, 0f);
            var capsula = c.AddComponent<CapsuleCollider>();
            capsula.Direction = 1;
            capsula.Radius = radio;
            capsula.Height = alto;
        }
    }

    /// <summary>The street index and every street's plan, as the build would make them; they need no scene.</summary>
    sealed class PlanesCalles(Dictionary<Vec2i, List<Segmento>> segmentos, DetalleCalle?[] calles)
    {
        public readonly Dictionary<Vec2i, List<Segmento>> segmentos = segmentos;
        public readonly DetalleCalle?[] calles = calles;
    }

    /// <summary>Indexes the streets and plans them, for a build to take later.</summary>
    PlanesCalles PlanearCalles()
    {
        IndexarSegmentos();
        return new PlanesCalles(segmentosPorCelda, PrepararCalles());
    }

    /// <summary>Sidewalks, markings and the lamp plan of every street: they depend on nothing random.</summary>
    DetalleCalle?[] PrepararCalles()
    {
        var calles = new DetalleCalle?[viasB.Count];
        var ingletes = Ingletes();
        Parallel.For(0, viasB.Count, i => calles[i] = viasB[i].tipo == 5 ? null : PrepararCalle(i, ingletes));
        return calles;
    }

    /// <summary>One street's samples, which sidewalk pieces and marks it lays, and its plan of lamps and tree spots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    DetalleCalle PrepararCalle(int i, Vec2[] ingletes)
    {
        ViaB calle = viasB[i];
        float w = calle.ancho;
        var dc = new DetalleCalle();
        // Resampled at most 3 m apart, every point of the file kept.
        var q = new List<Vec2>(calle.p.Length * 2) { calle.p[0] };
        for (int k = 1; k < calle.p.Length; k++)
        {
            Vec2 a = calle.p[k - 1], b = calle.p[k];
            int m = Math.Max(1, (int)MathF.Ceiling(Vec2.Distance(a, b) / PasoDetalles));
            for (int j = 1; j <= m; j++) q.Add(Vec2.Lerp(a, b, (float)j / m));
        }
        int s = q.Count;
        var n = new Vec2[s];
        var D = new float[s];
        for (int j = 0; j < s; j++)
        {
            Vec2 d = q[Math.Min(j + 1, s - 1)] - q[Math.Max(j - 1, 0)];
            float l = d.Length();
            d = l > 0f ? d / l : Vec2.Zero;
            n[j] = new Vec2(d.Y, -d.X);
            if (j > 0) D[j] = D[j - 1] + Vec2.Distance(q[j - 1], q[j]);
        }
        dc.q = q.ToArray();
        dc.n = n;
        dc.D = D;
        float half = w * 0.5f, fuera = half + AnchoAnden, limite = Tam / 2f - MargenDetalles;
        // Where the street runs on into another at an angle, each sidewalk's ends are cut on the
        // same mitre as the asphalt, unless that would fold its end piece back.
        dc.acera = [(Vec2[])n.Clone(), (Vec2[])n.Clone()];
        for (int l = 0; l < 2 && s > 1; l++)
        {
            float lado = l == 0 ? -1f : 1f;
            if (ingletes[2 * i] is var ini && ini != Vec2.Zero && SinDoblar(-ini, 0, 1, lado)) dc.acera[l][0] = -ini;
            if (ingletes[2 * i + 1] is var fin && fin != Vec2.Zero && SinDoblar(-fin, s - 1, s - 2, lado)) dc.acera[l][s - 1] = -fin;
        }

        // Sidewalks, left then right; pieces that would lie on another street are left out.
        for (int lado = -1; lado <= 1 && s > 1; lado += 2)
            for (int j = 0; j + 1 < s; j++)
            {
                Vec2[] na = dc.acera[lado > 0 ? 1 : 0];
                Vec2 ain = dc.q[j] + lado * half * na[j], aout = dc.q[j] + lado * fuera * na[j];
                Vec2 bout = dc.q[j + 1] + lado * fuera * na[j + 1];
                Vec2 mid = (ain + bout) / 2f;
                if (SobreOtraCalle(mid, i, 0.5f) || SobreOtraCalle(aout, i, 0.2f) || SobreOtraCalle(bout, i, 0.2f)) continue;
                if (MathF.Abs(mid.X) > limite || MathF.Abs(mid.Y) > limite) continue;
                dc.En(mid).aceras.Add(j * 2 + (lado > 0 ? 1 : 0));
            }

        // Lane markings: a double yellow line on two-way streets, dashed white lines between lanes.
        dc.marcas = Marcas(w, EsUnaVia(i));
        for (int k = 0; k < dc.marcas.Count; k++)
        {
            var (offset, _, trazo) = dc.marcas[k];
            for (int j = 0; j + 1 < s; j++)
            {
                if (trazo && ((D[j] % PeriodoTrazo) + PeriodoTrazo) % PeriodoTrazo > LargoTrazo) continue;
                Vec2 a = dc.q[j] + offset * n[j], b = dc.q[j + 1] + offset * n[j + 1];
                if (SobreOtraCalle((a + b) / 2f, i, 1f)) continue;
                dc.En(a).marcas.Add(k * s + j);
            }
        }

        // Which samples would get a lamp, and which tree spots are free: no draw decides these.
        int clase = calle.tipo;
        float lampGap = clase < 3 ? 34f : 0f;
        for (int lado = -1; lado <= 1; lado += 2)
        {
            var plan = new sbyte[s];
            float nextLamp = 0.3f * lampGap;
            for (int j = 0; j < s; j++)
            {
                bool lampara = clase < 3 && D[j] >= nextLamp;
                Vec2 p = dc.q[j] + lado * (half + (lampara ? 0.5f : 1.95f)) * n[j];
                bool libre = !SobreOtraCalle(p, i, 1.5f) && MathF.Abs(p.X) <= limite && MathF.Abs(p.Y) <= limite;
                if (lampara)
                {
                    plan[j] = (sbyte)(libre ? 0 : -1);
                    if (libre) nextLamp = D[j] + lampGap;
                }
                else plan[j] = (sbyte)(libre ? 1 : 2);
            }
            dc.plan[(lado + 1) / 2] = plan;
        }
        return dc;

        // Whether end sample e, stepped out along m on one side, keeps its kerb, outer edge and back
        // ahead of its neighbour v's along the street.
        bool SinDoblar(Vec2 m, int e, int v, float lado)
        {
            Vec2 paso = dc.q[e] - dc.q[v];
            foreach (float o in (ReadOnlySpan<float>)[half, fuera, fuera + EspaldaAnden])
                if (Vec2.Dot(dc.q[e] + lado * o * m - (dc.q[v] + lado * o * n[v]), paso) <= 0f) return false;
            return true;
        }
    }

    /// <summary>
    /// One cell's mesh: its streets' sidewalks first (so their vertices lead and make the
    /// collider), then street by street their marks and props, then the traffic lights.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    (Mesh malla, Mesh? choque, int[] usados) MallaDetalles(Vec2i celda, List<int> deCelda, DetalleCalle?[] calles, List<Mueble>? luces,
        Suelo suelo, Mesh arbol, Mesh poste, Mesh semaforo)
    {
        ReadOnlySpan<int> subsPoste = [SubPoste, SubFaro], subsArbol = [SubTronco, SubHojas], subsLuz = [SubPoste, SubSemaforo, SubRojo, SubVerde];
        var indices = new int[NSubDet];
        int nv = 0;
        foreach (int i in deCelda)
        {
            var pz = calles[i]!.celdas[celda];
            nv += pz.aceras.Count * 12 + pz.marcas.Count * 4;
            indices[SubAcera] += pz.aceras.Count * 18;
            foreach (int m in pz.marcas) indices[calles[i]!.marcas[m / calles[i]!.q.Length].slot] += 6;
            foreach (var m in pz.muebles) nv += m.tipo == 0 ? Lote.Medir(poste, subsPoste, indices) : Lote.Medir(arbol, subsArbol, indices);
        }
        if (luces != null) foreach (var _ in luces) nv += Lote.Medir(semaforo, subsLuz, indices);
        var lote = new Lote(nv, indices);
        var arriba = Vec3.UnitY;

        foreach (int i in deCelda)
        {
            var dc = calles[i]!;
            float half = viasB[i].ancho * 0.5f, fuera = half + AnchoAnden;
            foreach (int a in dc.celdas[celda].aceras)
            {
                int j = a >> 1;
                float lado = (a & 1) != 0 ? 1f : -1f;
                Vec2[] na = dc.acera[lado > 0 ? 1 : 0];
                Vec2 ain = dc.q[j] + lado * half * na[j], aout = dc.q[j] + lado * fuera * na[j];
                Vec2 bin = dc.q[j + 1] + lado * half * na[j + 1], bout = dc.q[j + 1] + lado * fuera * na[j + 1];
                float hAin = suelo.AlturaCalle(ain.X, ain.Y), hAout = suelo.AlturaCalle(aout.X, aout.Y);
                float hBin = suelo.AlturaCalle(bin.X, bin.Y), hBout = suelo.AlturaCalle(bout.X, bout.Y);
                float v0 = dc.D[j] / 3f, v1 = dc.D[j + 1] / 3f;
                // The outer edge never dips below the inner one.
                lote.Quad(SubAcera,
                    new Vec3(ain.X, hAin + AltoAnden, ain.Y), new Vec3(aout.X, MathF.Max(hAin, hAout) + AltoAnden, aout.Y),
                    new Vec3(bin.X, hBin + AltoAnden, bin.Y), new Vec3(bout.X, MathF.Max(hBin, hBout) + AltoAnden, bout.Y),
                    new Vec2(0f, v0), new Vec2(1f, v0), new Vec2(0f, v1), new Vec2(1f, v1), arriba);
                // The kerb face, from below the street up to the sidewalk, facing the street.
                lote.Quad(SubAcera,
                    new Vec3(ain.X, hAin - BajoAnden, ain.Y), new Vec3(ain.X, hAin + AltoAnden, ain.Y),
                    new Vec3(bin.X, hBin - BajoAnden, bin.Y), new Vec3(bin.X, hBin + AltoAnden, bin.Y),
                    new Vec2(0f, v0), new Vec2(0.1f, v0), new Vec2(0f, v1), new Vec2(0.1f, v1),
                    new Vec3(-lado * na[j].X, 0f, -lado * na[j].Y));
                Espalda(aout, bout, MathF.Max(hAin, hAout), MathF.Max(hBin, hBout), lado * na[j], lado * na[j + 1], suelo, out var ea, out var eb, out var ec, out var ed);
                lote.Quad(SubAcera, ea, eb, ec, ed, new Vec2(1f, v0), new Vec2(1.8f, v0), new Vec2(1f, v1), new Vec2(1.8f, v1), arriba);
            }
        }
        foreach (int i in deCelda)
        {
            var dc = calles[i]!;
            var pz = dc.celdas[celda];
            int s = dc.q.Length;
            float alza = (5 - viasB[i].tipo) * AlzaClase + SobreAsfalto;
            foreach (int mk in pz.marcas)
            {
                int j = mk % s;
                var (offset, slot, _) = dc.marcas[mk / s];
                Vec2 nj = dc.n[j], nk = dc.n[j + 1];
                Vec2 a = dc.q[j] + offset * nj, b = dc.q[j + 1] + offset * nk;
                float ha = suelo.AlturaCalle(a.X, a.Y) + alza, hb = suelo.AlturaCalle(b.X, b.Y) + alza;
                Vec2 a0 = a - MedioTrazo * nj, a1 = a + MedioTrazo * nj, b0 = b - MedioTrazo * nk, b1 = b + MedioTrazo * nk;
                lote.Quad(slot, new Vec3(a0.X, ha, a0.Y), new Vec3(a1.X, ha, a1.Y), new Vec3(b0.X, hb, b0.Y), new Vec3(b1.X, hb, b1.Y),
                    new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0f, 1f), new Vec2(1f, 1f), arriba);
            }
            foreach (var m in pz.muebles)
            {
                var trs = Matrix4x4.CreateScale(m.escala) * Matrix4x4.CreateFromQuaternion(m.giro) * Matrix4x4.CreateTranslation(m.p);
                if (m.tipo == 0) lote.Pieza(poste, trs, subsPoste);
                else lote.Pieza(arbol, trs, subsArbol);
            }
        }
        if (luces != null)
            foreach (var m in luces)
                lote.Pieza(semaforo, Matrix4x4.CreateFromQuaternion(m.giro) * Matrix4x4.CreateTranslation(m.p), subsLuz);

        // A batch measured wrong would hand stale memory to the renderer.
        if (!lote.Lleno) throw new InvalidOperationException($"detalles de la celda {celda}: el lote no se llenó como se midió");
        var usados = new List<int>(NSubDet);
        for (int k = 0; k < NSubDet; k++) if (lote.nt[k] > 0) usados.Add(k);
        var malla = new Mesh("detalles") { IndexFormat = IndexFormat.UInt32, Vertices = lote.v };
        malla.Uv = lote.uv;
        // The batch's normals were written with its pieces: each the area-weighted normal of its
        // faces, as recomputing them would give, since no two pieces share a vertex.
        malla.Normals = lote.n;
        malla.SubMeshCount = Math.Max(1, usados.Count);
        for (int k = 0; k < usados.Count; k++) malla.SetTriangles(lote.t[usados[k]], k, calculateBounds: false);
        malla.RecalculateBounds();
        Mesh? choque = lote.nt[SubAcera] > 0 ? ChoqueAceras(celda, deCelda, calles, suelo) : null;
        return (malla, choque, usados.ToArray());
    }

    /// <summary>
    /// The marks of a street <paramref name="w"/> metres wide: (offset from the centreline, slot,
    /// dashed). A one-way street is split into equal lanes across its width; a two-way street gets
    /// a double yellow line and 3.2 m lanes out from it. One lane is one-way, with no marks.
    /// </summary>
    internal static List<(float offset, int slot, bool trazo)> Marcas(float w, bool unaVia)
    {
        int carriles = Math.Max(1, (int)MathF.Round((w - 0.6f) / AnchoCarril, MidpointRounding.ToEven));
        bool sentido = carriles < 2 || unaVia;
        var l = new List<(float, int, bool)>();
        if (!sentido)
        {
            l.Add((-0.1f, SubAmarilla, false));
            l.Add((0.1f, SubAmarilla, false));
        }
        int cuenta = sentido ? carriles : carriles / 2;
        for (int c = 1; c < cuenta; c++)
        {
            float offset = sentido ? w / carriles * c - w * 0.5f : AnchoCarril * c;
            l.Add((offset, SubBlanca, true));
            if (!sentido) l.Add((-offset, SubBlanca, true));
        }
        return l;
    }

    /// <summary>One street's lamps and trees in sample order, drawing for each due tree; lamps go first.</summary>
    List<Mueble> Colocar(int i, DetalleCalle dc, Suelo suelo)
    {
        var res = new List<Mueble>();
        ViaB calle = viasB[i];
        int k = calle.tipo, s = dc.q.Length;
        float half = calle.ancho * 0.5f;
        float treeGap = k < 3 ? 17f : 30f;
        for (int lado = -1; lado <= 1 && s > 0; lado += 2)
        {
            var plan = dc.plan[(lado + 1) / 2];
            float nextTree = lado > 0 ? treeGap * 0.5f : 0f;
            for (int j = 0; j < s; j++)
            {
                Vec2 nj = dc.n[j];
                if (plan[j] == 0)
                {
                    Vec2 p = dc.q[j] + lado * (half + 0.5f) * nj;
                    var pos = new Vec3(p.X, suelo.AlturaCalle(p.X, p.Y) + AltoAnden, p.Y);
                    res.Add(new Mueble(0, pos, Mathx.LookRotation(new Vec3(-lado * nj.X, 0f, -lado * nj.Y), Vec3.UnitY), 1f));
                    continue;
                }
                // A sample where a lamp was due but found no room takes no tree either.
                if (plan[j] != 1 || k >= 5 || dc.D[j] < nextTree)
                {
                    continue;
                }
                float r1 = (float)azar.NextDouble();
                nextTree = dc.D[j] + treeGap * (0.8f + 0.4f * r1);
                if (k >= 3 && azar.NextDouble() < 0.8) continue;
                float r2 = (float)azar.NextDouble(), r3 = (float)azar.NextDouble();
                Vec2 t = dc.q[j] + lado * (half + 1.95f) * nj;
                var pie = new Vec3(t.X, suelo.AlturaCalle(t.X, t.Y) + AltoAnden, t.Y);
                res.Add(new Mueble(1, pie, Mathx.Euler(0f, r3 * 360f, 0f), 0.8f + 0.5f * r2));
            }
        }
        return res;
    }

    /// <summary>
    /// Traffic lights at the crossings where a street of class 0 to 2 shares a point of the file
    /// (within 0.1 m) with a differently named street of class 0 to 3: one on each diagonal
    /// corner that is not on asphalt, at most one crossing per 30 m grid key; and where each
    /// stands, in the order found. Reads the streets only, so it may run beside the tree placing.
    /// </summary>
    (Dictionary<Vec2i, List<Mueble>> porCelda, List<(byte tipo, Vec3 p)> pies) Semaforos()
    {
        Suelo suelo = SueloCalles();
        var porCelda = new Dictionary<Vec2i, List<Mueble>>();
        var pies = new List<(byte tipo, Vec3 p)>();
        var usados = new HashSet<Vec2i>();
        for (int i = 0; i < viasB.Count; i++)
        {
            ViaB calle = viasB[i];
            if (calle.tipo > 2) continue;
            foreach (Vec2 p in calle.p)
            {
                var key = new Vec2i(Mathx.RoundToInt(p.X / RejillaSemaforos), Mathx.RoundToInt(p.Y / RejillaSemaforos));
                if (usados.Contains(key) || !segmentosPorCelda.TryGetValue(CeldaDe(p, CeldaSegmentos), out var l)) continue;
                int otra = -1;
                foreach (var sg in l)
                {
                    if (sg.calle == i) continue;
                    ViaB o = viasB[sg.calle];
                    if (o.tipo > 3 || o.nombre == calle.nombre) continue;
                    if (Vec2.DistanceSquared(sg.a, p) < 0.01f || Vec2.DistanceSquared(sg.b, p) < 0.01f) { otra = sg.calle; break; }
                }
                if (otra < 0) continue;
                usados.Add(key);
                float r = MathF.Max(calle.ancho, viasB[otra].ancho) * 0.5f + 1.2f;
                for (int c = 0; c < 4; c++)
                {
                    float th = (45f + 90f * c) * Mathx.Deg2Rad;
                    var dir = new Vec2(MathF.Cos(th), MathF.Sin(th));
                    Vec2 esquina = p + r * 1.2f * dir;
                    if (SobreOtraCalle(esquina, -1, 0.3f)) continue;
                    var pie = new Vec3(esquina.X, suelo.AlturaCalle(esquina.X, esquina.Y) + AltoAnden, esquina.Y);
                    var giro = Mathx.LookRotation(new Vec3(-dir.X, 0f, -dir.Y), Vec3.UnitY);
                    var celda = CeldaDe(esquina, CeldaDetalles);
                    if (!porCelda.TryGetValue(celda, out var l2)) porCelda[celda] = l2 = new List<Mueble>();
                    l2.Add(new Mueble(2, pie, giro, 1f));
                    pies.Add((2, pie));
                }
            }
        }
        return (porCelda, pies);
    }

    /// <summary>Materials of the detail slots, in slot order.</summary>
    static Material[] MaterialesDetalles()
    {
        Material base0 = Assets.LoadMaterial("Base"), faro = Assets.LoadMaterial("Faro");
        var poste = new Material(base0) { Color = new Rgba(0.32f, 0.34f, 0.36f, 1f) };
        poste.SetFloat("_Metallic", 0.6f);
        var verde = new Material(faro) { Color = new Rgba(0.2f, 0.95f, 0.4f, 1f) };
        verde.SetColor("_EmissionColor", new Rgba(0.2f, 1.4f, 0.4f, 1f));
        return
        [
            Assets.LoadMaterial("Acera"),
            new Material(base0) { Color = new Rgba(0.95f, 0.72f, 0.1f, 1f) },
            new Material(base0) { Color = new Rgba(0.92f, 0.92f, 0.9f, 1f) },
            Assets.LoadMaterial("Tronco"),
            new Material(Assets.LoadMaterial("Hojas")) { Color = new Rgba(0.16f, 0.32f, 0.14f, 1f) },
            poste,
            faro,
            Assets.LoadMaterial("Plastico"),
            verde,
            Assets.LoadMaterial("Stop"),
        ];
    }

    /// <summary>
    /// The solid sidewalks of one cell: the same tops and kerb faces as drawn, but a straight run
    /// of pieces whose ground stays within <see cref="PlanoChoque"/> of a straight slope is one
    /// long piece, which keeps the hand-over to the physics short.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Mesh ChoqueAceras(Vec2i celda, List<int> deCelda, DetalleCalle?[] calles, Suelo suelo)
    {
        // At most three quads a piece, when no run merges: the lists never grow.
        int piezas = 0;
        foreach (int i in deCelda) piezas += calles[i]!.celdas[celda].aceras.Count;
        var v = new List<Vec3>(piezas * 12);
        var t = new List<int>(piezas * 18);
        foreach (int i in deCelda)
        {
            var dc = calles[i]!;
            List<int> aceras = dc.celdas[celda].aceras;
            float half = viasB[i].ancho * 0.5f, fuera = half + AnchoAnden;
            for (int a = 0; a < aceras.Count;)
            {
                int j0 = aceras[a] >> 1, lado0 = aceras[a] & 1;
                float lado = lado0 != 0 ? 1f : -1f;
                // Grow the run while the next piece follows on, straight, with its ground on the line.
                int b = a;
                while (b + 1 < aceras.Count && b - a + 1 < MaxTramoChoque && aceras[b + 1] == aceras[b] + 2
                       && Recto(dc, j0, (aceras[b + 1] >> 1) + 1, lado, half, fuera, suelo)) b++;
                int j1 = (aceras[b] >> 1) + 1;
                Vec2[] na = dc.acera[lado0];
                Vec2 ain = dc.q[j0] + lado * half * na[j0], aout = dc.q[j0] + lado * fuera * na[j0];
                Vec2 bin = dc.q[j1] + lado * half * na[j1], bout = dc.q[j1] + lado * fuera * na[j1];
                float hAin = suelo.AlturaCalle(ain.X, ain.Y), hAout = suelo.AlturaCalle(aout.X, aout.Y);
                float hBin = suelo.AlturaCalle(bin.X, bin.Y), hBout = suelo.AlturaCalle(bout.X, bout.Y);
                Cuadro(new Vec3(ain.X, hAin + AltoAnden, ain.Y), new Vec3(aout.X, MathF.Max(hAin, hAout) + AltoAnden, aout.Y),
                    new Vec3(bin.X, hBin + AltoAnden, bin.Y), new Vec3(bout.X, MathF.Max(hBin, hBout) + AltoAnden, bout.Y), Vec3.UnitY);
                Cuadro(new Vec3(ain.X, hAin - BajoAnden, ain.Y), new Vec3(ain.X, hAin + AltoAnden, ain.Y),
                    new Vec3(bin.X, hBin - BajoAnden, bin.Y), new Vec3(bin.X, hBin + AltoAnden, bin.Y),
                    new Vec3(-lado * na[j0].X, 0f, -lado * na[j0].Y));
                Espalda(aout, bout, MathF.Max(hAin, hAout), MathF.Max(hBin, hBout), lado * na[j0], lado * na[j1], suelo, out var ea, out var eb, out var ec, out var ed);
                Cuadro(ea, eb, ec, ed, Vec3.UnitY);
                a = b + 1;
            }
        }
        var m = new Mesh("detalles-choque") { IndexFormat = IndexFormat.UInt32, Vertices = v.ToArray() };
        m.SetTriangles(t.ToArray(), 0);
        return m;

        void Cuadro(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 normal)
        {
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            bool igual = Vec3.Dot(Vec3.Cross(b - a, c - a), normal) >= 0f;
            t.Add(s); t.Add(igual ? s + 1 : s + 2); t.Add(igual ? s + 2 : s + 1);
            t.Add(igual ? s + 2 : s + 1); t.Add(igual ? s + 1 : s + 2); t.Add(s + 3);
        }
    }

    /// <summary>
    /// The back of a sidewalk piece from its outer edge a–b (street heights <paramref name="ha"/>,
    /// <paramref name="hb"/>): a ramp of 1 in 4 outwards along <paramref name="na"/>, <paramref name="nb"/>
    /// down into the ground, so that a car on the ground behind can drive up onto it.
    /// </summary>
    static void Espalda(Vec2 a, Vec2 b, float ha, float hb, Vec2 na, Vec2 nb, Suelo suelo, out Vec3 va, out Vec3 vb, out Vec3 vc, out Vec3 vd)
    {
        Vec2 fa = a + na * EspaldaAnden, fb = b + nb * EspaldaAnden;
        // Where the ground falls away the back follows it down, so it never stands over a street behind.
        float caida = AltoAnden - EspaldaAnden * 0.25f;
        va = new Vec3(a.X, ha + AltoAnden, a.Y);
        vb = new Vec3(fa.X, MathF.Min(ha, suelo.AlturaCalle(fa.X, fa.Y)) + caida, fa.Y);
        vc = new Vec3(b.X, hb + AltoAnden, b.Y);
        vd = new Vec3(fb.X, MathF.Min(hb, suelo.AlturaCalle(fb.X, fb.Y)) + caida, fb.Y);
    }

    /// <summary>Whether samples <paramref name="j0"/> to <paramref name="j1"/> run straight with both sidewalk edges' ground within <see cref="PlanoChoque"/> of the line between their ends.</summary>
    static bool Recto(DetalleCalle dc, int j0, int j1, float lado, float half, float fuera, Suelo suelo)
    {
        Vec2[] n = dc.acera[lado > 0f ? 1 : 0];
        Vec2 n0 = n[j0];
        if (Vec2.DistanceSquared(n[j1], n0) > 1e-8f) return false;
        float largo = dc.D[j1] - dc.D[j0];
        if (largo <= 0f) return false;
        for (int e = 0; e < 2; e++)
        {
            float o = lado * (e == 0 ? half : fuera);
            Vec2 p0 = dc.q[j0] + o * n0, p1 = dc.q[j1] + o * n0;
            float h0 = suelo.AlturaCalle(p0.X, p0.Y), h1 = suelo.AlturaCalle(p1.X, p1.Y);
            for (int m = j0 + 1; m < j1; m++)
            {
                if (Vec2.DistanceSquared(n[m], n0) > 1e-8f) return false;
                Vec2 p = dc.q[m] + o * n0;
                float f = (dc.D[m] - dc.D[j0]) / largo;
                if (MathF.Abs(suelo.AlturaCalle(p.X, p.Y) - (h0 + (h1 - h0) * f)) > PlanoChoque) return false;
            }
        }
        return true;
    }

    /// <summary>One static "Detalles" object per 300 m cell, drawn with the slots it uses; its sidewalks solid.</summary>
    void PonerDetalles((Mesh malla, Mesh? choque, int[] usados)[] mallas)
    {
        Material[] materiales = MaterialesDetalles();
        foreach (var (malla, choque, usados) in mallas)
        {
            if (usados.Length == 0) continue;
            var objeto = Scene.CreateObject("Detalles", GameObject);
            objeto.IsStatic = true;
            var render = objeto.AddComponent<MeshRenderer>();
            render.Mesh = malla;
            var mats = new Material[usados.Length];
            for (int s = 0; s < mats.Length; s++) mats[s] = materiales[usados[s]];
            render.Materials = mats;
            render.CastShadows = true;
            if (choque != null) objeto.AddComponent<MeshCollider>().SharedMesh = choque;
        }
    }
}
