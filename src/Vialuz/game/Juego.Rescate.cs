namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>
    /// The player asked to be put back on the road. A running race decides first; otherwise the
    /// car is righted where it stands, unless it stands nowhere (off the map, under the ground):
    /// then it goes back to the road. The view always jumps.
    /// </summary>
    public void Rescatar(Carro c)
    {
        if (c.rb != null && carrera?.Rescatar(c) != true)
        {
            if (c.Perdido()) c.Regresar();
            else c.Enderezar();
        }
        camara?.Saltar();
    }
}
