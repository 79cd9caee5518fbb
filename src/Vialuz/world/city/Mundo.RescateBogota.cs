namespace Vialuz;

// Where a rescued car is put down: on a street of the city, on the road of the mountain.
public sealed partial class Mundo
{
    /// <summary>A street with less than this ahead of the rescue point would leave the car at a dead end.</summary>
    const float TramoRescate = 50f;
    /// <summary>A street this much farther than the nearest one may still be taken for the longer run it gives.</summary>
    const float HolguraRescate = 30f;
    /// <summary>The car is put down this far above the street and falls onto its wheels.</summary>
    const float AlzaRescate = 0.6f;
    /// <summary>Past this rise per metre across, a street is a poor place to put a car down.</summary>
    const float LadeoRescate = 0.25f;
    /// <summary>The rescue point stays this far from either end of its street.</summary>
    const float FinRescate = 5f;

    bool HayCalles => viasB.Count > 0 && segmentosPorCelda.Count > 0;

    /// <summary>
    /// Whether a car at <paramref name="p"/> stands on a street (the city: a carriageway, within
    /// <paramref name="margen"/> of its edge) or on the road (the mountain).
    /// </summary>
    public bool EnCalle(Vec3 p, float margen = 0.5f)
    {
        if (HayCalles) return SobreOtraCalle(new Vec2(p.X, p.Z), -1, margen);
        if (Puntos == 0) return false;
        float d = DistanciaVia(p.X, p.Z, out int k);
        return k >= 0 && d <= MedioAncho(k) + margen;
    }

    /// <summary>
    /// The rescue pose nearest <paramref name="p"/>: on the centreline of the nearest street with
    /// room ahead, facing along it (the legal way on a one-way street, otherwise the way with the
    /// longer run, the car's own heading breaking ties); on the mountain, the road's start pose.
    /// </summary>
    public void ALaCalle(Vec3 p, Vec3 adelante, out Vec3 pos, out Quat rot) => ALaCalle(p, adelante, out pos, out rot, out _);

    /// <summary><see cref="ALaCalle(Vec3, Vec3, out Vec3, out Quat)"/>, and the street taken (−1 on the mountain).</summary>
    public void ALaCalle(Vec3 p, Vec3 adelante, out Vec3 pos, out Quat rot, out int calle)
    {
        calle = -1;
        if (!HayCalles)
        {
            Salida(new Vec2(p.X, p.Z), out pos, out rot, 0f);
            return;
        }
        Vec2 q = new(p.X, p.Z);
        Vec2 rumbo = new(adelante.X, adelante.Z);

        // Every segment within 20 m is listed in the cell of q; past that, all streets are searched.
        float mejor = float.MaxValue;
        if (segmentosPorCelda.TryGetValue(CeldaDe(q, CeldaSegmentos), out var cerca))
            foreach (var s in cerca) mejor = MathF.Min(mejor, DistanciaSegmento2(q, s.a, s.b));
        bool lejos = mejor > CrecerSegmentos * CrecerSegmentos;
        float limite = MathF.Sqrt(lejos ? float.MaxValue : mejor) + HolguraRescate;

        int tramo = 0;
        float t = 0f, d2 = float.MaxValue, puntaje = float.MaxValue;
        bool haciaAdelante = true;
        for (int i = 0; i < viasB.Count; i++)
        {
            var c = viasB[i];
            if (c.p.Length < 2) continue;
            for (int k = 1; k < c.p.Length; k++)
            {
                Vec2 a = c.p[k - 1], b = c.p[k];
                if (!lejos && DistanciaSegmento2(q, a, b) > limite * limite) continue;
                Vec2 ab = b - a;
                float largo2 = ab.LengthSquared();
                if (largo2 <= 1e-6f) continue;
                float u = Math.Clamp(Vec2.Dot(q - a, ab) / largo2, 0f, 1f);
                float dist = Vec2.Distance(q, a + ab * u);
                // Metres of street from this point to either end.
                float antes = Largo(c.p, k - 1) + MathF.Sqrt(largo2) * u;
                float despues = Largo(c.p, c.p.Length - 1) - antes;
                bool ida = EsUnaVia(i) || despues > antes + 1f || (MathF.Abs(despues - antes) <= 1f && Vec2.Dot(ab, rumbo) >= 0f);
                float corre = ida ? despues : antes;
                // A short run ahead counts as being farther away.
                float p2 = dist + (corre < TramoRescate ? HolguraRescate : 0f);
                // A street that leans hard across tips a car put down on it.
                if (p2 < puntaje && Ladeo(a + ab * u, ab / MathF.Sqrt(largo2), c.ancho) > LadeoRescate) p2 += HolguraRescate;
                if (p2 < puntaje)
                {
                    puntaje = p2;
                    d2 = dist;
                    calle = i;
                    tramo = k;
                    t = u;
                    haciaAdelante = ida;
                }
            }
        }
        if (calle < 0)
        {
            Salida(q, out pos, out rot, 0f);
            return;
        }
        var via = viasB[calle];
        // Never at a street's very end, where the car's tail would hang over the ground beyond.
        float total = Largo(via.p, via.p.Length - 1);
        float s0 = Largo(via.p, tramo - 1) + Vec2.Distance(via.p[tramo - 1], via.p[tramo]) * t;
        float margen = MathF.Min(FinRescate, total / 2f);
        s0 = Math.Clamp(s0, margen, total - margen);
        Vec2 punto = EnLinea(via.p, s0, out Vec2 dir);
        if (!haciaAdelante) dir = -dir;
        // Down on the street's own slope, so that no end of the car starts inside a steep street.
        float alza = (5 - via.tipo) * AlzaClase;
        Vec2 lado = new(dir.Y, -dir.X);
        float mitad = MathF.Min(via.ancho * 0.5f, 2f);
        float alto = AlturaCalle(punto.X, punto.Y) + alza;
        float pendiente = (AlturaCalle(punto.X + dir.X * 2f, punto.Y + dir.Y * 2f) - AlturaCalle(punto.X - dir.X * 2f, punto.Y - dir.Y * 2f)) / 4f;
        float ladeo = (AlturaCalle(punto.X + lado.X * mitad, punto.Y + lado.Y * mitad) - AlturaCalle(punto.X - lado.X * mitad, punto.Y - lado.Y * mitad)) / (2f * mitad);
        Vec3 frente = new(dir.X, pendiente, dir.Y);
        Vec3 derecha = new(lado.X, ladeo, lado.Y);
        // Left-handed: up is forward × right.
        Vec3 arriba = Vec3.Normalize(Vec3.Cross(frente, derecha));
        if (arriba.Y < 0f) arriba = -arriba;
        pos = new Vec3(punto.X, alto, punto.Y) + arriba * AlzaRescate;
        rot = Mathx.LookRotation(Vec3.Normalize(frente), arriba);
    }

    /// <summary>How much the street's surface leans across at a centreline point, rise per metre.</summary>
    float Ladeo(Vec2 punto, Vec2 dir, float ancho)
    {
        Vec2 lado = new(dir.Y, -dir.X);
        float mitad = MathF.Min(ancho * 0.5f, 2f);
        return MathF.Abs(AlturaCalle(punto.X + lado.X * mitad, punto.Y + lado.Y * mitad) - AlturaCalle(punto.X - lado.X * mitad, punto.Y - lado.Y * mitad)) / (2f * mitad);
    }
}
