namespace Vialuz.Tests.Race;

/// <summary>The reload in the window: the old scene's meshes and textures leave the GPU.</summary>
[Collection("Mundo")]
public class RecargaVentanaTests
{
    [SkippableFact]
    public void CincoRecargasDejanLasMismasMallasYTexturasEnLaTarjeta()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        var antes = Preferences.Shared;
        Preferences.Shared = new Preferences(prefs.Ruta);
        Preferences.Shared.SetString("mapa", "montana");
        Preferences.Shared.SetString("giro", "botones");
        Preferences.Shared.Save();
        try
        {
            var motor = Programa.NuevoMotor(640, 360);
            var cuentas = new List<(int mallas, int texturas)>();
            int listoDesde = -1, recargas = 0;
            int codigo = Ventana.Abrir(motor, new WindowOptions
            {
                Width = 640, Height = 360, Hidden = true, FrameSeconds = 1f / 60f,
                AfterFrame = (m, st) =>
                {
                    var j = m.Scene.FindObjectOfType<Juego>();
                    if (j == null || j.cargando) { listoDesde = -1; return; }
                    if (listoDesde < 0) listoDesde = m.Time.FrameCount;
                    // A few frames drawn from the new camera, then the counts and the next reload.
                    if (m.Time.FrameCount - listoDesde < 10) return;
                    cuentas.Add((st.GpuMeshCount, st.GpuTextureCount));
                    if (recargas++ < 5) { m.Scene.Reload(); listoDesde = -1; }
                },
                QuitWhen = _ => cuentas.Count >= 6,
            });
            Assert.Equal(0, codigo);
            Assert.Equal(6, cuentas.Count);
            Assert.True(cuentas[0].mallas > 50, $"{cuentas[0].mallas} meshes drawn");
            // Later builds draw what the first one drew: the same view, the same world.
            foreach (var c in cuentas.Skip(1))
            {
                Assert.InRange(c.mallas, 0, cuentas[0].mallas);
                Assert.InRange(c.texturas, 0, cuentas[0].texturas);
            }
        }
        finally { Preferences.Shared = antes; }
    }
}
