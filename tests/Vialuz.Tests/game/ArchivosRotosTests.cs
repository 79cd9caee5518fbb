
namespace Vialuz.Tests.Game;

/// <summary>
/// The game's own files missing or damaged: a material or picture the world cannot be built
/// without (a car material that is there but damaged included) stops on the loading screen
/// saying which kind of trouble it is; one with a plain stand-in (a missing car material, the
/// smoke, flames, skid marks, the sky) is replaced, said once, and the game goes on.
/// </summary>
[Collection("Solos")]
public class ArchivosRotosTests
{
    const string Danado = "No se pudo cargar el mapa de la montaña: un archivo del juego está dañado. Vuelve a instalar Vialuz para reponerlo.";
    const string Falta = "No se pudo cargar el mapa de la montaña: falta un archivo del juego. Vuelve a instalar Vialuz para reponerlo.";

    /// <summary>The assets folder again, its files linked, with the one file a test breaks copied or left out.</summary>
    internal sealed class Recursos : IDisposable
    {
        readonly Carpeta carpeta = new();

        public Recursos(string roto, string como)
        {
            string origen = Resources.Root;
            string carpetaRota = Path.GetDirectoryName(roto)!;
            foreach (string d in Directory.GetDirectories(origen))
            {
                string nombre = Path.GetFileName(d);
                string destino = carpeta[nombre];
                if (nombre != carpetaRota) { Directory.CreateSymbolicLink(destino, d); continue; }
                Directory.CreateDirectory(destino);
                foreach (string f in Directory.GetFiles(d))
                    if (Path.GetFileName(f) != Path.GetFileName(roto))
                        File.CreateSymbolicLink(Path.Combine(destino, Path.GetFileName(f)), f);
            }
            byte[] bien = File.ReadAllBytes(Path.Combine(origen, roto));
            byte[]? escrito = como switch
            {
                "falta" => null,
                "cortado" => bien[..Math.Min(120, bien.Length / 3)],
                "basura" => "esto no es un material\n"u8.ToArray(),
                "vacío" => [],
                _ => throw new ArgumentException(como),
            };
            if (escrito != null) File.WriteAllBytes(carpeta[roto], escrito);
        }

        public string Ruta => carpeta.Ruta;

        public void Dispose() => carpeta.Dispose();
    }

    static void Limpio()
    {
        Assets.Clear();
        FabricaCarros.mats = null;
    }

    [Theory]
    [InlineData("Materiales/Asfalto.material", "basura", Danado)]
    [InlineData("Materiales/Terreno.material", "vacío", null)]
    [InlineData("Texturas/carretera.png", "cortado", Danado)]
    [InlineData("Texturas/carretera.png", "falta", Falta)]
    [InlineData("Materiales/Berma.material", "falta", Falta)]
    [InlineData("Materiales/Pintura.material", "basura", Danado)]
    public void SinUnArchivoDelMundoLaCargaDiceQuePasa(string roto, string como, string? mensaje)
    {
        using var recursos = new Recursos(roto, como);
        var avisos = new List<string>();
        var avisoAntes = Assets.Warning;
        Limpio();
        Assets.Warning = avisos.Add;
        try
        {
            using var p = new Partida("montana", recursos.Ruta);
            var registro = new List<string>();
            p.Motor.Log.Sink = registro.Add;
            p.Cuadros(5);
            if (mensaje == null)
            {
                // An empty material is a plain white one: nothing to stop for.
                Assert.False(p.Juego.cargando, string.Join("\n", registro));
                return;
            }
            Assert.True(p.Juego.cargando);
            Assert.Equal(mensaje, p.Juego.fallo);
            Assert.Contains(p.Motor.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == mensaje);
            Assert.Contains(registro, l => l.Contains("could not be built", StringComparison.Ordinal) && l.Contains(Path.GetFileNameWithoutExtension(roto), StringComparison.Ordinal));
        }
        finally
        {
            Assets.Warning = avisoAntes;
            Limpio();
        }
    }

    [Theory]
    [InlineData("Texturas/humo.png", "cortado", "Humo")]
    [InlineData("Materiales/Marcas.material", "basura", "Marcas")]
    [InlineData("Materiales/Fuego.material", "falta", "Fuego")]
    public void UnMaterialConSustitutoSeReemplazaYSeDiceUnaVez(string roto, string como, string material)
    {
        using var recursos = new Recursos(roto, como);
        var avisos = new List<string>();
        var avisoAntes = Assets.Warning;
        Limpio();
        Assets.Warning = avisos.Add;
        // Away, then a handbrake turn: smoke and a skid mark.
        var arnes = new Arnes { Guion = Arnes.LeerGuion("0:a, 2.5:adm") };
        try
        {
            using var p = new Partida("montana", recursos.Ruta, arnes: arnes);
            var registro = new List<string>();
            p.Motor.Log.Sink = registro.Add;
            // Built, then driven with the traffic about: every car, its smoke, flames and marks made.
            p.Cuadros(5);
            Assert.False(p.Juego.cargando, string.Join("\n", registro));
            Assert.NotNull(p.Juego.jugador);
            p.Cuadros(240);
            Assert.Empty(registro.Where(l => l.Contains("Exception", StringComparison.Ordinal)));
            var aviso = Assert.Single(avisos);
            Assert.StartsWith($"[Plataforma] material \"{material}\" unusable (", aviso);
            // The stand-in is in use under the same name, one for every car and wheel: the file was
            // tried once, not again for each user.
            var usados = new HashSet<Material>(ReferenceEqualityComparer.Instance);
            foreach (var o in p.Motor.Scene.AllObjects())
                foreach (var c in o.Components)
                {
                    if (c is MeshRenderer r) foreach (var m in r.Materials) if (m != null) usados.Add(m);
                    if (c is ParticleSystem ps && ps.Material != null) usados.Add(ps.Material);
                }
            Assert.Single(usados, m => m.Name == material);
        }
        finally
        {
            Assets.Warning = avisoAntes;
            Limpio();
        }
    }

    /// <summary>The game's program files in a folder of their own, its assets those of <paramref name="recursos"/>.</summary>
    internal static Carpeta Juego(Recursos recursos)
    {
        var carpeta = new Carpeta();
        string origen = AppContext.BaseDirectory;
        foreach (string f in new[] { "Vialuz", "Vialuz.dll", "Vialuz.deps.json", "Vialuz.runtimeconfig.json", "Plataforma.dll", "Jitter2.dll", "Raylib-cs.dll" })
            File.Copy(Path.Combine(origen, f), carpeta[f]);
        string nativa = Path.Combine("runtimes", "linux-x64", "native");
        Directory.CreateDirectory(carpeta[nativa]);
        File.Copy(Path.Combine(origen, nativa, "libraylib.so"), Path.Combine(carpeta[nativa], "libraylib.so"));
        Directory.CreateSymbolicLink(carpeta["assets"], recursos.Ruta);
        return carpeta;
    }

    [SkippableFact]
    public void UnCieloDanadoSeDibujaConSusColoresYNoTumbaElJuego()
    {
        Ventana.Exigida();
        using var recursos = new Recursos("Materiales/Cielo.material", "basura");
        using var juego = Juego(recursos);
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        (int codigo, string errores, string salida) Jugar() => Game.Proceso.Correr(juego["Vialuz"],
            ["--oculta", "--mapa", "montana", "--sin-hud", "--salir-tras", "8", "--capturas", capturas.Ruta, "--cuadros", "8"],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = prefs.Ruta }, TimeSpan.FromMinutes(2));
        var (codigo, errores, salida) = Jugar();
        for (int intento = 1; intento < 3 && codigo == WindowHost.NoWindow; intento++) (codigo, errores, salida) = Jugar();

        Assert.True(codigo == 0, $"exit code {codigo}: {errores}{salida}");
        Assert.DoesNotContain("Exception", errores);
        // The top of the frame is sky, in the renderer's own blue.
        var cuadro = new Game.Cuadro(capturas["cuadro-0008.png"]);
        Assert.True(cuadro[640, 5].B > cuadro[640, 5].R + 40, $"the sky is {cuadro[640, 5]}");
    }
}
