namespace Vialuz;

/// <summary>
/// Follows one car along the road loop: the road point it was last matched to, the metres it has
/// advanced since the tracker was made (backwards counts negative, laps never wrap) and how far
/// it is from the road. Each update looks only at a short window round the last point, so a
/// stretch of road that passes nearby never captures the car.
/// </summary>
public sealed class Recorrido
{
    /// <summary>The window: this many points back and ahead of the last match.</summary>
    public const int Atras = 8, Adelante = 30;
    /// <summary>Farther than this from every point of the window, the tracker holds still.</summary>
    public const float Alcance = 45f;

    public readonly Mundo mundo;
    public int indice;
    public float metros;
    public float fuera;

    public Recorrido(Mundo m, Vec3 pos)
    {
        mundo = m;
        m.DistanciaVia(pos.X, pos.Z, out int i);
        indice = Math.Max(0, i);
    }

    public void Actualizar(Vec3 pos)
    {
        var via = mundo.via;
        int mejor = 0;
        float menor = float.MaxValue;
        for (int o = -Atras; o <= Adelante; o++)
        {
            Vec3 p = via[mundo.Indice(indice + o)];
            float dx = p.X - pos.X, dz = p.Z - pos.Z;
            float d2 = dx * dx + dz * dz;
            // Strictly closer only: on a tie the lowest offset stays.
            if (d2 < menor)
            {
                menor = d2;
                mejor = o;
            }
        }
        fuera = MathF.Sqrt(menor);
        if (fuera > Alcance) return;
        indice = mundo.Indice(indice + mejor);
        metros += 2f * mejor;
    }
}
