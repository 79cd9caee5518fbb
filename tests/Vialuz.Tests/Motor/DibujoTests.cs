namespace Vialuz.Tests.Motor;

/// <summary>Draws small scenes in a hidden window and reads back the frame.</summary>
[Collection("Mundo")]
public class DibujoTests
{
    /// <summary>A wall of 300 × 300 quads (90,601 vertices, past what 16-bit indices reach) facing the camera.</summary>
    static Mesh Pared()
    {
        const int n = 300;
        var v = new Vec3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                v[i * (n + 1) + j] = new Vec3(-30f + 60f * j / n, -20f + 40f * i / n, 0f);
        var t = new int[n * n * 6];
        int k = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from −z, where the camera stands.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh("pared") { IndexFormat = IndexFormat.UInt32, Vertices = v };
        m.SetTriangles(t, 0);
        m.RecalculateNormals();
        return m;
    }

    sealed class Escena : Component
    {
        public readonly Texture2D cuatro = new(2, 2) { Filter = TextureFilter.Point, Wrap = TextureWrap.Clamp };

        protected override void Awake()
        {
            cuatro.SetPixel(0, 0, new Rgba32(0, 255, 0, 255));     // bottom left: green
            cuatro.SetPixel(1, 0, new Rgba32(0, 0, 255, 255));     // bottom right: blue
            cuatro.SetPixel(0, 1, new Rgba32(255, 255, 255, 255)); // top left: white
            cuatro.SetPixel(1, 1, new Rgba32(255, 255, 0, 255));   // top right: yellow
            cuatro.Apply();
        }

        protected override void OnGui(Gui gui)
        {
            gui.DrawTexture(new Rect(0, 0, 100, 100), cuatro);
            // Only the top-left texel, stretched.
            gui.DrawTexture(new Rect(200, 0, 100, 100), cuatro, new Rect(0f, 0.5f, 0.5f, 0.5f));
            // A bar standing up from (500, 100), turned a quarter clockwise about its foot: it lies to the right.
            gui.RotateAroundPivot(90f, new Vec2(500, 100));
            gui.Color = new Rgba(1f, 0f, 1f, 1f);
            gui.DrawTexture(new Rect(495, 20, 10, 80), cuatro, new Rect(0f, 0.5f, 0.5f, 0.5f));
            gui.ResetMatrix();
        }
    }

    [SkippableFact]
    public void UnaMallaGrandeYTexturasDelGuiSeVenDondeDeben()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            camara.Transform.Position = new Vec3(0, 0, -20);
            var pared = s.CreateObject("pared");
            var r = pared.AddComponent<MeshRenderer>();
            r.Mesh = Pared();
            r.Materials = [new Material("rojo", ShaderKind.Unlit) { Color = new Rgba(1f, 0f, 0f, 1f) }];
            s.CreateObject("escena").AddComponent<Escena>();
        }, 640, 360);
        int codigo = Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 3 }, QuitAfterFrame = 3,
        });
        Assert.Equal(0, codigo);
        var cuadro = new Humo.Cuadro(capturas["cuadro-0003.png"]);

        static bool Rojo(Raylib_cs.Color c) => c.R > 240 && c.G < 15 && c.B < 15;
        // The wall fills the view (30 m wide at 20 m): every pixel below the GUI is red.
        int rojos = 0, total = 0;
        for (int y = 120; y < 360; y += 7)
            for (int x = 0; x < 640; x += 7) { total++; if (Rojo(cuadro[x, y])) rojos++; }
        Assert.Equal(total, rojos);

        Assert.Equal((255, 255, 255), Rgb(cuadro[25, 25]));   // whole texture: top left is white
        Assert.Equal((255, 255, 0), Rgb(cuadro[75, 25]));     // top right yellow
        Assert.Equal((0, 255, 0), Rgb(cuadro[25, 75]));       // bottom left green
        Assert.Equal((0, 0, 255), Rgb(cuadro[75, 75]));       // bottom right blue
        Assert.Equal((255, 255, 255), Rgb(cuadro[210, 10]));  // one texel stretched
        Assert.Equal((255, 255, 255), Rgb(cuadro[290, 90]));
        Assert.Equal((255, 0, 255), Rgb(cuadro[560, 100]));   // the turned bar, tinted, lies right of its foot
        Assert.True(Rojo(cuadro[500, 50]), "nothing is left where the bar stood before the turn");
    }

    static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    /// <summary>
    /// Runs the window front end; a virtual display now and then refuses a window (exit code 2,
    /// before any frame), and then it is asked again, so a test fails on what it draws, not on that.
    /// </summary>
    static int Abrir(Engine motor, WindowOptions opciones)
    {
        int codigo = 2;
        for (int intento = 0; intento < 3 && codigo == 2 && motor.Time.FrameCount == 0; intento++)
        {
            if (intento > 0) Thread.Sleep(200);
            codigo = WindowHost.Run(motor, opciones);
        }
        return codigo;
    }

    /// <summary>A green quad that jumps from the left half of the view to the right half on frame 3.</summary>
    sealed class Movil : Component
    {
        public readonly Mesh malla = new("movil") { Dynamic = true };
        readonly Vec3[] v = new Vec3[4];

        protected override void Awake()
        {
            Colocar(-1f);
            malla.SetTriangles([0, 3, 2, 0, 2, 1], 0);
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Mesh = malla;
            r.Materials = [new Material("verde", ShaderKind.Unlit) { Color = new Rgba(0f, 1f, 0f, 1f) }];
        }

        protected override void Update()
        {
            if (Time.FrameCount == 3) Colocar(1f);
        }

        void Colocar(float lado)
        {
            // Corners bottom-left, bottom-right, top-right, top-left as the camera at −z sees them.
            float x0 = lado < 0 ? -8f : 1f, x1 = lado < 0 ? -1f : 8f;
            v[0] = new Vec3(x0, -3f, 0f); v[1] = new Vec3(x1, -3f, 0f);
            v[2] = new Vec3(x1, 3f, 0f); v[3] = new Vec3(x0, 3f, 0f);
            malla.Vertices = v;
        }
    }

    [SkippableFact]
    public void UnaMallaDinamicaSeMueveYLasParticulasSeVen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            camara.Transform.Position = new Vec3(0, 0, -12);
            s.CreateObject("movil").AddComponent<Movil>();
            // A cloud of white additive sparks well above the quad, in the top of the view.
            var humo = s.CreateObject("chispas");
            humo.Transform.Position = new Vec3(0, 5f, 0);
            var ps = humo.AddComponent<ParticleSystem>();
            ps.StartSpeed = 0f;
            ps.StartSize = 2.5f;
            ps.StartLifetime = 10f;
            ps.Shape = null;
            ps.RateOverTime = 0f;
            ps.Material = new Material("chispa", ShaderKind.Additive) { Color = new Rgba(1f, 1f, 1f, 1f) };
            ps.Emit(3);
        }, 640, 360);
        int codigo = Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 2, 4 }, QuitAfterFrame = 4,
        });
        Assert.Equal(0, codigo);
        var antes = new Humo.Cuadro(capturas["cuadro-0002.png"]);
        var despues = new Humo.Cuadro(capturas["cuadro-0004.png"]);
        static bool Verde(Raylib_cs.Color c) => c.G > 240 && c.R < 15 && c.B < 15;
        Assert.True(Verde(antes[200, 200]) && !Verde(antes[440, 200]), "frame 2: the quad is on the left");
        Assert.True(Verde(despues[440, 200]) && !Verde(despues[200, 200]), "frame 4: the same mesh moved right");
        // The sparks sit 5 m up at 12 m: around a sixth of the height from the top, in the middle.
        var c = despues[320, 60];
        Assert.True(c.R > 200 && c.G > 200 && c.B > 200, $"a white spark at the top, found {c}");
    }

    /// <summary>A quad of side 2·<paramref name="medio"/> in the plane z = <paramref name="z"/>, its front towards −z or +z.</summary>
    static Mesh Cuadrado(float medio, float z, bool haciaMenosZ)
    {
        var m = new Mesh("cuadrado")
        {
            Vertices = [new(-medio, -medio, z), new(medio, -medio, z), new(medio, medio, z), new(-medio, medio, z)],
        };
        m.SetTriangles(haciaMenosZ ? [0, 3, 2, 0, 2, 1] : [0, 1, 2, 0, 2, 3], 0);
        m.RecalculateNormals();
        return m;
    }

    [SkippableFact]
    public void UnEspejoReflejaLoQueLaSondaCapturoDetrasDeLaCamara()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            camara.Transform.Position = new Vec3(0, 0, -5);
            var espejo = s.CreateObject("espejo").AddComponent<MeshRenderer>();
            espejo.Mesh = Cuadrado(3f, 0f, haciaMenosZ: true);
            espejo.Materials = [new Material("espejo") { Color = Rgba.White, Metallic = 1f, Glossiness = 1f }];
            // Behind the camera, out of its sight, facing the mirror.
            var pared = s.CreateObject("pared").AddComponent<MeshRenderer>();
            pared.Mesh = Cuadrado(40f, -20f, haciaMenosZ: false);
            pared.Materials = [new Material("rojo", ShaderKind.Unlit) { Color = new Rgba(1f, 0f, 0f, 1f) }];
            var sonda = s.CreateObject("sonda");
            sonda.Transform.Position = new Vec3(0, 0, -1);
            var rp = sonda.AddComponent<ReflectionProbe>();
            rp.TimeSlicing = ReflectionProbeTimeSlicing.IndividualFaces;
            rp.FarClip = 100f;
            rp.RenderProbe();
        }, 640, 360);
        int codigo = Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 1, 8 }, QuitAfterFrame = 8,
        });
        Assert.Equal(0, codigo);
        // Frame 1 has only the first face: the mirror still shows the sky. Six frames later, the wall.
        var antes = new Humo.Cuadro(capturas["cuadro-0001.png"]);
        var despues = new Humo.Cuadro(capturas["cuadro-0008.png"]);
        Assert.False(antes[320, 180].R > 150 && antes[320, 180].G < 80, $"frame 1 is not red yet: {antes[320, 180]}");
        var c = despues[320, 180];
        Assert.True(c.R > 150 && c.G < 80 && c.B < 80, $"the mirror shows the red wall behind the camera: {c}");
    }
}
