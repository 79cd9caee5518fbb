namespace Vialuz;

// The mountain heightmap: the noise ground, the road carved into it and the four splat layers.
public sealed partial class Mundo
{
    /// <summary>Beyond this distance from the road the ground keeps its noise height.</summary>
    const float AlcanceTallado = 117f;
    /// <summary>Within this distance of the centre line the ground sits flat under the road.</summary>
    const float AnchoTallado = 9.5f;
    const float BajoVia = 0.35f;
    const float Relleno = 0.58f;
    const float Corte = 0.75f;

    /// <summary>The heightmap terrain fitted to the traced road, with its layers and collider.</summary>
    public void Terreno() => Terreno(SueloMontana());

    /// <summary>The mountain terrain object over ground already worked out by <see cref="SueloMontana"/>.</summary>
    void Terreno(TerrainData datos)
    {
        var t = PonerTerreno(datos, 4f);
        t.GetComponent<TerrainCollider>()!.Material = new PhysicsMaterial("Pasto") { DynamicFriction = 0.6f, StaticFriction = 0.7f };
    }

    /// <summary>
    /// The mountain ground's heights carved around the traced road, its layers and splat weights:
    /// everything of the terrain but its object, so it needs no scene.
    /// </summary>
    internal TerrainData SueloMontana()
    {
        int res = ResAltura;
        var datos = new TerrainData(res, ResColor, 4, new Vec3(Tam, Alto, Tam)) { BaseMapResolution = 512 };
        Tallar(datos.Heights);

        datos.Layers[0] = Capa("pasto", 9f);
        datos.Layers[1] = Capa("roca", 14f);
        datos.Layers[2] = Capa("tierra", 7f);
        datos.Layers[3] = Capa("concreto", 6f);

        PesosSuelo(datos);
        datos.Changed();
        return datos;
    }

    /// <summary>
    /// Samples the ground into <paramref name="alturas"/> (0..1 of <see cref="Alto"/>) and carves the
    /// road in: flat under it, then cut and fill slopes out to <see cref="AlcanceTallado"/>.
    /// </summary>
    void Tallar(float[] alturas)
    {
        int res = ResAltura, ultimo = res - 1;
        float s = Tam / ultimo;
        int r = (int)MathF.Ceiling(AlcanceTallado / s);

        int n = via.Count;
        var fila0 = new int[n];
        var col0 = new int[n];
        for (int k = 0; k < n; k++)
        {
            col0[k] = Mathx.RoundToInt((via[k].X + Tam / 2f) / s);
            fila0[k] = Mathx.RoundToInt((via[k].Z + Tam / 2f) / s);
        }

        var mejor = new float[res * res];
        var altVia = new float[res * res];
        float alcance2 = AlcanceTallado * AlcanceTallado;

        // Rows are independent, and within a row the road points go in order, so ties still keep
        // the earlier point.
        Parallel.For(0, res, i =>
        {
            int fila = i * res;
            float z = i * Tam / ultimo - Tam / 2f;
            var alto = alturas.AsSpan(fila, res);
            var d2s = mejor.AsSpan(fila, res);
            var hs = altVia.AsSpan(fila, res);
            for (int j = 0; j < res; j++) alto[j] = AlturaBase(j * Tam / ultimo - Tam / 2f, z);
            d2s.Fill(float.MaxValue);

            for (int k = 0; k < n; k++)
            {
                if (i < fila0[k] - r || i > fila0[k] + r) continue;
                Vec3 p = via[k];
                float dz = z - p.Z;
                int desde = Math.Max(0, col0[k] - r), hasta = Math.Min(ultimo, col0[k] + r);
                for (int j = desde; j <= hasta; j++)
                {
                    float dx = j * Tam / ultimo - Tam / 2f - p.X;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < d2s[j])
                    {
                        d2s[j] = d2;
                        hs[j] = p.Y;
                    }
                }
            }

            for (int j = 0; j < res; j++)
            {
                float h = alto[j];
                if (d2s[j] <= alcance2)
                {
                    float hr = hs[j] - BajoVia;
                    float e = MathF.Max(0f, MathF.Sqrt(d2s[j]) - AnchoTallado);
                    h = Math.Clamp(h, hr - Relleno * e, hr + Corte * e);
                }
                alto[j] = Mathx.Clamp01(h / Alto);
            }
        });
    }

    /// <summary>Splat weights of every texel from the carved heights, normalised to sum 1.</summary>
    void PesosSuelo(TerrainData datos)
    {
        int res = datos.AlphamapResolution, capas = datos.LayerCount;
        float[] pesos = datos.Alphamaps;
        Parallel.For(0, res, i =>
        {
            float v = (i + 0.5f) / res;
            float z = (i + 0.5f) * Tam / res - Tam / 2f;
            for (int j = 0; j < res; j++)
            {
                float u = (j + 0.5f) / res;
                float x = (j + 0.5f) * Tam / res - Tam / 2f;
                var (pasto, roca, tierra, concreto) = PesosCrudos(datos, u, v, x, z);
                float suma = pasto + roca + tierra + concreto;
                int at = (i * res + j) * capas;
                if (suma <= 0f)
                {
                    pesos[at] = 1f;
                    pesos[at + 1] = pesos[at + 2] = pesos[at + 3] = 0f;
                    continue;
                }
                pesos[at] = pasto / suma;
                pesos[at + 1] = roca / suma;
                pesos[at + 2] = tierra / suma;
                pesos[at + 3] = concreto / suma;
            }
        });
    }

    /// <summary>
    /// Layer weights at normalised (u, v), world (x, z), before they are normalised: concrete in
    /// the town, rock on steep or high ground, a dirt band along the road, grass for the rest.
    /// </summary>
    internal (float pasto, float roca, float tierra, float concreto) PesosCrudos(TerrainData datos, float u, float v, float x, float z)
    {
        float pendiente = datos.GetSteepness(u, v);
        float altura = datos.GetInterpolatedHeight(u, v);
        float d = DistanciaVia(x, z, out _);
        float ruido = Fbm(x * 0.02f, z * 0.02f, 2);

        float campo = Suave(345f, 380f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        float roca = MathF.Max(Suave(26f, 40f, pendiente), 0.7f * Suave(170f, 215f, altura));
        float tierra = ruido * 0.25f + 0.9f * (1f - Suave(8f, 14f, d));
        float pasto = campo * MathF.Max(0f, 1f - roca - tierra);
        return (pasto, campo * roca, campo * tierra, 1f - campo);
    }
}
