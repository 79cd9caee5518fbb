/*
 * Checks `Juego.Pintar`, which recolours a model by giving its body renderers new material arrays
 * with painted copies in the slots listed in `pintura`. It works on `carrocerias`, or on
 * `carroceria` alone when that list is not set. The tests build small models by hand to reach the
 * edge cases, then repaint a factory car to show that its twin keeps its colour.
 */
namespace Vialuz.Tests.Carfactory;

public class PintarTests
{
    static readonly Rgba Verde = Juego.Pinturas[5];

    static MeshRenderer Renderer(Scene escena, params string[] nombres)
    {
        var r = escena.CreateObject("r").AddComponent<MeshRenderer>();
        // The unusual glossiness marks the source material, so a test can tell a copy with a new
        // colour from a material built afresh.
        r.Materials = nombres.Select(n => new Material(n) { Glossiness = 0.77f }).ToArray();
        return r;
    }

    [Fact]
    public void SinCarroceriasPintaLaCarroceria()
    {
        var escena = new Engine(_ => { }).Scene;
        var m = escena.CreateObject("m").AddComponent<ModeloCarro>();
        var r = Renderer(escena, "Pintura", "Vidrio");
        var original = r.Materials;
        var vidrio = original[1];
        m.carroceria = r;
        m.pintura = [0];
        Juego.Pintar(m, Verde);
        Assert.Equal(Verde, r.Materials[0].Color);
        Assert.Equal(0.77f, r.Materials[0].Glossiness);
        Assert.Equal("Pintura", r.Materials[0].Name);
        Assert.Same(vidrio, r.Materials[1]);
        // The renderer gets a new list; the old list and its material are left alone.
        Assert.NotSame(original, r.Materials);
        // White is the colour the material had before painting. A change here would mean the
        // material was painted in place, which would reach other renderers holding it.
        Assert.Equal(Rgba.White, original[0].Color);
    }

    [Fact]
    public void LasRanurasQueElRendererNoTieneSeSaltanYLasHechasSeComparten()
    {
        var escena = new Engine(_ => { }).Scene;
        var m = escena.CreateObject("m").AddComponent<ModeloCarro>();
        var corto = Renderer(escena, "A0", "A1");
        var largo = Renderer(escena, "B0", "B1", "B2", "B3");
        var cuarta = largo.Materials[3];
        m.carroceria = corto;
        m.carrocerias = [corto, largo];
        // Slot 0 exists in both renderers, slot 2 only in the four-slot one, and slot 7 in
        // neither. Missing slots are skipped without lengthening the array.
        m.pintura = [0, 2, 7];
        Juego.Pintar(m, Verde);

        Assert.Equal(2, corto.Materials.Length);
        Assert.Equal(4, largo.Materials.Length);
        Assert.Equal(Verde, corto.Materials[0].Color);
        // Slot 0 was made from the first renderer and is shared; slot 2 comes from the second.
        Assert.Same(corto.Materials[0], largo.Materials[0]);
        // The painted copy is made once per slot, from the first renderer that has it. "A0"
        // therefore replaces "B0" in the second renderer, while slot 2 has no earlier source and
        // stays "B2".
        Assert.Equal("A0", largo.Materials[0].Name);
        Assert.Equal("B2", largo.Materials[2].Name);
        Assert.Equal(Verde, largo.Materials[2].Color);
        Assert.Equal(Rgba.White, largo.Materials[1].Color);
        Assert.Same(cuarta, largo.Materials[3]);
    }

    [Fact]
    public void SinCarroceriaNiCarroceriasNoTocaOtrosRenderers()
    {
        var escena = new Engine(_ => { }).Scene;
        var m = escena.CreateObject("m").AddComponent<ModeloCarro>();
        // A renderer on the model's own object that is not its body: the wheels, say.
        var rueda = m.GameObject.AddComponent<MeshRenderer>();
        rueda.Materials = [new Material("Llanta")];
        var antes = rueda.Materials;
        m.pintura = [0];
        Juego.Pintar(m, Verde);
        // With no body assigned, painting must do nothing. Searching the object for some renderer
        // instead would colour this one, whose slot 0 also matches `pintura`.
        Assert.Same(antes, rueda.Materials);
        Assert.Equal(Rgba.White, rueda.Materials[0].Color);
    }

    [Fact]
    public void RepintarUnCarroDeFabricaSoloCambiaSuPintura()
    {
        var escena = new Engine(_ => { }).Scene;
        var a = FabricaCarros.Crear(escena, Tipo.Hatch, Juego.Pinturas[0]).GetComponent<ModeloCarro>()!;
        var b = FabricaCarros.Crear(escena, Tipo.Hatch, Juego.Pinturas[0]).GetComponent<ModeloCarro>()!;
        // Held from before the repaint, so the old array can be checked for its original colour
        // and its other slots compared with the new ones.
        var antes = a.carroceria!.Materials;
        Juego.Pintar(a, Verde);
        Assert.Equal(Verde, a.carroceria.Materials[0].Color);
        Assert.Equal(Juego.Pinturas[0], b.carroceria!.Materials[0].Color);
        Assert.Equal(Juego.Pinturas[0], antes[0].Color);
        Assert.Equal(antes.Skip(1), a.carroceria.Materials.Skip(1));
    }
}
