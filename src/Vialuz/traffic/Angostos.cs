namespace Vialuz;

/// <summary>
/// The stretches of the route too narrow, or bent too tight, for two vehicles coming opposite
/// ways to pass: a city street under two vehicles wide, or a corner that a bus swings across.
/// There the two ways take turns: a vehicle coming up to a stretch holds it for its way, and one
/// coming the other way that could not pass it in there waits before the stretch until it is out.
/// Worked out once per world; the driving step only reads it.
/// </summary>
public sealed class Angostos
{
    /// <summary>Room left between two vehicles passing, m.</summary>
    public const float Holgura = 0.3f;
    /// <summary>A vehicle's box spans a few points either side of its own; its curve is the tightest of those.</summary>
    const int Vecinos = 3;
    /// <summary>Points added at each end, so that one waiting, or one just out, is clear of the tight part.</summary>
    const int Margen = 5;
    /// <summary>
    /// Stretches closer than this, in points, are one: a vehicle must be able to wait between two
    /// with its back out of the last, or two ways could each hold one and wait on the other. The
    /// longest look ahead (6 + 23 / 0.6 m) and a bus length, and then some.
    /// </summary>
    const int Junta = 35;

    public readonly Mundo mundo;
    /// <summary>First point of each stretch, along the route.</summary>
    public readonly int[] inicio;
    /// <summary>How many points each stretch covers.</summary>
    public readonly int[] largo;
    /// <summary>The stretch each route point belongs to, −1 for none.</summary>
    public readonly int[] tramo;
    /// <summary>The tightest curve radius a box centred on each point meets, m.</summary>
    public readonly float[] radio;

    public int Cantidad => inicio.Length;

    /// <summary>Marks the stretches where two of the widest and longest vehicle the map's traffic has could not pass.</summary>
    public Angostos(Mundo m, float anchoMayor, float largoMayor)
    {
        mundo = m;
        int n = m.Puntos;
        tramo = new int[n];
        radio = new float[n];
        var radios = m.radioCurva.Length == n ? m.radioCurva : null;
        for (int i = 0; i < n; i++)
        {
            float r = float.MaxValue;
            if (radios != null)
                for (int d = -Vecinos; d <= Vecinos; d++) r = MathF.Min(r, radios[m.Indice(i + d)]);
            radio[i] = MathF.Max(1f, r);
        }

        var angosto = new bool[n];
        bool alguno = false, todos = true;
        for (int i = 0; i < n; i++)
        {
            float sitio = 2f * m.CarrilValido(i, Trafico.CarrilInterior);
            float c = Trafico.CarrilInterior;
            angosto[i] = sitio < Necesita(i, anchoMayor, anchoMayor, largoMayor, largoMayor, c, c);
            alguno |= angosto[i];
            todos &= angosto[i];
        }
        var inicios = new List<int>();
        var largos = new List<int>();
        if (todos && n > 0)
        {
            inicios.Add(0);
            largos.Add(n);
        }
        else if (alguno)
        {
            // Widen each run by the margin, then join runs whose gap is short; start from a point
            // outside every run so that a run across the route's start is kept in one piece.
            var marcado = new bool[n];
            for (int i = 0; i < n; i++)
                if (angosto[i])
                    for (int d = -Margen; d <= Margen; d++) marcado[m.Indice(i + d)] = true;
            int cero = 0;
            while (marcado[cero]) cero++;
            // Runs as (first, last) steps from that point.
            var tramos = new List<(int desde, int hasta)>();
            for (int paso = 1; paso < n; paso++)
            {
                if (!marcado[m.Indice(cero + paso)]) continue;
                int desde = paso;
                while (paso + 1 < n && marcado[m.Indice(cero + paso + 1)]) paso++;
                if (tramos.Count > 0 && desde - tramos[^1].hasta - 1 < Junta) tramos[^1] = (tramos[^1].desde, paso);
                else tramos.Add((desde, paso));
            }
            // The last run may join the first round the route's start.
            if (tramos.Count > 1 && tramos[0].desde + n - tramos[^1].hasta - 1 < Junta)
            {
                tramos[0] = (tramos[^1].desde, tramos[0].hasta + n);
                tramos.RemoveAt(tramos.Count - 1);
            }
            foreach (var (desde, hasta) in tramos)
            {
                inicios.Add(m.Indice(cero + desde));
                largos.Add(Math.Min(n, hasta - desde + 1));
            }
        }
        inicio = inicios.ToArray();
        largo = largos.ToArray();
        Array.Fill(tramo, -1);
        for (int t = 0; t < inicio.Length; t++)
            for (int k = 0; k < largo[t]; k++) tramo[m.Indice(inicio[t] + k)] = t;
    }

    /// <summary>The distance between two vehicles' lane centres they need to pass at point i, m: half their widths, the room, and how far each box swings out of its lane on the curve there.</summary>
    public float Necesita(int i, float ancho1, float ancho2, float largo1, float largo2, float carril1, float carril2)
    {
        float r = radio[mundo.Indice(i)];
        return (ancho1 + ancho2) / 2f + Holgura + Sagita(largo1, r, carril1) + Sagita(largo2, r, carril2);
    }

    /// <summary>
    /// How far a box of this length, centred on its lane, swings out of it on a curve of radius
    /// <paramref name="radio"/> (the centre line's), with r its own lane's radius taken on the
    /// inside of the bend whichever way it turns: its ends leave the arc by length² / 8r, and it
    /// faces a point 3 m on (see Vehiculo.Colocar), turned 1.5 / r from the arc, which swings its
    /// back out by half its length times that.
    /// </summary>
    public static float Sagita(float largo, float radio, float carril)
    {
        float r = MathF.Max(1f, radio - MathF.Abs(carril));
        return (largo * largo / 8f + 0.75f * largo) / r;
    }

    /// <summary>The two, driving opposite ways in their lanes, can pass each other anywhere in stretch t.</summary>
    public bool Pasan(int t, Vehiculo a, Vehiculo b) => Pasan(t, a.carril, a.ancho, a.largo, b.carril, b.ancho, b.largo);

    /// <summary>As <see cref="Pasan(int, Vehiculo, Vehiculo)"/>, for two boxes of these sizes in these lanes.</summary>
    public bool Pasan(int t, float carril1, float ancho1, float largo1, float carril2, float ancho2, float largo2)
    {
        var m = mundo;
        for (int k = 0; k < largo[t]; k++)
        {
            int i = m.Indice(inicio[t] + k);
            float c1 = m.CarrilValido(i, carril1), c2 = m.CarrilValido(i, carril2);
            if (MathF.Abs(c1 - c2) < Necesita(i, ancho1, ancho2, largo1, largo2, c1, c2)) return false;
        }
        return true;
    }

    /// <summary>
    /// As <see cref="Pasan(int, Vehiculo, Vehiculo)"/>, with <paramref name="dentro"/> already in
    /// the stretch: only the part it has still to drive counts, from a little behind its back on.
    /// One coming the other way meets it nowhere else, and that part only shrinks as it drives, so
    /// a corner behind it no longer keeps the other way waiting.
    /// </summary>
    public bool PasanDelante(int t, Vehiculo otro, Vehiculo dentro)
    {
        var m = mundo;
        int i = m.Indice(Mathx.RoundToInt((dentro.s - dentro.sentido * dentro.largo / 2f) / 2f) - dentro.sentido * Detras);
        if (tramo[i] != t) return Pasan(t, otro, dentro);
        for (int k = 0; k < largo[t] && tramo[i] == t; k++, i = m.Indice(i + dentro.sentido))
        {
            float c1 = m.CarrilValido(i, otro.carril), c2 = m.CarrilValido(i, dentro.carril);
            if (MathF.Abs(c1 - c2) < Necesita(i, otro.ancho, dentro.ancho, otro.largo, dentro.largo, c1, c2)) return false;
        }
        return true;
    }

    /// <summary>Points behind a vehicle's back still counted as its part of a stretch: its box's swing is already in each point's radius.</summary>
    const int Detras = 2;

    /// <summary>Route position, m, where a vehicle going <paramref name="sentido"/> enters stretch t.</summary>
    public float Entrada(int t, int sentido) => sentido > 0 ? 2f * inicio[t] - 1f : 2f * (inicio[t] + largo[t] - 1) + 1f;

    /// <summary>Route position, m, where a vehicle going <paramref name="sentido"/> leaves stretch t.</summary>
    public float Salida(int t, int sentido) => Entrada(t, -sentido);
}
