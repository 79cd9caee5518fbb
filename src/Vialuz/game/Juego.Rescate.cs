namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>
    /// The player asked to be put back on the road. A running race decides first; otherwise the
    /// car is righted where it stands, unless that would leave it where it is stuck: a car that
    /// has left the world goes back to the road; one that has tried to drive for 2 s without
    /// moving, or stands off every street, goes onto the nearest street facing along it. The
    /// view always jumps.
    /// </summary>
    public void Rescatar(Carro c)
    {
        if (c.rb != null && carrera?.Rescatar(c) != true)
        {
            if (c.Perdido()) c.Regresar();
            else if (c.Atascado || (c.mundo != null && !c.mundo.EnCalle(c.rb.Position))) c.ALaCalle();
            else c.Enderezar();
        }
        camara?.Saltar();
    }
}
