namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>
    /// The player asked to be put back on the road. Outside a race the car is righted where it
    /// stands, unless it stands nowhere (off the map, under the ground): then it goes back to the
    /// road. A running race will get the first say once races exist. The view always jumps.
    /// </summary>
    public void Rescatar(Carro c)
    {
        if (c.rb != null)
        {
            if (c.Perdido()) c.Regresar();
            else c.Enderezar();
        }
        camara?.Saltar();
    }
}
