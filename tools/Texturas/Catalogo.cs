namespace Texturas;

/// <summary>
/// Every texture the game loads, by its file name under assets/Texturas, and the directions in
/// which it must meet itself when repeated.
/// </summary>
static class Catalogo
{
    public readonly record struct Textura(string Nombre, Func<Lienzo> Crear, bool RepiteU, bool RepiteV);

    public static readonly Textura[] Todas =
    [
        new("pasto", Suelos.Pasto, true, true),
        new("roca", Suelos.Roca, true, true),
        new("tierra", Suelos.Tierra, true, true),
        new("concreto", Suelos.Concreto, true, true),
        new("asfalto", Via.Asfalto, true, true),
        new("carretera", Via.Carretera, true, true),
        new("acera", Via.Acera, true, true),
        new("techo", Edificios.Techo, true, true),
        new("fachada", Edificios.Fachada, true, true),
        new("ladrillo", Edificios.Ladrillo, true, true),
        // Shop fronts run round the building; upwards the band ends.
        new("locales", Edificios.Locales, true, false),
        new("placa", Carro.Placa, false, false),
        new("humo", Efectos.Humo, true, true),
        new("fuego", Efectos.Fuego, true, true),
        new("marcas", Efectos.Marcas, true, true),
    ];
}
