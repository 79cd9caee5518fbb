namespace Vialuz;

// Road model lookups. They run in the fixed step, so none of them allocates.
public sealed partial class Mundo
{
    /// <summary>Control points (x, z) of the mountain loop, in driving order.</summary>
    public static readonly Vec2[] Control =
    [
        new(0f, -300f),
        new(0f, 0f),
        new(0f, 300f),
        new(0f, 470f),
        new(-110f, 640f),
        new(70f, 770f),
        new(-50f, 905f),
        new(170f, 1010f),
        new(470f, 990f),
        new(760f, 870f),
        new(930f, 630f),
        new(965f, 300f),
        new(965f, -200f),
        new(945f, -600f),
        new(820f, -880f),
        new(560f, -1000f),
        new(240f, -985f),
        new(40f, -830f),
        new(0f, -560f),
    ];

    const float TamCelda = 40f;
    const float Minimo = 0.00001f;

    public static Vec2i Celda(float x, float z) =>
        new((int)MathF.Floor(x / TamCelda), (int)MathF.Floor(z / TamCelda));

    /// <summary>Map coordinates 0..1 of a world point, for the minimap.</summary>
    public static Vec2 EnMapa(Vec3 p) => new((p.X + Tam / 2f) / Tam, (p.Z + Tam / 2f) / Tam);

    public int Puntos => via.Count;

    public float Longitud => Puntos * 2f;

    public int Indice(int i)
    {
        int n = Puntos;
        return ((i % n) + n) % n;
    }

    public float MedioAncho(int i) => medioAncho is { } tabla ? tabla[Indice(i)] : AnchoVia;

    /// <summary>Lateral offset kept on the asphalt, with at least ±0.5 m of room on narrow streets.</summary>
    public float CarrilValido(int i, float carril)
    {
        float a = MathF.Max(0.5f, MedioAncho(i) - 1.3f);
        return Math.Clamp(carril, -a, a);
    }

    /// <summary>
    /// Horizontal distance to the nearest road point in the 3 × 3 cells around (x, z); 999 and
    /// index −1 when that block is empty.
    /// </summary>
    public float DistanciaVia(float x, float z, out int indice)
    {
        Vec2i centro = Celda(x, z);
        float mejor = float.MaxValue;
        indice = -1;
        for (int cx = -1; cx <= 1; cx++)
        {
            for (int cz = -1; cz <= 1; cz++)
            {
                if (!celdasVia.TryGetValue(new Vec2i(centro.x + cx, centro.y + cz), out var lista)) continue;
                for (int m = 0; m < lista.Count; m++)
                {
                    int k = lista[m];
                    Vec3 p = via[k];
                    float dx = p.X - x, dz = p.Z - z;
                    float d2 = dx * dx + dz * dz;
                    // Strictly smaller, so a tie keeps the point met first.
                    if (d2 < mejor)
                    {
                        mejor = d2;
                        indice = k;
                    }
                }
            }
        }
        return indice < 0 ? 999f : MathF.Sqrt(mejor);
    }

    /// <summary>Horizontal unit direction of travel at point i, from its two neighbours.</summary>
    public Vec3 Direccion(int i) => Horizontal(via[Indice(i - 1)], via[Indice(i + 1)]);

    /// <summary>Unit vector to the right of the direction of travel (up × direction).</summary>
    public Vec3 Lado(int i) => ALaDerecha(Direccion(i));

    /// <summary>The road surface point <paramref name="s"/> metres along the loop, offset sideways.</summary>
    public Vec3 Punto(float s, float carril)
    {
        float mitad = s / 2f;
        float piso = MathF.Floor(mitad);
        int k = (int)piso;
        float t = Mathx.Clamp01(mitad - piso);
        Vec3 a = via[Indice(k)], b = via[Indice(k + 1)];
        Vec3 p = a + (b - a) * t;
        Vec3 la = Lado(k), lb = Lado(k + 1);
        Vec3 l = la + (lb - la) * t;
        float largo = l.Length();
        l = largo <= Minimo ? Vec3.Zero : l / largo;
        return p + l * carril + new Vec3(0f, 0.06f, 0f);
    }

    /// <summary>
    /// The road point nearest (x, z): the 3 × 3 cells around it first, then, for a point far from
    /// every road cell (a car lost off the map), the whole route.
    /// </summary>
    public int Cercano(float x, float z)
    {
        DistanciaVia(x, z, out int i);
        if (i >= 0) return i;
        float mejor = float.MaxValue;
        i = 0;
        for (int k = 0; k < via.Count; k++)
        {
            Vec3 p = via[k];
            float dx = p.X - x, dz = p.Z - z;
            float d2 = dx * dx + dz * dz;
            if (d2 < mejor)
            {
                mejor = d2;
                i = k;
            }
        }
        return i;
    }

    /// <summary>A start on a bend tighter than this would face the outside of it.</summary>
    const float RadioSalida = 60f;
    /// <summary>How many points past a bend a start may move to reach the straight after it.</summary>
    const int AvanceSalida = 30;
    /// <summary>A start faces the way the road runs over this many points ahead.</summary>
    const int MiraSalida = 10;

    /// <summary>
    /// Start pose on the road near <paramref name="cerca"/>: on the straight after the bend when
    /// the nearest point is on one, facing the way the road runs over the next 20 m, and
    /// <paramref name="carril"/> to the right but never past the middle of the right-hand half.
    /// </summary>
    public void Salida(Vec2 cerca, out Vec3 pos, out Quat rot, float carril)
    {
        int i = Cercano(cerca.X, cerca.Y);
        // The city's starts are street corners: the road's direction there points at the
        // buildings across the corner, so the car waits on the straight just past it.
        if (radioCurva.Length == Puntos)
        {
            for (int k = 0; k < AvanceSalida; k++)
            {
                int j = Indice(i + k);
                if (radioCurva[j] < RadioSalida) continue;
                i = j;
                break;
            }
        }
        // The direction at a single point still carries the last of the bend; a car held straight
        // from there would drift across a narrow street.
        Vec3 d = Horizontal(via[i], via[Indice(i + MiraSalida)]);
        float medio = MedioAncho(i) / 2f;
        pos = via[i] + ALaDerecha(d) * Math.Clamp(carril, -medio, medio) + new Vec3(0f, 0.6f, 0f);
        rot = Mathx.LookRotation(d, Vec3.UnitY);
    }

    /// <summary>Ground height under p: the carved terrain once it exists, the noise ground before.</summary>
    public float Altura(Vec3 p) =>
        terreno is { } t ? t.SampleHeight(p) + t.Transform.Position.Y : AlturaBase(p.X, p.Z);

    static Vec3 Horizontal(Vec3 desde, Vec3 hasta)
    {
        float dx = hasta.X - desde.X, dz = hasta.Z - desde.Z;
        float largo = MathF.Sqrt(dx * dx + dz * dz);
        return largo <= Minimo ? Vec3.Zero : new Vec3(dx / largo, 0f, dz / largo);
    }

    static Vec3 ALaDerecha(Vec3 d) => new(d.Z, 0f, -d.X);
}
