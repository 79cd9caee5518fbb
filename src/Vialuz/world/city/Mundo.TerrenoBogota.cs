namespace Vialuz;

// The city ground: the map file's heights, painted concrete where it is built up, grass in the
// parks, rock on steep open slopes and a light dirt tint over the natural ground.
public sealed partial class Mundo
{
    /// <summary>Urban marking reaches this far beyond a street's edge.</summary>
    const float MargenCalle = 22f;
    /// <summary>Urban marking radius around every building.</summary>
    const float RadioEdificio = 26f;

    /// <summary>The heightmap terrain of the city from the file's grid, with its splat layers and collider.</summary>
    public void TerrenoBogota(float[,] alturas, int res, List<(byte tipo, Vec2[] p)> verdes) =>
        PonerTerreno(SueloBogota(alturas, res, verdes), 2f);

    /// <summary>The city ground's heights, layers and splat weights from the map and its streets and buildings; needs no scene.</summary>
    internal TerrainData SueloBogota(float[,] alturas, int res, List<(byte tipo, Vec2[] p)> verdes)
    {
        var datos = new TerrainData(res, ResColor, 4, new Vec3(Tam, maxAltura, Tam)) { BaseMapResolution = 512 };
        // The grid is row-major like the terrain's heights: row i along +z, column j along +x.
        Buffer.BlockCopy(alturas, 0, datos.Heights, 0, res * res * sizeof(float));
        datos.Layers[0] = Capa("pasto", 9f);
        datos.Layers[1] = Capa("roca", 14f);
        datos.Layers[2] = Capa("tierra", 7f);
        datos.Layers[3] = Capa("concreto", 6f);

        byte[] verde = MascaraVerde(verdes);
        float[] urbano = Urbano(viasB, centrosEdificios);

        int n = ResColor;
        float[] pesos = datos.Alphamaps;
        Parallel.For(0, n, r =>
        {
            float v = (r + 0.5f) / n;
            for (int c = 0; c < n; c++)
            {
                float s = datos.GetSteepness((c + 0.5f) / n, v);
                var (pasto, roca, tierra, concreto) = PesosBogota(s, urbano[r * n + c], verde[r * n + c] != 0);
                int at = (r * n + c) * 4;
                pesos[at] = pasto;
                pesos[at + 1] = roca;
                pesos[at + 2] = tierra;
                pesos[at + 3] = concreto;
            }
        });
        datos.Changed();
        return datos;
    }

    /// <summary>
    /// Normalised layer weights (grass, rock, dirt, concrete) of one splat cell from its slope in
    /// degrees, its urban share and whether it lies in a park. Rock keeps the open share even in a
    /// park, so a steep park by a street shows little of it.
    /// </summary>
    internal static (float pasto, float roca, float tierra, float concreto) PesosBogota(float pendiente, float urbano, bool verde)
    {
        float abierto = 1f - urbano;
        float roca = Suave(32f, 48f, pendiente) * abierto;
        float natural = verde ? 1f : abierto;
        float pasto = (1f - roca) * natural;
        float tierra = 0.12f * natural;
        float concreto = 1f - natural;
        float total = pasto + roca + tierra + concreto;
        return (pasto / total, roca / total, tierra / total, concreto / total);
    }

    /// <summary>
    /// Green mask over the 512-square splat grid: 0 outside every park, else the kind + 1 of the
    /// last area whose polygon holds the cell's centre.
    /// </summary>
    internal static byte[] MascaraVerde(List<(byte tipo, Vec2[] p)> verdes)
    {
        int n = ResColor;
        float pc = Tam / n, mitad = Tam / 2f;
        var cajas = new (int f0, int f1, int c0, int c1)[verdes.Count];
        for (int a = 0; a < verdes.Count; a++)
        {
            Vec2[] poly = verdes[a].p;
            Vec2 min = poly[0], max = poly[0];
            foreach (Vec2 q in poly) { min = Vec2.Min(min, q); max = Vec2.Max(max, q); }
            cajas[a] = (Math.Max(0, (int)((min.Y + mitad) / pc)), Math.Min(n - 1, (int)((max.Y + mitad) / pc)),
                        Math.Max(0, (int)((min.X + mitad) / pc)), Math.Min(n - 1, (int)((max.X + mitad) / pc)));
        }

        var mascara = new byte[n * n];
        // Rows are independent; within a row the areas go in file order, so a later one still wins.
        Parallel.For(0, n, r =>
        {
            float z = (r + 0.5f) * pc - mitad;
            for (int a = 0; a < cajas.Length; a++)
            {
                var (f0, f1, c0, c1) = cajas[a];
                if (r < f0 || r > f1) continue;
                byte valor = (byte)(verdes[a].tipo + 1);
                for (int c = c0; c <= c1; c++)
                    if (DentroPoligono(verdes[a].p, new Vec2((c + 0.5f) * pc - mitad, z)))
                        mascara[r * n + c] = valor;
            }
        });
        return mascara;
    }

    /// <summary>
    /// The urban share (0 open land … 1 built up) of every splat cell: a disc along every street,
    /// 22 m past its edge, and one of 26 m around every building.
    /// </summary>
    internal static float[] Urbano(List<ViaB> calles, List<Vec2> centros)
    {
        float pc = Tam / ResColor;
        var discos = new List<(Vec2 p, float radio)>();
        foreach (var calle in calles)
        {
            Vec2[] p = calle.p;
            float radio = calle.ancho * 0.5f + MargenCalle;
            for (int k = 1; k < p.Length; k++)
            {
                float largo = Vec2.Distance(p[k - 1], p[k]);
                int m = Math.Max(1, (int)MathF.Ceiling(largo / (2f * pc)));
                for (int e = 0; e <= m; e++) discos.Add((Vec2.Lerp(p[k - 1], p[k], (float)e / m), radio));
            }
        }
        foreach (Vec2 c in centros) discos.Add((c, RadioEdificio));

        var urbano = new float[ResColor * ResColor];
        Marcar(urbano, discos);
        return urbano;
    }

    /// <summary>
    /// Raises <paramref name="urbano"/> around every disc: full within 0.6 of its radius (measured
    /// between cell indices), fading to nothing at the radius, never lowering a cell.
    /// </summary>
    internal static void Marcar(float[] urbano, List<(Vec2 p, float radio)> discos)
    {
        int n = ResColor;
        float pc = Tam / n, mitad = Tam / 2f;
        // Discs sorted by their centre row (a counting sort), then rows marked in parallel, each
        // from the discs centred near it: taking the largest value does not depend on the order.
        var centros = new (int cx, int cz, int k)[discos.Count];
        var desdeFila = new int[n + 1];
        int kMax = 0;
        for (int d = 0; d < discos.Count; d++)
        {
            var (p, radio) = discos[d];
            int cx = (int)((p.X + mitad) / pc), cz = (int)((p.Y + mitad) / pc);
            int k = (int)MathF.Ceiling(radio / pc);
            centros[d] = (cx, cz, k);
            kMax = Math.Max(kMax, k);
            // Centres off the map sort into the edge row: that only brings them nearer any row they reach.
            desdeFila[Math.Clamp(cz, 0, n - 1) + 1]++;
        }
        for (int r = 0; r < n; r++) desdeFila[r + 1] += desdeFila[r];
        var orden = new int[discos.Count];
        var lleno = (int[])desdeFila.Clone();
        for (int d = 0; d < discos.Count; d++) orden[lleno[Math.Clamp(centros[d].cz, 0, n - 1)]++] = d;

        Parallel.For(0, n, r =>
        {
            int f0 = Math.Max(0, r - kMax), f1 = Math.Min(n - 1, r + kMax);
            for (int at = desdeFila[f0]; at < desdeFila[f1 + 1]; at++)
            {
                int d = orden[at];
                var (cx, cz, k) = centros[d];
                if (r < cz - k || r > cz + k) continue;
                float radio = discos[d].radio;
                int desde = Math.Max(cx - k, 0), hasta = Math.Min(cx + k, n - 1);
                for (int c = desde; c <= hasta; c++)
                {
                    float dist = MathF.Sqrt((r - cz) * (r - cz) + (c - cx) * (c - cx)) * pc;
                    float w = 1f - Suave(0.6f * radio, radio, dist);
                    ref float u = ref urbano[r * n + c];
                    if (w > u) u = w;
                }
            }
        });
    }
}
