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

        // Laying the streets onto each other adds samples where they cross.
        Suelo suelo = SueloCalles();
        var bordes = BordesCalles(muestras, suelo);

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
        Parallel.For(0, lista.Length, l =>
        {
            var lote = lista[l];
            // Samples across a junction carry the inner columns too, and their quads four strips.
            int medios = 0, partidos = 0;
            foreach (int s in lote.calles)
            {
                var m = bordes[s].medios;
                for (int i = 0; i < m.Length; i++)
                {
                    if (m[i] == null) continue;
                    medios++;
                    if (i > 0 && m[i - 1] != null) partidos++;
                }
            }
            lote.v = new Vec3[lote.muestras * 4 + medios * (PartesCruce - 1)];
            lote.uv = new Vec2[lote.v.Length];
            lote.asfalto = new int[lote.tramos * 6 + partidos * (PartesCruce - 1) * 6];
            lote.falda = new int[lote.tramos * 12];
            foreach (int s in lote.calles) Cinta(lote, muestras[s], bordes[s], viasB[s], suelo);
            var malla = new Mesh("calles") { IndexFormat = IndexFormat.UInt32 };
            malla.Vertices = lote.v;
            malla.Uv = lote.uv;
            malla.SubMeshCount = 2;
            int[] asfalto = lote.asfalto.AsSpan(0, lote.na).ToArray();
            malla.SetTriangles(asfalto, 0);
            malla.SetTriangles(lote.falda, 1);
            malla.RecalculateNormals();
            malla.RecalculateBounds();
            lote.malla = malla;
            var choque = new Mesh("calles-choque") { IndexFormat = IndexFormat.UInt32 };
            choque.Vertices = malla.Vertices;
            choque.SetTriangles([.. asfalto, .. lote.falda], 0);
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
    internal (Vec3[] izq, Vec3[] der, bool[] tapado, Vec3[]?[] medios)[] BordesCalles()
    {
        var muestras = new List<Vec2>[viasB.Count];
        Parallel.For(0, viasB.Count, s => muestras[s] = RemuestreoCalle(viasB[s].p));
        return BordesCalles(muestras, SueloCalles());
    }

    /// <summary>
    /// Each street's edges at its own height over the ground; then every edge point of a quad that
    /// touches a street ranking above its own (a lower class, or the same class listed first) takes
    /// that street's surface, a hair under it: a point on it from its triangles, a point just off
    /// it from the plane that best fits its nearest quad, carried on. So the whole quad that runs
    /// onto the other street lies along it, not only its corners, and where two streets cross they
    /// meet without a step. A street laid onto one that was itself laid onto a third follows the
    /// third: passes repeat until no edge moves. Asphalt wholly under streets above it is marked
    /// covered and left out of the ribbon.
    /// A street's quad spans its whole width, and the street above may fold under it (between its
    /// two triangles, or from one quad to the next); two corners a side cannot follow a fold, so
    /// the samples of quads that touch a street above also carry inner columns
    /// (<see cref="PartesCruce"/> strips across), laid the same way as the edges. A quad is split
    /// into strips where both its samples carry them; the samples next to those take the inner
    /// points on their straight edge, so the quad beyond meets them without a crack.
    /// </summary>
    (Vec3[] izq, Vec3[] der, bool[] tapado, Vec3[]?[] medios)[] BordesCalles(List<Vec2>[] muestras, Suelo suelo)
    {
        int n = viasB.Count;
        var propios = new (Vec3[] izq, Vec3[] der)[n];
        var ingletes = Ingletes();
        Parallel.For(0, n, s =>
        {
            float mitad = viasB[s].ancho * 0.5f;
            var (izq, der, _) = Orillas(muestras[s], mitad);
            CortarEnInglete(muestras[s], izq, der, mitad, ingletes[2 * s], ingletes[2 * s + 1]);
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

        var celdas = Celdas();

        // Each quad's list of the quads above it that it touches (null where none, most of the city).
        var tocados = new List<(int calle, int tramo)>?[n][];
        Parallel.For(0, n, s =>
        {
            var (l, r) = propios[s];
            var listas = new List<(int, int)>?[l.Length];
            for (int i = 1; i < l.Length; i++)
            {
                var (x0, z0, x1, z1) = CeldasTramo(l[i - 1], r[i - 1], l[i], r[i]);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        foreach (var (t, j) in celdas.En(x, z))
                        {
                            if (!Encima(t, s)) continue;
                            var (lt, rt) = propios[t];
                            if (!TramosSeTocan(l[i - 1], r[i - 1], l[i], r[i], lt[j - 1], rt[j - 1], lt[j], rt[j])) continue;
                            var lista = listas[i] ??= new List<(int, int)>();
                            if (!lista.Contains((t, j))) lista.Add((t, j));
                        }
                    }
            }
            tocados[s] = listas;
        });

        // The quads that touch a street above where the ground bends under them are cut into
        // FilasCruce along their length, so the street can follow the other's folds from one of its
        // quads to the next; the new samples lie on the quad's straight edges, at the street's own
        // height until laid. On even ground the whole quad follows the other street already.
        // Whether a point is covered is asked of the quads as they were: the pieces cover the same ground.
        var gruesos = ((Vec3[] izq, Vec3[] der)[])propios.Clone();
        var primero = new int[n][];
        var partir = new bool[n][];
        Parallel.For(0, n, s =>
        {
            var listas = tocados[s];
            var (l, r) = propios[s];
            var parte = partir[s] = new bool[listas.Length];
            bool alguno = false;
            float alza = Alza(viasB[s].tipo);
            for (int i = 1; i < listas.Length; i++)
                alguno |= parte[i] = listas[i] is { } lista && (Doblado(l[i - 1], r[i - 1], l[i], r[i], suelo, alza) || lista.Exists(x => Pliegue(propios[x.calle], x.tramo)));
            if (!alguno) return;
            var p = primero[s] = new int[listas.Length];
            int k = 1;
            for (int i = 1; i < listas.Length; i++)
            {
                p[i] = k;
                k += parte[i] ? FilasCruce : 1;
            }
        });
        var tocadosFinos = new List<(int calle, int tramo)>?[n][];
        var partidos = new bool[n][];
        Parallel.For(0, n, s =>
        {
            var listas = tocados[s];
            // The quads touched, by their new numbers.
            var nuevas = new List<(int, int)>?[listas.Length];
            for (int i = 1; i < listas.Length; i++)
            {
                if (listas[i] is not { } lista) continue;
                var nueva = nuevas[i] = new List<(int, int)>(lista.Count * 2);
                foreach (var (t, j) in lista)
                {
                    if (primero[t] is not { } pt) { nueva.Add((t, j)); continue; }
                    int filas = partir[t][j] ? FilasCruce : 1;
                    for (int f = 0; f < filas; f++) nueva.Add((t, pt[j] + f));
                }
            }
            if (primero[s] == null) { tocadosFinos[s] = nuevas; partidos[s] = partir[s]; return; }
            var (l, r) = propios[s];
            var q = muestras[s];
            float alza = Alza(viasB[s].tipo);
            var parte = partir[s];
            int total = primero[s][^1] + (parte[^1] ? FilasCruce : 1);
            var nq = new List<Vec2>(total) { q[0] };
            var nl = new Vec3[total];
            var nr = new Vec3[total];
            var nlistas = new List<(int, int)>?[total];
            var npartidos = new bool[total];
            nl[0] = l[0];
            nr[0] = r[0];
            int k = 1;
            for (int i = 1; i < l.Length; i++)
            {
                int filas = parte[i] ? FilasCruce : 1;
                for (int f = 1; f <= filas; f++, k++)
                {
                    nlistas[k] = nuevas[i];
                    npartidos[k] = parte[i];
                    if (f == filas) { nq.Add(q[i]); nl[k] = l[i]; nr[k] = r[i]; continue; }
                    float u = (float)f / filas;
                    nq.Add(Vec2.Lerp(q[i - 1], q[i], u));
                    Vec3 a = Vec3.Lerp(l[i - 1], l[i], u), b = Vec3.Lerp(r[i - 1], r[i], u);
                    nl[k] = new Vec3(a.X, suelo.AlturaCalle(a.X, a.Z) + alza, a.Z);
                    nr[k] = new Vec3(b.X, suelo.AlturaCalle(b.X, b.Z) + alza, b.Z);
                }
            }
            muestras[s] = nq;
            propios[s] = (nl, nr);
            tocadosFinos[s] = nlistas;
            partidos[s] = npartidos;
        });
        // Of the pieces of a touched quad, each keeps only the pieces above it that lie near it: an
        // edge point just off the street above takes the plane of the nearest of them.
        Parallel.For(0, n, s =>
        {
            var listas = tocadosFinos[s];
            var (l, r) = propios[s];
            for (int i = 1; i < listas.Length; i++)
            {
                if (listas[i] is not { } lista) continue;
                List<(int, int)>? propia = null;
                foreach (var (t, j) in lista)
                {
                    var (lt, rt) = propios[t];
                    if (CercaCruce > 0f && !CajasCerca(l[i - 1], r[i - 1], l[i], r[i], lt[j - 1], rt[j - 1], lt[j], rt[j])) continue;
                    (propia ??= new List<(int, int)>(4)).Add((t, j));
                }
                listas[i] = propia;
            }
        });
        tocados = tocadosFinos;

        // The streets above each street that its quads touch.
        var debajoDe = new int[n][];
        Parallel.For(0, n, s =>
        {
            var otras = new HashSet<int>();
            foreach (var lista in tocados[s])
                if (lista != null) foreach (var (t, _) in lista) otras.Add(t);
            debajoDe[s] = [.. otras];
        });

        // The inner columns, at the street's own height, of every sample beside a quad cut into pieces.
        var mediosPropios = new Vec3[]?[n][];
        Parallel.For(0, n, s =>
        {
            var (l, r) = propios[s];
            var parte = partidos[s];
            var medios = new Vec3[]?[l.Length];
            float alza = Alza(viasB[s].tipo);
            for (int i = 0; i < l.Length; i++)
            {
                if (!(i > 0 && parte[i] || i + 1 < l.Length && parte[i + 1])) continue;
                var m = new Vec3[PartesCruce - 1];
                for (int k = 1; k < PartesCruce; k++)
                {
                    Vec3 p = Vec3.Lerp(l[i], r[i], (float)k / PartesCruce);
                    m[k - 1] = new Vec3(p.X, suelo.AlturaCalle(p.X, p.Z) + alza, p.Z);
                }
                medios[i] = m;
            }
            mediosPropios[s] = medios;
        });

        // Each pass lays again only the streets under one that moved in the pass before, and of
        // them only the samples whose quads above changed since the sample was last laid: the same
        // quads give the same heights.
        var actual = new (Vec3[] izq, Vec3[] der, Vec3[]?[] medios)[n];
        for (int s = 0; s < n; s++) actual[s] = (propios[s].izq, propios[s].der, mediosPropios[s]);
        var movio = new bool[n];
        // The last pass each sample's heights changed in (-1: never), and the pass whose start its heights were laid from.
        var cambioEn = new int[n][];
        var laidaEn = new int[n][];
        for (int s = 0; s < n; s++)
        {
            cambioEn[s] = new int[propios[s].izq.Length];
            Array.Fill(cambioEn[s], -1);
            laidaEn[s] = new int[propios[s].izq.Length];
        }
        for (int pasada = 0; pasada < MaxPasadasCruce; pasada++)
        {
            var previo = actual;
            var nuevo = ((Vec3[] izq, Vec3[] der, Vec3[]?[] medios)[])previo.Clone();
            var mueve = new bool[n];
            var antes = movio;
            bool primera = pasada == 0;
            int esta = pasada;
            Parallel.For(0, n, s =>
            {
                var otras = debajoDe[s];
                if (otras.Length == 0) return;
                if (!primera && !Array.Exists(otras, t => antes[t])) return;
                var (l, r) = propios[s];
                var mp = mediosPropios[s];
                var ya = previo[s];
                var nl = (Vec3[])ya.izq.Clone();
                var nr = (Vec3[])ya.der.Clone();
                var nm = (Vec3[]?[])ya.medios.Clone();
                var listas = tocados[s];
                var cambiadas = cambioEn[s];
                var laidas = laidaEn[s];
                float cambio = 0f;
                for (int i = 0; i < l.Length; i++)
                {
                    // A sample whose neighbouring quads touch no street that moved stays where it was.
                    if (!primera && !TocaMovida(listas, i, antes)) continue;
                    // Nor does one whose quads above are as they were when it was laid.
                    if (!primera && !CambioDesde(listas, i, cambioEn, laidas[i])) { laidas[i] = esta; continue; }
                    laidas[i] = esta;
                    nl[i].Y = SobreCruce(s, i, l[i], previo);
                    nr[i].Y = SobreCruce(s, i, r[i], previo);
                    cambio = MathF.Max(cambio, MathF.Max(MathF.Abs(nl[i].Y - ya.izq[i].Y), MathF.Abs(nr[i].Y - ya.der[i].Y)));
                    bool cambiada = !Igual(nl[i].Y, ya.izq[i].Y) || !Igual(nr[i].Y, ya.der[i].Y);
                    if (mp[i] is { } propio)
                    {
                        var m = nm[i] = (Vec3[])propio.Clone();
                        for (int k = 0; k < m.Length; k++)
                        {
                            m[k].Y = SobreCruce(s, i, propio[k], previo);
                            cambio = MathF.Max(cambio, MathF.Abs(m[k].Y - ya.medios[i]![k].Y));
                            cambiada |= !Igual(m[k].Y, ya.medios[i]![k].Y);
                        }
                    }
                    // Read by the other streets' threads in this pass too: they see this pass's
                    // number or the last, and either makes them lay their sample again.
                    if (cambiada) cambiadas[i] = esta;
                }
                nuevo[s] = (nl, nr, nm);
                mueve[s] = cambio >= 1e-4f;
            });
            actual = nuevo;
            movio = mueve;
            if (!Array.Exists(mueve, m => m)) break;
        }

        // A quad is covered when a 5 × 5 grid over it, grown by a margin on every side, lies all on
        // streets above it: a sliver left open would show the ground 0.45 m down.
        var salida = new (Vec3[] izq, Vec3[] der, bool[] tapado, Vec3[]?[] medios)[n];
        Parallel.For(0, n, s =>
        {
            var (l, r) = propios[s];
            var tapado = new bool[l.Length];
            var listas = tocados[s];
            for (int i = 1; i < l.Length; i++)
            {
                if (listas[i] == null) continue;
                bool todo = true;
                Vec3 centro = (l[i - 1] + r[i - 1] + l[i] + r[i]) * 0.25f;
                Vec3 pl = Crecer(l[i - 1], centro), pr = Crecer(r[i - 1], centro), cl = Crecer(l[i], centro), cr = Crecer(r[i], centro);
                for (int k = 0; k < 25 && todo; k++)
                {
                    float u = k % 5 * 0.25f, w = k / 5 * 0.25f;
                    Vec3 a = Vec3.Lerp(pl, pr, w), b = Vec3.Lerp(cl, cr, w), p = Vec3.Lerp(a, b, u);
                    todo = SobreOtraMayor(s, new Vec2(p.X, p.Z));
                }
                tapado[i] = todo;
            }
            salida[s] = (actual[s].izq, actual[s].der, tapado, ConBordeRecto(actual[s].izq, actual[s].der, actual[s].medios));
        });
        return salida;

        // The samples next to the ones carrying inner columns take them too, on their straight edge:
        // their quad towards the junction is split into strips, the one away from it is not.
        static Vec3[]?[] ConBordeRecto(Vec3[] l, Vec3[] r, Vec3[]?[] medios)
        {
            var m = (Vec3[]?[])medios.Clone();
            for (int i = 0; i < m.Length; i++)
            {
                if (medios[i] != null || !(i > 0 && medios[i - 1] != null || i + 1 < m.Length && medios[i + 1] != null)) continue;
                var recto = new Vec3[PartesCruce - 1];
                for (int k = 1; k < PartesCruce; k++) recto[k - 1] = Vec3.Lerp(l[i], r[i], (float)k / PartesCruce);
                m[i] = recto;
            }
            return m;
        }

        // Whether the quads on either side of sample i touch a street that moved.
        static bool TocaMovida(List<(int calle, int tramo)>?[] listas, int i, bool[] movio)
        {
            for (int k = Math.Max(i, 1); k <= Math.Min(i + 1, listas.Length - 1); k++)
                if (listas[k] is { } lista)
                    foreach (var (t, _) in lista)
                        if (movio[t]) return true;
            return false;
        }

        // Whether a quad above that the quads on either side of sample i touch changed in pass
        // desde or later: one of its two samples did.
        static bool CambioDesde(List<(int calle, int tramo)>?[] listas, int i, int[][] cambioEn, int desde)
        {
            for (int k = Math.Max(i, 1); k <= Math.Min(i + 1, listas.Length - 1); k++)
                if (listas[k] is { } lista)
                    foreach (var (t, j) in lista)
                        if (cambioEn[t][j - 1] >= desde || cambioEn[t][j] >= desde) return true;
            return false;
        }

        // The same float to the bit.
        static bool Igual(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

        // Every quad of every street under the cells its box touches.
        RejillaCruces Celdas()
        {
            var cajas = new (int x0, int z0, int x1, int z1)[n][];
            Parallel.For(0, n, s =>
            {
                var (l, r) = propios[s];
                var c = cajas[s] = new (int, int, int, int)[l.Length];
                for (int i = 1; i < l.Length; i++) c[i] = CeldasTramo(l[i - 1], r[i - 1], l[i], r[i]);
            });
            return new RejillaCruces(cajas);
        }

        // A corner moved out from the quad's middle by the covering margin.
        static Vec3 Crecer(Vec3 v, Vec3 centro)
        {
            var d = new Vec3(v.X - centro.X, 0f, v.Z - centro.Z);
            float largo = d.Length();
            return largo > 0f ? v + d * (MargenTapado / largo) : v;
        }

        // Whether a point lies on a street ranking above street s.
        bool SobreOtraMayor(int s, Vec2 p)
        {
            foreach (var (t, j) in celdas.En((int)MathF.Floor(p.X / CeldaCruces), (int)MathF.Floor(p.Y / CeldaCruces)))
            {
                if (!Encima(t, s)) continue;
                var (lt, rt) = gruesos[t];
                if (SobreTramo(lt[j - 1], rt[j - 1], lt[j], rt[j], p, out _)) return true;
            }
            return false;
        }

        // Street t ranks above street s.
        bool Encima(int t, int s) => viasB[t].tipo < viasB[s].tipo || viasB[t].tipo == viasB[s].tipo && t < s;

        // The height of street s's edge point p (sample i): its own, or under the streets above it that its quads touch.
        float SobreCruce(int s, int i, Vec3 p, (Vec3[] izq, Vec3[] der, Vec3[]?[] medios)[] alturas)
        {
            var listas = tocados[s];
            int tipo = viasB[s].tipo;
            var punto = new Vec2(p.X, p.Z);
            float sobre = float.NegativeInfinity, junto = p.Y, cerca = float.PositiveInfinity;
            int desde = Math.Max(i, 1), hasta = Math.Min(i + 1, listas.Length - 1);
            // The quads before and after the sample: first whether it lies on one of them.
            for (int k = desde; k <= hasta; k++)
            {
                if (listas[k] is not { } lista) continue;
                foreach (var (t, j) in lista)
                {
                    var (l, r, m) = alturas[t];
                    if (LejosCaja(l[j - 1], r[j - 1], l[j], r[j], punto) <= 0.01f && SobreTramo(l, r, m, j, punto, out float alto))
                        sobre = MathF.Max(sobre, alto - MathF.Max(Alza(viasB[t].tipo) - Alza(tipo), PeloCruce));
                }
            }
            if (!float.IsNegativeInfinity(sobre)) return sobre;
            for (int k = desde; k <= hasta; k++)
            {
                if (listas[k] is not { } lista) continue;
                foreach (var (t, j) in lista)
                {
                    var (l, r, _) = alturas[t];
                    if (LejosCaja(l[j - 1], r[j - 1], l[j], r[j], punto) < cerca &&
                        JuntoATramo(l[j - 1], r[j - 1], l[j], r[j], punto, out float lejos, out float plano) && lejos < cerca)
                    {
                        cerca = lejos;
                        junto = plano - MathF.Max(Alza(viasB[t].tipo) - Alza(tipo), PeloCruce);
                    }
                }
            }
            // Carried on from a plane past its edge; never far from the street's own height.
            return Math.Clamp(junto, p.Y - MaxJuntoCruce, p.Y + MaxJuntoCruce);
        }
    }

    /// <summary>
    /// For each street's start (2s) and end (2s + 1) where exactly one other street starts or ends
    /// at the same point: the step from the centreline towards the street's own left edge per metre
    /// of half-width, along the cut that halves the angle between the two (so longer than 1). Two
    /// ends cut square at an angle leave a wedge open to the ground on the outside of the bend;
    /// cut on the bisector they meet. Zero where an end stays square: alone, at a junction of three
    /// or more, or turning back sharper than 120°.
    /// </summary>
    internal Vec2[] Ingletes()
    {
        int n = viasB.Count;
        // The ends grouped by their point to the centimetre, in a small table of the first end at
        // each point: a dictionary keyed by a pair is compiled at start-up, and costs more than this.
        int total = 2 * n;
        var cx = new long[total];
        var cz = new long[total];
        var cuenta = new int[total];
        var segundo = new int[total];
        var siguiente = new int[total];
        int tam = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(2 * total, 2));
        var cabeza = new int[tam];
        Array.Fill(cabeza, -1);
        for (int e = 0; e < total; e++)
        {
            Vec2 p = (e & 1) == 0 ? viasB[e >> 1].p[0] : viasB[e >> 1].p[^1];
            long x = (long)MathF.Round(p.X * 100f), z = (long)MathF.Round(p.Y * 100f);
            cx[e] = x;
            cz[e] = z;
            int h = (int)(((ulong)x * 0x9E3779B97F4A7C15UL ^ (ulong)z * 0xC2B2AE3D27D4EB4FUL) >> 32) & (tam - 1);
            int g = cabeza[h];
            while (g >= 0 && (cx[g] != x || cz[g] != z)) g = siguiente[g];
            if (g < 0) { siguiente[e] = cabeza[h]; cabeza[h] = e; cuenta[e] = 1; }
            else if (++cuenta[g] == 2) segundo[g] = e;
        }
        var r = new Vec2[total];
        for (int a = 0; a < total; a++)
        {
            if (cuenta[a] != 2) continue;
            int b = segundo[a];
            if (a >> 1 == b >> 1) continue;
            Vec2 oa = Sale(a), ob = Sale(b);
            if (oa == Vec2.Zero || ob == Vec2.Zero) continue;
            Vec2 m = oa - ob;
            if (m.LengthSquared() < 1e-6f) continue;
            m = Vec2.Normalize(m);
            float c = Vec2.Dot(m, oa);
            if (c < 0.5f) continue;
            Vec2 u = new Vec2(-m.Y, m.X) / c;
            r[a] = AlaIzquierda(a, oa, u);
            r[b] = AlaIzquierda(b, ob, u);
        }
        return r;

        // The way out of the street at that end, from its first point apart from the end.
        Vec2 Sale(int extremo)
        {
            var p = viasB[extremo >> 1].p;
            bool fin = (extremo & 1) != 0;
            Vec2 punta = fin ? p[^1] : p[0];
            for (int k = 1; k < p.Length; k++)
            {
                Vec2 d = punta - (fin ? p[^(k + 1)] : p[k]);
                if (d.LengthSquared() > 1e-6f) return Vec2.Normalize(d);
            }
            return Vec2.Zero;
        }

        // u or −u, whichever lies to the left of the street's own direction of travel there.
        static Vec2 AlaIzquierda(int extremo, Vec2 sale, Vec2 u)
        {
            Vec2 avance = (extremo & 1) != 0 ? sale : -sale;
            return Vec2.Dot(u, new Vec2(-avance.Y, avance.X)) >= 0f ? u : -u;
        }
    }

    /// <summary>Moves a ribbon's end edges onto their mitre cut, unless that would turn the end quad back on itself.</summary>
    static void CortarEnInglete(List<Vec2> q, Vec2[] izq, Vec2[] der, float mitad, Vec2 inicio, Vec2 fin)
    {
        int s = q.Count;
        if (s < 2) return;
        if (inicio != Vec2.Zero)
        {
            Vec2 l = q[0] + inicio * mitad, r = q[0] - inicio * mitad, paso = q[1] - q[0];
            if (Vec2.Dot(izq[1] - l, paso) >= 0f) izq[0] = l;
            if (Vec2.Dot(der[1] - r, paso) >= 0f) der[0] = r;
        }
        if (fin != Vec2.Zero)
        {
            Vec2 l = q[s - 1] + fin * mitad, r = q[s - 1] - fin * mitad, paso = q[s - 1] - q[s - 2];
            if (Vec2.Dot(l - izq[s - 2], paso) >= 0f) izq[s - 1] = l;
            if (Vec2.Dot(r - der[s - 2], paso) >= 0f) der[s - 1] = r;
        }
    }

    /// <summary>Strips across a street's quads where they touch a street above.</summary>
    internal const int PartesCruce = 4;
    /// <summary>Pieces along its length a street's quad is cut into where it touches a street above.</summary>
    const int FilasCruce = 4;
    /// <summary>How far the ground may bend away from a touched quad before it is cut into pieces, m.</summary>
    const float DoblezCruce = 0.01f;
    /// <summary>How far a street above may fold, corner against corner, before the quads touching it are cut into pieces, m.</summary>
    const float PliegueCruce = 0.04f;
    /// <summary>How near a piece of a street above must come to a piece of a touched quad to stay in its list, m.</summary>
    const float CercaCruce = 4f;
    /// <summary>How far past a quad's corners the streets above it must reach to count it covered, m.</summary>
    const float MargenTapado = 0.3f;
    /// <summary>A street's edges are laid onto the streets above them in at most this many passes (a chain that long).</summary>
    const int MaxPasadasCruce = 8;
    /// <summary>An edge point off another street moves at most this far to carry on its plane.</summary>
    const float MaxJuntoCruce = 0.1f;

    static (int x0, int z0, int x1, int z1) CeldasTramo(Vec3 a, Vec3 b, Vec3 c, Vec3 d) => (
        (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) / CeldaCruces),
        (int)MathF.Floor(MathF.Min(MathF.Min(a.Z, b.Z), MathF.Min(c.Z, d.Z)) / CeldaCruces),
        (int)MathF.Floor(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) / CeldaCruces),
        (int)MathF.Floor(MathF.Max(MathF.Max(a.Z, b.Z), MathF.Max(c.Z, d.Z)) / CeldaCruces));

    /// <summary>
    /// The streets' quads by the 20 m cells their boxes touch, each cell's in street and quad order;
    /// one flat array over the city's box, where a dictionary of lists cost more than the lookups.
    /// </summary>
    sealed class RejillaCruces
    {
        readonly int x0, z0, ancho, alto;
        readonly int[] inicio;
        readonly (int calle, int tramo)[] tramos;

        /// <summary>From each street's quad boxes in cells (index 0 unused: a quad ends at its sample).</summary>
        public RejillaCruces((int x0, int z0, int x1, int z1)[][] cajas)
        {
            int ax = int.MaxValue, az = int.MaxValue, bx = int.MinValue, bz = int.MinValue;
            foreach (var c in cajas)
                for (int i = 1; i < c.Length; i++)
                {
                    ax = Math.Min(ax, c[i].x0); az = Math.Min(az, c[i].z0);
                    bx = Math.Max(bx, c[i].x1); bz = Math.Max(bz, c[i].z1);
                }
            if (ax > bx) { inicio = [0]; tramos = []; return; }
            x0 = ax; z0 = az;
            ancho = bx - ax + 1; alto = bz - az + 1;
            inicio = new int[checked(ancho * alto) + 1];
            foreach (var c in cajas)
                for (int i = 1; i < c.Length; i++)
                    for (int z = c[i].z0; z <= c[i].z1; z++)
                        for (int x = c[i].x0; x <= c[i].x1; x++) inicio[(z - z0) * ancho + x - x0 + 1]++;
            for (int k = 1; k < inicio.Length; k++) inicio[k] += inicio[k - 1];
            tramos = new (int, int)[inicio[^1]];
            var lleno = inicio.AsSpan(0, inicio.Length - 1).ToArray();
            for (int s = 0; s < cajas.Length; s++)
            {
                var c = cajas[s];
                for (int i = 1; i < c.Length; i++)
                    for (int z = c[i].z0; z <= c[i].z1; z++)
                        for (int x = c[i].x0; x <= c[i].x1; x++) tramos[lleno[(z - z0) * ancho + x - x0]++] = (s, i);
            }
        }

        /// <summary>The quads whose boxes touch cell (x, z); none off the city.</summary>
        public ReadOnlySpan<(int calle, int tramo)> En(int x, int z)
        {
            x -= x0; z -= z0;
            if ((uint)x >= (uint)ancho || (uint)z >= (uint)alto) return default;
            int c = z * ancho + x;
            return tramos.AsSpan(inicio[c], inicio[c + 1] - inicio[c]);
        }
    }

    /// <summary>
    /// Whether the ground under a quad bends away from its two triangles by more than
    /// <see cref="DoblezCruce"/> anywhere across its middle: there a street laid over it folds.
    /// </summary>
    static bool Doblado(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Suelo suelo, float alza)
    {
        for (int k = 0; k < 9; k++)
        {
            float u = (k % 3 + 1) * 0.25f, w = (k / 3 + 1) * 0.25f;
            Vec3 a = Vec3.Lerp(pl, pr, w), b = Vec3.Lerp(cl, cr, w);
            Vec2 p = new(a.X + (b.X - a.X) * u, a.Z + (b.Z - a.Z) * u);
            if (SobreTramo(pl, pr, cl, cr, p, out float h) && MathF.Abs(suelo.AlturaCalle(p.X, p.Y) + alza - h) > DoblezCruce) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether quad <paramref name="j"/> of a ribbon folds by more than <see cref="PliegueCruce"/>:
    /// between its two triangles, or against the quad before or after it.
    /// </summary>
    static bool Pliegue((Vec3[] izq, Vec3[] der) cinta, int j)
    {
        var (l, r) = cinta;
        if (MathF.Abs(l[j - 1].Y + r[j].Y - r[j - 1].Y - l[j].Y) > PliegueCruce) return true;
        for (int k = j - 1; k <= j; k++)
        {
            if (k < 1 || k + 1 >= l.Length) continue;
            if (MathF.Abs(l[k - 1].Y - 2f * l[k].Y + l[k + 1].Y) > PliegueCruce || MathF.Abs(r[k - 1].Y - 2f * r[k].Y + r[k + 1].Y) > PliegueCruce) return true;
        }
        return false;
    }

    /// <summary>Whether two quads' boxes seen from above come within <see cref="CercaCruce"/> of each other.</summary>
    static bool CajasCerca(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec3 ql, Vec3 qr, Vec3 dl, Vec3 dr) =>
        MathF.Max(MathF.Max(pl.X, pr.X), MathF.Max(cl.X, cr.X)) + CercaCruce >= MathF.Min(MathF.Min(ql.X, qr.X), MathF.Min(dl.X, dr.X)) &&
        MathF.Max(MathF.Max(ql.X, qr.X), MathF.Max(dl.X, dr.X)) + CercaCruce >= MathF.Min(MathF.Min(pl.X, pr.X), MathF.Min(cl.X, cr.X)) &&
        MathF.Max(MathF.Max(pl.Z, pr.Z), MathF.Max(cl.Z, cr.Z)) + CercaCruce >= MathF.Min(MathF.Min(ql.Z, qr.Z), MathF.Min(dl.Z, dr.Z)) &&
        MathF.Max(MathF.Max(ql.Z, qr.Z), MathF.Max(dl.Z, dr.Z)) + CercaCruce >= MathF.Min(MathF.Min(pl.Z, pr.Z), MathF.Min(cl.Z, cr.Z));

    /// <summary>Whether two quads (as their two triangles each) overlap seen from above.</summary>
    internal static bool TramosSeTocan(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec3 ql, Vec3 qr, Vec3 dl, Vec3 dr)
    {
        if (MathF.Max(MathF.Max(pl.X, pr.X), MathF.Max(cl.X, cr.X)) < MathF.Min(MathF.Min(ql.X, qr.X), MathF.Min(dl.X, dr.X)) ||
            MathF.Max(MathF.Max(ql.X, qr.X), MathF.Max(dl.X, dr.X)) < MathF.Min(MathF.Min(pl.X, pr.X), MathF.Min(cl.X, cr.X)) ||
            MathF.Max(MathF.Max(pl.Z, pr.Z), MathF.Max(cl.Z, cr.Z)) < MathF.Min(MathF.Min(ql.Z, qr.Z), MathF.Min(dl.Z, dr.Z)) ||
            MathF.Max(MathF.Max(ql.Z, qr.Z), MathF.Max(dl.Z, dr.Z)) < MathF.Min(MathF.Min(pl.Z, pr.Z), MathF.Min(cl.Z, cr.Z)))
            return false;
        return TriangulosSeTocan(pl, cl, pr, ql, dl, qr) || TriangulosSeTocan(pl, cl, pr, qr, dl, dr) ||
               TriangulosSeTocan(pr, cl, cr, ql, dl, qr) || TriangulosSeTocan(pr, cl, cr, qr, dl, dr);
    }

    /// <summary>Two triangles seen from above overlap unless one of their six edges' normals separates them.</summary>
    static bool TriangulosSeTocan(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 e, Vec3 f) =>
        !Separa(a, b, a, b, c, d, e, f) && !Separa(b, c, a, b, c, d, e, f) && !Separa(c, a, a, b, c, d, e, f) &&
        !Separa(d, e, a, b, c, d, e, f) && !Separa(e, f, a, b, c, d, e, f) && !Separa(f, d, a, b, c, d, e, f);

    static bool Separa(Vec3 u, Vec3 v, Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 e, Vec3 f)
    {
        float nx = -(v.Z - u.Z), nz = v.X - u.X;
        float pa = nx * a.X + nz * a.Z, pb = nx * b.X + nz * b.Z, pc = nx * c.X + nz * c.Z;
        float pd = nx * d.X + nz * d.Z, pe = nx * e.X + nz * e.Z, pf = nx * f.X + nz * f.Z;
        float min1 = MathF.Min(pa, MathF.Min(pb, pc)), max1 = MathF.Max(pa, MathF.Max(pb, pc));
        float min2 = MathF.Min(pd, MathF.Min(pe, pf)), max2 = MathF.Max(pd, MathF.Max(pe, pf));
        // Touching along an edge counts as touching.
        float tolerancia = 1e-4f * (MathF.Abs(nx) + MathF.Abs(nz));
        return max1 < min2 - tolerancia || max2 < min1 - tolerancia;
    }

    /// <summary>
    /// For a point off the quad: how far it lies from it, and the slope of the plane that best fits
    /// its four corners carried on to it from the quad's nearest edge (a thin triangle's own plane
    /// tilts too far once carried on).
    /// </summary>
    static bool JuntoATramo(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec2 p, out float lejos, out float h)
    {
        lejos = MathF.Min(LejosTriangulo(pl, cl, pr, p), LejosTriangulo(pr, cl, cr, p));
        h = 0f;
        // Least squares h = a + b·x + c·z about the corners' mean.
        float mx = (pl.X + pr.X + cl.X + cr.X) * 0.25f, mz = (pl.Z + pr.Z + cl.Z + cr.Z) * 0.25f, mh = (pl.Y + pr.Y + cl.Y + cr.Y) * 0.25f;
        float sxx = 0f, sxz = 0f, szz = 0f, sxh = 0f, szh = 0f;
        foreach (Vec3 v in (ReadOnlySpan<Vec3>)[pl, pr, cl, cr])
        {
            float x = v.X - mx, z = v.Z - mz, y = v.Y - mh;
            sxx += x * x; sxz += x * z; szz += z * z; sxh += x * y; szh += z * y;
        }
        float det = sxx * szz - sxz * sxz;
        if (det < 1e-2f) return false;
        float b = (sxh * szz - szh * sxz) / det, c = (szh * sxx - sxh * sxz) / det;
        // Carried on from the nearest point of the quad's outline, so it meets the quad's own surface there.
        Vec3 q = Cercano(pl, cl, p), otro = Cercano(cl, cr, p);
        if (Plano(otro) < Plano(q)) q = otro;
        otro = Cercano(cr, pr, p);
        if (Plano(otro) < Plano(q)) q = otro;
        otro = Cercano(pr, pl, p);
        if (Plano(otro) < Plano(q)) q = otro;
        h = q.Y + b * (p.X - q.X) + c * (p.Y - q.Z);
        return true;

        float Plano(Vec3 v) => (v.X - p.X) * (v.X - p.X) + (v.Z - p.Y) * (v.Z - p.Y);
    }

    /// <summary>The point of segment a–b nearest to p seen from above, at the segment's height there.</summary>
    static Vec3 Cercano(Vec3 a, Vec3 b, Vec2 p)
    {
        Vec2 u = new(a.X, a.Z), d = new(b.X - a.X, b.Z - a.Z);
        float l2 = d.LengthSquared();
        float t = l2 > 0f ? Math.Clamp(Vec2.Dot(p - u, d) / l2, 0f, 1f) : 0f;
        return Vec3.Lerp(a, b, t);
    }

    /// <summary>How far a point lies outside a quad's box seen from above: never more than from the quad.</summary>
    static float LejosCaja(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec2 p)
    {
        float x0 = MathF.Min(MathF.Min(pl.X, pr.X), MathF.Min(cl.X, cr.X)), x1 = MathF.Max(MathF.Max(pl.X, pr.X), MathF.Max(cl.X, cr.X));
        float z0 = MathF.Min(MathF.Min(pl.Z, pr.Z), MathF.Min(cl.Z, cr.Z)), z1 = MathF.Max(MathF.Max(pl.Z, pr.Z), MathF.Max(cl.Z, cr.Z));
        float dx = MathF.Max(MathF.Max(x0 - p.X, p.X - x1), 0f), dz = MathF.Max(MathF.Max(z0 - p.Y, p.Y - z1), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static float LejosTriangulo(Vec3 a, Vec3 b, Vec3 c, Vec2 p) =>
        MathF.Min(LejosSegmento(a, b, p), MathF.Min(LejosSegmento(b, c, p), LejosSegmento(c, a, p)));

    static float LejosSegmento(Vec3 a, Vec3 b, Vec2 p)
    {
        Vec2 u = new(a.X, a.Z), v = new(b.X, b.Z);
        Vec2 d = v - u;
        float l2 = d.LengthSquared();
        float t = l2 > 0f ? Math.Clamp(Vec2.Dot(p - u, d) / l2, 0f, 1f) : 0f;
        return Vec2.Distance(p, u + d * t);
    }

    /// <summary>The height over <paramref name="p"/> of the quad between edge points pl–pr and cl–cr, as its two triangles give it.</summary>
    internal static bool SobreTramo(Vec3 pl, Vec3 pr, Vec3 cl, Vec3 cr, Vec2 p, out float h) =>
        SobreTriangulo(pl, cl, pr, p, out h) || SobreTriangulo(pr, cl, cr, p, out h);

    /// <summary>
    /// The height over <paramref name="p"/> of a ribbon's quad <paramref name="i"/> as it is laid:
    /// in strips where both its samples carry inner columns, whole otherwise.
    /// </summary>
    internal static bool SobreTramo(Vec3[] l, Vec3[] r, Vec3[]?[] medios, int i, Vec2 p, out float h)
    {
        if (medios[i - 1] is not { } a || medios[i] is not { } b) return SobreTramo(l[i - 1], r[i - 1], l[i], r[i], p, out h);
        for (int k = 0; k < PartesCruce; k++)
        {
            Vec3 pl = k == 0 ? l[i - 1] : a[k - 1], pr = k == PartesCruce - 1 ? r[i - 1] : a[k];
            Vec3 cl = k == 0 ? l[i] : b[k - 1], cr = k == PartesCruce - 1 ? r[i] : b[k];
            if (SobreTramo(pl, pr, cl, cr, p, out h)) return true;
        }
        h = 0f;
        return false;
    }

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
    static void Cinta(LoteCalles lote, List<Vec2> q, (Vec3[] izq, Vec3[] der, bool[] tapado, Vec3[]?[] medios) bordes, ViaB calle, Suelo suelo)
    {
        int s = q.Count;
        float mitad = calle.ancho * 0.5f, fuera = mitad + AnchoFalda;
        float alza = Alza(calle.tipo);
        float dist = 0f;
        Vec3[] v = lote.v;
        Vec2[] uv = lote.uv;
        var (izq, der, tapado, medios) = bordes;
        int previoMedio = -1, previoBase = 0;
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
            int pl = previoBase, pr = previoBase + 1, plf = previoBase + 2, prf = previoBase + 3;
            lote.nv += 4;
            int medio = -1;
            if (medios[i] is { } m)
            {
                medio = lote.nv;
                for (int c = 0; c < m.Length; c++)
                {
                    v[medio + c] = m[c];
                    uv[medio + c] = new Vec2((c + 1f) / PartesCruce, tv);
                }
                lote.nv += m.Length;
            }
            int pm = previoMedio;
            previoBase = k;
            previoMedio = medio;
            if (i == 0) continue;
            int cl = k, cr = k + 1, clf = k + 2, crf = k + 3;
            // Asphalt that lies wholly under streets above it is left out: it would only show through.
            if (!tapado[i])
            {
                if (pm < 0 || medio < 0) Poner(lote.asfalto, ref lote.na, [pl, cl, pr, pr, cl, cr]);
                else
                    for (int c = 0; c < PartesCruce; c++)
                    {
                        int a = c == 0 ? pl : pm + c - 1, b = c == PartesCruce - 1 ? pr : pm + c;
                        int d = c == 0 ? cl : medio + c - 1, e = c == PartesCruce - 1 ? cr : medio + c;
                        Poner(lote.asfalto, ref lote.na, [a, d, b, b, d, e]);
                    }
            }
            // Each skirt slopes down and out from its edge, facing up and away from the street.
            Poner(lote.falda, ref lote.nf, [plf, clf, pl, pl, clf, cl, pr, cr, prf, prf, cr, crf]);
        }
    }
}
