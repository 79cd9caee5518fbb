/*
 * Pins the conventions the maths helpers must keep: angles in degrees, +z as forward, +y as up,
 * the order in which Euler turns are applied, and halves rounded to even. The tests turn unit axes
 * and compare where they end up, since two different quaternions can stand for one rotation. The
 * last test is of another kind: it reads the source tree and fails if the platform code contains
 * the game's name.
 */
namespace Vialuz.Tests.Plataforma;

public class ConvencionesTests
{
    /// <summary>
    /// Compares by distance, so tiny rounding errors pass, and prints both vectors on failure.
    /// </summary>
    static void Cerca(Vec3 esperado, Vec3 real, float tol = 1e-5f) =>
        Assert.True(Vec3.Distance(esperado, real) < tol, $"esperado {esperado}, real {real}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // +z turns towards +x about y
    [InlineData(90, 0, 0, 0, -1, 0)]    // +z turns down about x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // a roll leaves the forward axis alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerGiraElFrenteSegunElMarco(float x, float y, float z, float fx, float fy, float fz) =>
        Cerca(new Vec3(fx, fy, fz), Mathx.Rotate(Mathx.Euler(x, y, z), Vec3.UnitZ));

    [Fact]
    public void EulerAplicaZLuegoXLuegoY()
    {
        // +x about z by 90 is +y, which a turn about y leaves alone; the other order would give −z.
        Cerca(Vec3.UnitY, Mathx.Rotate(Mathx.Euler(0, 90, 90), Vec3.UnitX));
        // +y about x by 90 is +z, then about y by 90 it is +x.
        Cerca(Vec3.UnitX, Mathx.Rotate(Mathx.Euler(90, 90, 0), Vec3.UnitY));
    }

    [Fact]
    public void ElSolApunta38GradosBajoElHorizonteConRumboMenos40()
    {
        Vec3 f = Mathx.Rotate(Mathx.Euler(38, -40, 0), Vec3.UnitZ);
        Assert.Equal(-MathF.Sin(38 * Mathx.Deg2Rad), f.Y, 5);
        // Pitch shortens x and z by the same factor, so their ratio still gives the heading alone.
        Assert.Equal(-40f, MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg, 3);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-3, 0.5, 2)]
    [InlineData(0.2, -0.9, -0.4)]
    [InlineData(0, 0, -1)]
    public void LookRotationPoneZEnElFrenteYYLoMasArribaPosible(float x, float y, float z)
    {
        Vec3 f = Vec3.Normalize(new Vec3(x, y, z));
        Quat q = Mathx.LookRotation(f, Vec3.UnitY);
        Cerca(f, Mathx.Rotate(q, Vec3.UnitZ));
        Vec3 up = Mathx.Rotate(q, Vec3.UnitY);
        // A level x axis would also fit a pose that is upside down; the sign of up rules that out.
        Assert.True(up.Y >= 0, "up points upwards");
        Assert.Equal(0f, Vec3.Dot(Mathx.Rotate(q, Vec3.UnitX), Vec3.UnitY), 5); // no roll
    }

    [Fact]
    public void LookRotationDeCeroEsIdentidadYDeVerticalNoFalla()
    {
        Assert.Equal(Quat.Identity, Mathx.LookRotation(Vec3.Zero, Vec3.UnitY));
        // Looking straight along the up hint leaves the roll open, so only the forward axis is
        // checked.
        Cerca(Vec3.UnitY, Mathx.Rotate(Mathx.LookRotation(Vec3.UnitY, Vec3.UnitY), Vec3.UnitZ));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(-40)]
    [InlineData(179)]
    [InlineData(-135)]
    public void YawEsElRumboDelFrente(float grados)
    {
        Assert.Equal(grados, Mathx.Yaw(Mathx.Euler(0, grados, 0)), 3);
        // Pitch and roll must not alter the heading. This also fixes z before x: a roll of 10
        // applied after the pitch of 25 would swing the forward axis by about 4.6 degrees.
        Assert.Equal(grados, Mathx.Yaw(Mathx.Euler(25, grados, 10)), 3);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.51f, 3)]
    public void RedondeoMandaLasMitadesAlPar(float x, int esperado) => Assert.Equal(esperado, Mathx.RoundToInt(x));

    /// <summary>
    /// Climbs from the test's output folder to the one that holds the solution, then searches the
    /// platform's sources. It needs the source tree on disk around the build output.
    /// </summary>
    [Fact]
    public void LaPlataformaNoNombraAlJuego()
    {
        // The engine learns the game's name at start (AppIdentity); its own code never spells it.
        string? raiz = AppContext.BaseDirectory;
        while (raiz != null && !File.Exists(Path.Combine(raiz, "Vialuz.sln"))) raiz = Path.GetDirectoryName(raiz.TrimEnd('/'));
        // Null here means the climb passed the root without finding the solution.
        Assert.NotNull(raiz);
        string plataforma = Path.Combine(raiz!, "src", "Plataforma");
        var archivos = Directory.EnumerateFiles(plataforma, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/"))
            .ToList();
        // Guards against an empty pass: with no files listed, the final check would succeed
        // without having read anything.
        Assert.Contains(archivos, f => f.EndsWith("Preferences.cs"));
        // Looks at both the file's name and its text, ignoring case; the paths found are what a
        // failure shows.
        var nombran = archivos
            .Where(f => Path.GetFileName(f).Contains("vialuz", StringComparison.OrdinalIgnoreCase)
                || File.ReadAllText(f).Contains("vialuz", StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(plataforma, f));
        Assert.Empty(nombran);
    }
}
