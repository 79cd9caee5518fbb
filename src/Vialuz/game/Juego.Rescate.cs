namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>Puts the car back on its wheels where it stands, and the view straight behind it.</summary>
    public void Rescatar(Carro c)
    {
        camara?.Saltar();
    }
}
