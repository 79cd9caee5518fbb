/*
 * Checks the asset folder from three sides: materials load with their textures, the pictures match
 * what the painting tool's catalogue produces, and the loader's cache behaves under parallel
 * loads, preloading and broken files. The theories take their cases from the material files on
 * disk and from the catalogue, so a new entry in either is tested without touching the code. The
 * cache and Resources.Root are shared by the whole process, which is why tests clear the cache
 * before loading and the one that moves the root puts it back.
 */
using Texturas;

namespace Vialuz.Tests.Plataforma;

/// <summary>The materials and textures shipped in assets/, and the tool that paints the textures.</summary>
[Collection("Solos")]
public class AssetsTests
{
    public static TheoryData<string> Materiales()
    {
        var d = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(Resources.Root, "Materiales"), "*.material").Order())
            d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    public static TheoryData<string> DelCatalogo()
    {
        var d = new TheoryData<string>();
        foreach (var t in Catalogo.Todas) d.Add(t.Nombre);
        return d;
    }

    [Theory]
    [MemberData(nameof(Materiales))]
    public void CadaMaterialSeLeeConSuTextura(string nombre)
    {
        // With the cache emptied, the load has to read the file again and not return what an
        // earlier test left.
        Assets.Clear();
        var m = Assets.LoadMaterial(nombre);
        Assert.Equal(nombre, m.Name);
        if (m.MainTextureName != null)
        {
            Assert.NotNull(m.MainTexture);
            Assert.True(m.MainTexture!.Width > 0 && m.MainTexture.Height > 0);
        }
    }

    [Fact]
    public void EstanTodosLosMaterialesQueElJuegoCargaPorNombre()
    {
        string[] nombres =
        [
            "Cielo", "Terreno", "Asfalto", "Berma", "Base", "Acera", "Techo", "Fachada", "Tronco", "Hojas",
            "AsfaltoCiudad", "Ladrillo", "Locales", "Faro", "Plastico", "Stop",
            "Pintura", "Vidrio", "Placa", "Cromo", "Llanta", "Humo", "Fuego", "Marcas",
        ];
        // Gathers the missing names before asserting, so one failure lists them all.
        var faltan = nombres.Where(n => !File.Exists(Path.Combine(Resources.Root, "Materiales", n + ".material"))).ToList();
        Assert.True(faltan.Count == 0, "faltan: " + string.Join(", ", faltan));
        foreach (string capa in new[] { "pasto", "roca", "tierra", "concreto" })
            Assert.True(Resources.Exists("Texturas/" + capa, ".png"), capa);
    }

    [Fact]
    public void CadaTexturaDeAssetsLaPintaLaHerramienta()
    {
        // Looks one way only, from files to catalogue; a catalogue entry without its file fails in
        // the theories that load it by name.
        var hechas = Catalogo.Todas.Select(t => t.Nombre).ToHashSet();
        var sueltas = Directory.GetFiles(Path.Combine(Resources.Root, "Texturas"), "*.png")
            .Select(Path.GetFileNameWithoutExtension).Where(n => !hechas.Contains(n!)).ToList();
        Assert.True(sueltas.Count == 0, "not made by tools/Texturas: " + string.Join(", ", sueltas));
    }

    [Fact]
    public void CargasALaVezDanUnaSolaInstanciaPorNombre()
    {
        Assets.Clear();
        string[] nombres = ["Asfalto", "Acera", "Techo", "Ladrillo"];
        var cargados = new Material[64];
        // Sixty-four loads over four names give sixteen requests for each, with indices 0, 4, 8…
        // asking for "Asfalto", so threads compete for the same entry while the cache is still
        // empty.
        Parallel.For(0, cargados.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => cargados[i] = Assets.LoadMaterial(nombres[i % nombres.Length]));
        for (int i = 0; i < cargados.Length; i++)
        {
            Assert.Same(Assets.LoadMaterial(nombres[i % nombres.Length]), cargados[i]);
            // And the texture it holds is the one every later caller gets.
            Assert.Same(Assets.LoadTexture(cargados[i].MainTextureName!), cargados[i].MainTexture);
        }
    }

    [Fact]
    public void LaPrecargaDejaCadaMaterialListoYUnoIlegibleFallaCuandoSePide()
    {
        string raizAntes = Resources.Root;
        using var copia = new Carpeta();
        try
        {
            Directory.CreateDirectory(copia["Materiales"]);
            Directory.CreateDirectory(copia["Texturas"]);
            File.Copy(Path.Combine(raizAntes, "Texturas", "humo.png"), Path.Combine(copia["Texturas"], "humo.png"));
            File.WriteAllText(Path.Combine(copia["Materiales"], "Bueno.material"), "texture = Texturas/humo\n");
            File.WriteAllText(Path.Combine(copia["Materiales"], "Roto.material"), "esto no es un material\n");
            File.WriteAllText(Path.Combine(copia["Materiales"], "SinTextura.material"), "texture = Texturas/nada\n");
            // Pictures no material names (a terrain's layers) are decoded too; a broken one waits to be asked for.
            File.Copy(Path.Combine(raizAntes, "Texturas", "humo.png"), Path.Combine(copia["Texturas"], "suelta.png"));
            File.WriteAllText(Path.Combine(copia["Texturas"], "rota.png"), "esto no es un png");
            Resources.Root = copia.Ruta;
            // Needed after moving the root: "humo" may still be cached from the real folder.
            Assets.Clear();

            Assets.Preload();
            // With the file gone, the load below can only succeed from what the preload decoded.
            File.Delete(Path.Combine(copia["Texturas"], "suelta.png"));
            Assert.True(Assets.LoadTexture("Texturas/suelta").Width > 0);
            Assert.Throws<InvalidDataException>(() => Assets.LoadTexture("Texturas/rota"));
            var bueno = Assets.LoadMaterial("Bueno");
            Assert.Same(Assets.LoadTexture("Texturas/humo"), bueno.MainTexture);
            // Preload passed over this file without throwing; the error comes out when the
            // material is asked for by name.
            Assert.Throws<InvalidDataException>(() => Assets.LoadMaterial("Roto"));
            // A failed load is not kept: once the picture is there, the material loads.
            Assert.Throws<MissingResourceException>(() => Assets.LoadMaterial("SinTextura"));
            File.Copy(Path.Combine(raizAntes, "Texturas", "humo.png"), Path.Combine(copia["Texturas"], "nada.png"));
            Assert.Equal(Assets.LoadTexture("Texturas/nada").Width, Assets.LoadMaterial("SinTextura").MainTexture!.Width);
        }
        finally
        {
            // The root goes back before the cache is cleared, so nothing from the temporary folder
            // outlives the test. The folder itself is deleted later, when copia is disposed.
            Resources.Root = raizAntes;
            Assets.Clear();
        }
    }

    [Fact]
    public void LosMaterialesQueSeCopianConColorOEmisionArrancanNeutros()
    {
        Assets.Clear();
        // Code tints copies of these; a texture or a tint of their own would show through.
        var b = Assets.LoadMaterial("Base");
        Assert.Null(b.MainTextureName);
        Assert.Equal(Rgba.White, b.Color);
        Assert.Null(Assets.LoadMaterial("Pintura").MainTextureName);
        Assert.True(Assets.LoadMaterial("Faro").EmissionColor.G > 0.5f);
        Assert.Equal(ShaderKind.Sky, Assets.LoadMaterial("Cielo").Shader);
        Assert.True(Assets.LoadMaterial("Vidrio").IsTransparent);
    }

    /// <summary>
    /// Whether a picture meets itself across its edges: the jump from the last column to the first
    /// (and the last row to the first) must look like the jumps between neighbouring columns
    /// inside it, not like a cut.
    /// </summary>
    static (bool ok, string detalle) Empalma(Texture2D t, bool enU)
    {
        // n counts the columns (or rows, for v) that are compared, m the pixels along one of them.
        int n = enU ? t.Width : t.Height, m = enU ? t.Height : t.Width;
        // Mean over the line of the summed channel differences: two columns one level apart in R,
        // G and B everywhere give 3.
        double Salto(int a, int b)
        {
            double s = 0;
            for (int k = 0; k < m; k++)
            {
                var p = enU ? t.GetPixel(a, k) : t.GetPixel(k, a);
                var q = enU ? t.GetPixel(b, k) : t.GetPixel(k, b);
                s += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A);
            }
            return s / m;
        }
        var dentro = Enumerable.Range(0, n - 1).Select(i => Salto(i, i + 1)).Order().ToArray();
        // The 95th percentile keeps a few sharp lines inside the picture from excusing a cut. For
        // 128 columns there are 127 jumps and the index is (int)120.65 = 120. The picture needs at
        // least two lines, or the array is empty.
        double p95 = dentro[(int)(dentro.Length * 0.95)];
        double borde = Salto(n - 1, 0);
        // The edge may exceed that percentile by a quarter. The floor of 1.0 serves flat pictures,
        // where the percentile is 0 and a single level of difference would otherwise fail.
        return (borde <= Math.Max(p95 * 1.25, 1.0), $"{(enU ? "u" : "v")}: borde {borde:F2}, vecinos p95 {p95:F2}");
    }

    [Theory]
    [MemberData(nameof(DelCatalogo))]
    public void LasTexturasEmpalmanDondeSeRepiten(string nombre)
    {
        var t = Catalogo.Todas.Single(x => x.Nombre == nombre);
        Assets.Clear();
        var tex = Assets.LoadTexture("Texturas/" + nombre);
        // Only the directions the catalogue marks as repeating are held to this.
        if (t.RepiteU) { var (ok, d) = Empalma(tex, true); Assert.True(ok, d); }
        if (t.RepiteV) { var (ok, d) = Empalma(tex, false); Assert.True(ok, d); }
    }

    [Fact]
    public void LaPruebaDeEmpalmeVeUnCorte()
    {
        // Smooth noise that does not wrap, and a gentle ramp: both change little from column to
        // column but jump at the edge.
        var t = new Texture2D(128, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                byte g = (byte)(60 + 120 * Noise.Perlin(x * 0.05f, y * 0.05f));
                // Blue climbs 2 per column and falls from 254 to 0 at the edge. It does not change
                // with y, so the cut in v comes from the noise alone.
                t.SetPixel(x, y, new Rgba32(g, g, (byte)(x * 2), 255));
            }
        Assert.False(Empalma(t, true).ok);
        Assert.False(Empalma(t, false).ok);
        var plana = new Texture2D(32, 32);
        plana.Pixels.Fill(new Rgba32(90, 90, 90, 255));
        Assert.True(Empalma(plana, true).ok);
    }

    [Theory]
    [MemberData(nameof(DelCatalogo))]
    public void LaHerramientaRepiteLosMismosBytesYLosDeAssets(string nombre)
    {
        var t = Catalogo.Todas.Single(x => x.Nombre == nombre);
        var a = t.Crear();
        // Painting twice must give identical files, so the tool may not depend on chance or on
        // state left by the first run.
        Assert.Equal(a.Png(), t.Crear().Png());

        // The committed picture is what the tool paints today (a level of rounding apart on a
        // few pixels, should another maths library round a sine differently).
        Assets.Clear();
        var tex = Assets.LoadTexture("Texturas/" + nombre);
        Assert.Equal((a.Ancho, a.Alto), (tex.Width, tex.Height));
        byte[] b = a.Bytes();
        int k = a.Canales, malos = 0;
        for (int y = 0; y < a.Alto; y++)
            for (int x = 0; x < a.Ancho; x++)
            {
                // The tool writes the top row first; the texture keeps the bottom row first.
                var p = tex.GetPixel(x, a.Alto - 1 - y);
                // Offset in the tool's bytes: rows from the top, k bytes per pixel.
                int i = (y * a.Ancho + x) * k;
                int d = Math.Max(Math.Max(Math.Abs(p.R - b[i]), Math.Abs(p.G - b[i + 1])), Math.Abs(p.B - b[i + 2]));
                // With three channels there is no alpha byte, and the loaded pixel must be opaque.
                d = Math.Max(d, Math.Abs(p.A - (k == 4 ? b[i + 3] : 255)));
                if (d > 1) malos++;
            }
        // Integer division: 256 × 256 pixels allow 65 differing, and a picture under 1000 pixels
        // allows none.
        Assert.True(malos <= a.Ancho * a.Alto / 1000, $"{malos} pixels differ; run `dotnet run --project tools/Texturas`");
    }

    [Fact]
    public void ElAlfaSobreviveAlPng()
    {
        Assets.Clear();
        var humo = Assets.LoadTexture("Texturas/humo");
        // Corner and right edge must be fully transparent and the centre mostly opaque, so alpha
        // lost on the way, or filled with one value, fails.
        Assert.Equal(0, humo.GetPixel(0, 0).A);
        Assert.Equal(0, humo.GetPixel(humo.Width - 1, humo.Height / 2).A);
        Assert.True(humo.GetPixel(humo.Width / 2, humo.Height / 2).A > 150);
        // RGB pictures load opaque.
        Assert.Equal(255, Assets.LoadTexture("Texturas/pasto").GetPixel(7, 9).A);
    }
}
