namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>
    /// The player asked to be put back on the road. Outside a race the car is righted where it
    /// stands; a running race will get the first say once races exist. The view always jumps.
    /// </summary>
    public void Rescatar(Carro c)
    {
        if (c.rb != null) c.Enderezar();
        camara?.Saltar();
    }
}
