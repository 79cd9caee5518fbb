namespace Vialuz;

public sealed partial class Mundo
{
    public const string RecursoBogota = "Mapas/bogota";

    /// <summary>The city world, compiled from real map data into one binary resource.</summary>
    void ConstruirBogota()
    {
        byte[] datos = Resources.LoadBytes(RecursoBogota);
        if (datos.Length < 4 || datos[0] != 'B' || datos[1] != 'O' || datos[2] != 'G' || datos[3] != '1')
            throw new IOException("Mapa de Bogotá dañado");
        throw new NotSupportedException("Esta versión todavía no construye la ciudad a partir del mapa de Bogotá.");
    }
}
