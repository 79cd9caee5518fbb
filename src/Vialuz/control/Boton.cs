namespace Vialuz;

/// <summary>The on-screen buttons, in hit-test order; <see cref="N"/> is how many there are.</summary>
public enum Boton { Izq = 0, Der, Gas, Freno, Mano, Nitro, Camara, Rescate, Giro, N }
