namespace Vialuz;

public static partial class FabricaCarros
{
    // One row per float field of Forma from largo to puntaPlanta, one column per shape:
    // Deportivo, GT, Hatch and Taxi, Sedan, Camioneta, Pickup, Buseta, Bus.
    static readonly float[,] Tabla =
    {
        { 4.45f, 4.7f, 3.65f, 4.35f, 4.4f, 5.2f, 7.8f, 12f },      // largo
        { 1.92f, 1.95f, 1.62f, 1.73f, 1.82f, 1.85f, 2.3f, 2.55f }, // ancho
        { 0.12f, 0.13f, 0.16f, 0.16f, 0.22f, 0.25f, 0.28f, 0.3f }, // despeje
        { 0.34f, 0.35f, 0.3f, 0.31f, 0.36f, 0.38f, 0.45f, 0.5f },  // radio
        { 0.27f, 0.28f, 0.19f, 0.2f, 0.23f, 0.24f, 0.25f, 0.3f },  // anchoLlanta
        { 0.18f, 0.17f, 0.17f, 0.18f, 0.18f, 0.16f, 0.15f, 0.17f },// ejeDel
        { 0.8f, 0.8f, 0.83f, 0.82f, 0.82f, 0.8f, 0.75f, 0.72f },   // ejeTras
        { 0.34f, 0.4f, 0.25f, 0.3f, 0.27f, 0.24f, 0.06f, 0.02f },  // capo
        { 0.54f, 0.55f, 0.4f, 0.44f, 0.4f, 0.34f, 0.1f, 0.05f },   // techoIni
        { 0.62f, 0.7f, 0.82f, 0.7f, 0.9f, 0.52f, 0.98f, 0.99f },   // techoFin
        { 0.9f, 0.9f, 0.96f, 0.8f, 0.97f, 0.54f, 0.995f, 0.998f }, // maletero
        { 0.5f, 0.55f, 0.66f, 0.66f, 0.82f, 0.9f, 1.1f, 1.2f },    // altoTrompa
        { 0.72f, 0.78f, 0.86f, 0.86f, 1.02f, 1.08f, 1.25f, 1.3f }, // altoCapo
        { 1.22f, 1.28f, 1.5f, 1.48f, 1.7f, 1.78f, 2.85f, 3.15f },  // altoTecho
        { 0.93f, 0.95f, 1.25f, 1.04f, 1.55f, 1.1f, 2.8f, 3.1f },   // altoMaletero
        { 0.88f, 0.9f, 0.95f, 0.98f, 1.1f, 1.08f, 2.6f, 3.0f },    // altoCola
        { 0.76f, 0.8f, 0.92f, 0.93f, 1.08f, 1.1f, 1.3f, 1.35f },   // cintura
        { 0.22f, 0.2f, 0.12f, 0.13f, 0.1f, 0.09f, 0.03f, 0.02f },  // estrechamiento
        { 0.16f, 0.15f, 0.13f, 0.12f, 0.14f, 0.12f, 0.1f, 0.1f },  // redondeo
        { 0.6f, 0.5f, 0.4f, 0.4f, 0.35f, 0.3f, 0.15f, 0.08f },     // puntaPlanta
    };

    /// <summary>A new shape record for the type; a value outside Deportivo..Buseta gives the bus.</summary>
    public static Forma FormaDe(Tipo t)
    {
        int col = t switch
        {
            Tipo.Deportivo => 0,
            Tipo.GT => 1,
            Tipo.Hatch or Tipo.Taxi => 2,
            Tipo.Sedan => 3,
            Tipo.Camioneta => 4,
            Tipo.Pickup => 5,
            Tipo.Buseta => 6,
            _ => 7,
        };
        float V(int fila) => Tabla[fila, col];
        return new Forma
        {
            largo = V(0), ancho = V(1), despeje = V(2), radio = V(3), anchoLlanta = V(4),
            ejeDel = V(5), ejeTras = V(6), capo = V(7), techoIni = V(8), techoFin = V(9), maletero = V(10),
            altoTrompa = V(11), altoCapo = V(12), altoTecho = V(13), altoMaletero = V(14), altoCola = V(15),
            cintura = V(16), estrechamiento = V(17), redondeo = V(18), puntaPlanta = V(19),
            cadera = t switch { Tipo.Deportivo => 0.05f, Tipo.GT => 0.035f, _ => 0f },
            aleron = t == Tipo.Deportivo,
            letreroTaxi = t == Tipo.Taxi,
            ventanasBus = col >= 6,
        };
    }
}
