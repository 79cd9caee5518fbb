/*
 * Checks three requests a game makes of its front end, then the folder rule for screenshots. The
 * full-screen and quit tests build an Engine, drive it through HeadlessHost or Frame, and read the
 * outcome from Screen, QuitRequested and the number of frames run; the screenshot count is tested
 * on Screen alone. CarpetaCapturasTests instead builds a small home folder and points environment
 * variables at it before asking UserFolders for a path. Those variables belong to the whole
 * process, so each case saves them first and puts them back in a finally block.
 */
namespace Vialuz.Tests.Plataforma;

/// <summary>What a game asks of its front end: full screen, quitting, and where screenshots go.</summary>
public class PeticionesTests
{
    sealed class Salida : Component
    {
        /// <summary>
        /// Set this before the frame it names begins. The match is on equality, so a number already
        /// passed would never quit.
        /// </summary>
        public int enCuadro;
        protected override void Update()
        {
            if (Time.FrameCount == enCuadro) Engine.Quit();
        }
    }

    [Fact]
    public void F11YElMenuPidenLoMismoYDosEnUnCuadroSeAnulan()
    {
        var motor = new Engine(_ => { });
        motor.Input.SetKey(Key.F11, true);
        HeadlessHost.RunFrames(motor, 1);
        Assert.True(motor.Screen.FullScreen);
        // Held down, it does not switch again.
        HeadlessHost.RunFrames(motor, 3);
        Assert.True(motor.Screen.FullScreen);
        // The release gets a frame of its own, so that the later press counts as a new one and not
        // as the same key still held.
        motor.Input.SetKey(Key.F11, false);
        HeadlessHost.RunFrames(motor, 1);

        motor.Screen.ToggleFullScreen();
        Assert.True(motor.Screen.FullScreenToggleRequested);
        HeadlessHost.RunFrames(motor, 1);
        Assert.False(motor.Screen.FullScreen);

        // F11 and the menu in the same frame: back where it was.
        motor.Input.SetKey(Key.F11, true);
        motor.Screen.ToggleFullScreen();
        // Frame is called directly here, since RunFrames would itself act on a pending request;
        // this way the request can be inspected. Two toggles in one frame cancel, so nothing is
        // left to take.
        motor.Frame(0.016f);
        Assert.False(motor.Screen.TakeFullScreenToggle());
        Assert.False(motor.Screen.FullScreenToggleRequested);
    }

    [Fact]
    public void PedirSalirDetieneAlAnfitrionSinPantallaTrasEseCuadro()
    {
        Salida? s = null;
        var motor = new Engine(e => s = e.CreateObject("s").AddComponent<Salida>());
        HeadlessHost.RunFrames(motor, 1);
        s!.enCuadro = 6;
        // One frame has already run, so frames 2 to 6 are left: five. The frame that asks to quit
        // is completed and counted, and the cap of 100 is not reached.
        Assert.Equal(5, HeadlessHost.RunFrames(motor, 100));
        Assert.True(motor.QuitRequested);
        Assert.Equal(6, motor.Time.FrameCount);
        // Once quitting has been requested, a further run does no frames at all.
        Assert.Equal(0, HeadlessHost.RunFrames(motor, 10));
        // The condition never holds and the cap is 50, so only the quit in frame 1 can make this
        // return 1.
        Assert.Equal(1, HeadlessHost.RunUntil(new Engine(e => e.CreateObject("s").AddComponent<Salida>().enCuadro = 1), () => false, 50));
    }

    [Fact]
    public void CadaCapturaQuedaContadaConSuRuta()
    {
        var pantalla = new Engine(_ => { }).Screen;
        Assert.Equal((0, null), (pantalla.ScreenshotCount, pantalla.LastScreenshot));
        pantalla.ReportScreenshot("/a/uno.png");
        pantalla.ReportScreenshot("/a/dos.png");
        Assert.Equal((2, "/a/dos.png"), (pantalla.ScreenshotCount, pantalla.LastScreenshot));
    }
}

/// <summary>The screenshot folder follows the XDG rules; the environment is the process's, so one at a time.</summary>
[Collection("Solos")]
public class CarpetaCapturasTests
{
    /// <summary>
    /// Each row removes the winner of the row before, so together they fix the order of precedence.
    /// In the third row, for example, there is no variable and no user-dirs entry, and the existing
    /// Pictures folder still beats XDG_DATA_HOME.
    /// </summary>
    [Theory]
    // XDG_PICTURES_DIR set, user-dirs entry, ~/Pictures exists, XDG_DATA_HOME set → expected
    [InlineData(true, true, true, true, "env")]
    [InlineData(false, true, true, true, "home/Imágenes")]
    [InlineData(false, false, true, true, "home/Pictures")]
    [InlineData(false, false, false, true, "datos/vialuz/capturas")]
    [InlineData(false, false, false, false, "home/.local/share/vialuz/capturas")]
    public void LasCapturasVanALaCarpetaDeImagenesOALaDelJuego(bool env, bool userDirs, bool pictures, bool dataHome, string esperado)
    {
        using var raiz = new Carpeta();
        string home = Path.Combine(raiz.Ruta, "home"), config = Path.Combine(raiz.Ruta, "config");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(config);
        if (pictures) Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        // The wanted entry comes after a comment and another XDG key, so the reader has to skip
        // both, and its $HOME must be expanded to the test's home.
        if (userDirs) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# comment\nXDG_DESKTOP_DIR=\"$HOME/Escritorio\"\nXDG_PICTURES_DIR=\"$HOME/Imágenes\"\n");
        // A variable that was not set is kept here as null, and setting null in the finally block
        // removes it again.
        var antes = new[] { "HOME", "XDG_PICTURES_DIR", "XDG_CONFIG_HOME", "XDG_DATA_HOME" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", env ? Path.Combine(raiz.Ruta, "env") : null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome ? Path.Combine(raiz.Ruta, "datos") : null);
            Assert.Equal(Path.Combine(raiz.Ruta, esperado), UserFolders.Screenshots("vialuz"));
            // Nothing is made just by asking.
            Assert.Equal(pictures, Directory.Exists(Path.Combine(home, "Pictures")));
        }
        finally
        {
            foreach (var (k, v) in antes) Environment.SetEnvironmentVariable(k, v);
        }
    }
}
