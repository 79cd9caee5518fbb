namespace Vialuz.Tests.SoundFx;

/// <summary>Dynamic meshes re-sent in part, and the skid marks on screen, in a hidden window.</summary>
[Collection("Mundo")]
public class DibujoMarcasTests
{
    static readonly Rgba32 Verde = new(0, 255, 0, 255), Azul = new(0, 0, 255, 255), Rojo = new(255, 0, 0, 255);

    /// <summary>
    /// Three quads left, middle and right in one dynamic mesh. Frame 3 turns the left one blue and
    /// marks only its vertices, and turns the middle one red without marking it; frame 5 lifts the
    /// right one and marks it; frame 7 says the whole mesh changed.
    /// </summary>
    sealed class Tres : Component
    {
        readonly Mesh malla = new("tres") { Dynamic = true };
        readonly Vec3[] v = new Vec3[12];
        readonly Rgba32[] c = new Rgba32[12];

        protected override void Awake()
        {
            for (int q = 0; q < 3; q++) Cuadro(q, -8f + q * 6f, -2f, Verde);
            malla.Vertices = v;
            malla.Colors = c;
            var t = new int[18];
            for (int q = 0; q < 3; q++)
            {
                int b = 4 * q;
                // Clockwise as the camera at −z sees them.
                t[6 * q] = b; t[6 * q + 1] = b + 3; t[6 * q + 2] = b + 2;
                t[6 * q + 3] = b; t[6 * q + 4] = b + 2; t[6 * q + 5] = b + 1;
            }
            malla.SetTriangles(t, 0);
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Mesh = malla;
            r.Materials = [new Material("blanco", ShaderKind.Unlit)];
        }

        void Cuadro(int q, float x, float y, Rgba32 color)
        {
            int b = 4 * q;
            v[b] = new Vec3(x, y, 0f); v[b + 1] = new Vec3(x + 4f, y, 0f);
            v[b + 2] = new Vec3(x + 4f, y + 4f, 0f); v[b + 3] = new Vec3(x, y + 4f, 0f);
            for (int i = 0; i < 4; i++) c[b + i] = color;
        }

        protected override void Update()
        {
            switch (Time.FrameCount)
            {
                case 3:
                    Cuadro(0, -8f, -2f, Azul);
                    Cuadro(1, -2f, -2f, Rojo);
                    malla.ChangedVertices(0, 4);
                    break;
                case 5:
                    Cuadro(2, 4f, 1f, Verde);
                    malla.ChangedVertices(8, 4);
                    break;
                case 7:
                    malla.Changed();
                    break;
            }
        }
    }

    [SkippableFact]
    public void UnaMallaDinamicaReenviaSoloLosVerticesQueSeMarcaron()
    {
        Ventana.Exigida();
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            camara.Transform.Position = new Vec3(0, 0, -14);
            s.CreateObject("tres").AddComponent<Tres>();
        }, 640, 360);
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 2, 4, 6, 8 }, QuitAfterFrame = 8,
        });
        Assert.Equal(0, codigo);
        var f = new[] { 2, 4, 6, 8 }.Select(n => new Game.Cuadro(capturas[$"cuadro-{n:0000}.png"])).ToArray();
        static string Color(Raylib_cs.Color c) =>
            c.G > 200 && c.R < 60 && c.B < 60 ? "verde" : c.B > 200 && c.R < 60 && c.G < 60 ? "azul" : c.R > 200 && c.G < 60 && c.B < 60 ? "rojo" : "fondo";
        // Centres of the three quads on screen, and where the right one goes when lifted.
        (int x, int y) izq = (320 - 150, 180), medio = (320, 180), der = (320 + 150, 202), derArriba = (320 + 150, 91);
        string[] Ver(Game.Cuadro c) => [Color(c[izq.x, izq.y]), Color(c[medio.x, medio.y]), Color(c[der.x, der.y]), Color(c[derArriba.x, derArriba.y])];
        Assert.Equal(["verde", "verde", "verde", "fondo"], Ver(f[0]));
        // Only the marked quad was sent: the middle one's unmarked change is not on screen.
        Assert.Equal(["azul", "verde", "verde", "fondo"], Ver(f[1]));
        Assert.Equal(["azul", "verde", "fondo", "verde"], Ver(f[2]));
        // A whole change sends everything.
        Assert.Equal(["azul", "rojo", "fondo", "verde"], Ver(f[3]));
    }

    /// <summary>Two strips laid in opposite directions on a white floor, one in the first frame, one later.</summary>
    sealed class Suelo : Component
    {
        protected override void Awake()
        {
            var m = new Mesh("suelo") { Vertices = [new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20)] };
            m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            m.RecalculateNormals();
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Mesh = m;
            r.Materials = [new Material("blanco", ShaderKind.Unlit)];
        }

        int franja = -1;

        protected override void Update()
        {
            int n = Time.FrameCount;
            // Forward along +z on the left at frames 1 and 2, backward along −z on the right from frame 4.
            if (n <= 2) for (int i = 0; i < 12; i++) franja = Marcas.Agregar(Scene, new Vec3(-2f, 0f, -3f + (n - 1) * 3f + i * 0.25f), Vec3.UnitX, 1f, franja);
            if (n == 4) franja = -1;
            if (n is >= 4 and <= 5) for (int i = 0; i < 12; i++) franja = Marcas.Agregar(Scene, new Vec3(2f, 0f, 3f - (n - 4) * 3f - i * 0.25f), Vec3.UnitX, 1f, franja);
        }
    }

    [SkippableFact]
    public void LasMarcasSeVenOscurasAndeElCarroParaDondeAnde()
    {
        Ventana.Exigida();
        Marcas.Limpiar();
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            // Straight down from 10 m: x to the right, z up the picture.
            camara.Transform.Position = new Vec3(0, 10, 0);
            camara.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
            s.CreateObject("suelo").AddComponent<Suelo>();
        }, 640, 360);
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 7 }, QuitAfterFrame = 7,
        });
        Marcas.Limpiar();
        Assert.Equal(0, codigo);
        var c = new Game.Cuadro(capturas["cuadro-0007.png"]);
        static bool Oscuro(Raylib_cs.Color p) => p.R < 170 && p.G < 170 && p.B < 170;
        static bool Blanco(Raylib_cs.Color p) => p.R > 240 && p.G > 240 && p.B > 240;
        // 2 m off the middle at 10 m with a 60° view: about 62 px either side of the centre.
        float px = 360f / (2f * 10f * MathF.Tan(30f * Mathx.Deg2Rad));
        int xi = (int)(320 - 2f * px), xd = (int)(320 + 2f * px), alto = (int)(2.5f * px);
        int izquierda = c.Contar(Oscuro, xi - 3, 180 - alto, xi + 3, 180 + alto);
        int derecha = c.Contar(Oscuro, xd - 3, 180 - alto, xd + 3, 180 + alto);
        int total = 6 * 2 * alto;
        Assert.True(izquierda > total * 0.8, $"forward strip: {izquierda} of {total} dark");
        Assert.True(derecha > total * 0.8, $"backward strip: {derecha} of {total} dark");
        Assert.True(Blanco(c[320, 180]), "nothing between the strips");
        Assert.True(c.Contar(Blanco, 300, 100, 340, 260) > 40 * 160 * 0.98, "the floor between them stays white");
    }
}
