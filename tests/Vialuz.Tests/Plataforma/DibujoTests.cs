namespace Vialuz.Tests.Plataforma;

/// <summary>Draws small scenes in a hidden window and reads back the frame.</summary>
public class DibujoTests
{
    /// <summary>A wall of 300 × 300 quads (90,601 vertices, past what 16-bit indices reach) facing the camera.</summary>
    static Mesh Pared() => Rejilla("pared", 300, (u, w) => new Vec3(-30f + 60f * u, -20f + 40f * w, 0f));

    /// <summary>
    /// <paramref name="n"/> × <paramref name="n"/> quads at <paramref name="punto"/>(u, w), u and w
    /// from 0 to 1, wound clockwise seen from −z for a wall in the x–y plane.
    /// </summary>
    static Mesh Rejilla(string nombre, int n, Func<float, float, Vec3> punto)
    {
        var v = new Vec3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                v[i * (n + 1) + j] = punto((float)j / n, (float)i / n);
        var t = new int[n * n * 6];
        int k = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh(nombre) { IndexFormat = IndexFormat.UInt32, Vertices = v };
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
        Ventana.Exigida();
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = Camara(s, new Vec3(0, 0, -20), 100f);
            var pared = s.CreateObject("pared");
            var r = pared.AddComponent<MeshRenderer>();
            r.Mesh = Pared();
            r.Materials = [new Material("rojo", ShaderKind.Unlit) { Color = new Rgba(1f, 0f, 0f, 1f) }];
            s.CreateObject("escena").AddComponent<Escena>();
        }, 640, 360);
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 3 }, QuitAfterFrame = 3,
        });
        Assert.Equal(0, codigo);
        var cuadro = new Game.Cuadro(capturas["cuadro-0003.png"]);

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

    /// <summary>A flat ground <paramref name="lado"/> metres across in 100 × 100 quads, its corner at the origin.</summary>
    static Mesh Suelo(float lado) => Rejilla("suelo", 100, (u, w) => new Vec3(lado * u, 0f, lado * w));

    /// <summary>
    /// A district-sized ground is cut so a view near one corner draws a few pieces and culls the
    /// rest; a ground of a couple of hundred metres stays one draw, since more calls for it cost
    /// the frame more than the triangles they save.
    /// </summary>
    [SkippableTheory]
    [InlineData(200f, 1, 1, 0)]
    [InlineData(2000f, 1, 8, 40)]
    public void UnSueloAnchoSeCortaParaDescartarYUnoMedianoNo(float lado, int minimo, int maximo, int descartadas)
    {
        Ventana.Exigida();
        var (stats, _) = Correr(s =>
        {
            var camara = Camara(s, new Vec3(10, 2, 10), 150f);
            var o = s.CreateObject("suelo");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Suelo(lado);
            r.Materials = [new Material("gris") { Color = new Rgba(0.5f, 0.5f, 0.5f, 1f) }];
        }, 3);
        // One call of each frame is the sky's.
        int suelo = stats[^1].DrawCalls - 1;
        Assert.InRange(suelo, minimo, maximo);
        Assert.True(stats[^1].Culled >= descartadas, $"{stats[^1].Culled} pieces culled");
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
        Ventana.Exigida();
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = Camara(s, new Vec3(0, 0, -12), 100f);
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
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 2, 4 }, QuitAfterFrame = 4,
        });
        Assert.Equal(0, codigo);
        var antes = new Game.Cuadro(capturas["cuadro-0002.png"]);
        var despues = new Game.Cuadro(capturas["cuadro-0004.png"]);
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
        Ventana.Exigida();
        using var capturas = new Carpeta();
        var motor = new Engine(s =>
        {
            var camara = Camara(s, new Vec3(0, 0, -5), 100f);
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
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = capturas.Ruta, CaptureFrames = new HashSet<int> { 1, 8 }, QuitAfterFrame = 8,
        });
        Assert.Equal(0, codigo);
        // Frame 1 has only the first face: the mirror still shows the sky. Six frames later, the wall.
        var antes = new Game.Cuadro(capturas["cuadro-0001.png"]);
        var despues = new Game.Cuadro(capturas["cuadro-0008.png"]);
        Assert.False(antes[320, 180].R > 150 && antes[320, 180].G < 80, $"frame 1 is not red yet: {antes[320, 180]}");
        var c = despues[320, 180];
        Assert.True(c.R > 150 && c.G < 80 && c.B < 80, $"the mirror shows the red wall behind the camera: {c}");
    }

    // ---- settings the renderer honours ---------------------------------------------------

    /// <summary>Runs a small scene for some frames in a hidden window; answers each frame's stats and the saved frames.</summary>
    static (List<FrameStats> stats, Dictionary<int, Game.Cuadro> cuadros) Correr(Action<Scene> escena, int hasta, params int[] capturas) =>
        Correr(_ => { }, escena, hasta, capturas);

    /// <summary>The same, with the engine's graphics quality set first: the window takes its multisampling as it opens.</summary>
    static (List<FrameStats> stats, Dictionary<int, Game.Cuadro> cuadros) Correr(Action<QualitySettings> calidad, Action<Scene> escena, int hasta, params int[] capturas)
    {
        using var carpeta = new Carpeta();
        var stats = new List<FrameStats>();
        var motor = new Engine(escena, 640, 360);
        calidad(motor.Quality);
        int codigo = Ventana.Abrir(motor, new WindowOptions
        {
            Width = 640, Height = 360, Hidden = true,
            CaptureFolder = carpeta.Ruta, CaptureFrames = new HashSet<int>(capturas), QuitAfterFrame = hasta,
            AfterFrame = (_, st) => stats.Add(st),
        });
        Assert.Equal(0, codigo);
        return (stats, capturas.ToDictionary(n => n, n => new Game.Cuadro(carpeta[$"cuadro-{n:D4}.png"])));
    }

    static float Brillo(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The test's camera at <paramref name="donde"/>, seeing to <paramref name="lejos"/> metres.</summary>
    static GameObject Camara(Scene s, Vec3 donde, float lejos)
    {
        var camara = s.CreateObject("camara");
        camara.AddComponent<Camera>().FarClip = lejos;
        camara.Transform.Position = donde;
        return camara;
    }

    /// <summary>
    /// A grey ground under a sun straight overhead, with a plate floating 3 m up at 5–7 m and a
    /// wider one at 35–45 m: their shadows fall right below them (high enough to clear the
    /// shadow's depth bias). The camera stands 5 m up,
    /// looking along +z and 25° down, so the two shadows lie in the first and in the last cascade.
    /// </summary>
    static void Patio(Scene s, LightShadows tipo)
    {
        var camara = Camara(s, new Vec3(0, 5, 0), 200f);
        camara.Transform.Rotation = Mathx.Euler(25f, 0f, 0f);
        var sol = s.CreateObject("sol");
        sol.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
        var luz = sol.AddComponent<Light>();
        luz.Shadows = tipo;
        luz.ShadowStrength = 1f;
        s.RenderSettings.Sun = luz;
        // Dim sky light and a grey ground, so neither sun nor shade saturates.
        s.RenderSettings.AmbientIntensity = 0.2f;
        var gris = new Material("gris") { Color = new Rgba(0.5f, 0.5f, 0.5f, 1f), Glossiness = 0f };
        void Pieza(string nombre, Mesh malla, Vec3 donde, Vec3 escala)
        {
            var o = s.CreateObject(nombre);
            o.Transform.Position = donde;
            o.Transform.LocalScale = escala;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = malla;
            r.Materials = [gris];
        }
        Pieza("suelo", Primitives.PlaneMesh, new Vec3(0, 0, 60), new Vec3(30, 1, 30));
        Pieza("cerca", Primitives.CubeMesh, new Vec3(0, 3, 6), new Vec3(6, 0.2f, 2));
        Pieza("lejos", Primitives.CubeMesh, new Vec3(0, 3, 40), new Vec3(12, 0.2f, 10));
    }

    /// <summary>Where the ground under each plate, and beside it in the sun, shows in the 640 × 360 frame.</summary>
    static (float cerca, float cercaAlSol, float lejos, float lejosAlSol) Sombras(Game.Cuadro c) =>
        (Brillo(c[320, 275]), Brillo(c[600, 275]), Brillo(c[320, 82]), Brillo(c[600, 82]));

    [SkippableTheory]
    [InlineData(1, ShadowProjection.StableFit, 1)]
    [InlineData(2, ShadowProjection.StableFit, 2)]
    [InlineData(3, ShadowProjection.CloseFit, 3)]
    [InlineData(4, ShadowProjection.StableFit, 4)]
    [InlineData(4, ShadowProjection.CloseFit, 4)]
    [InlineData(0, ShadowProjection.StableFit, 1)]
    [InlineData(9, ShadowProjection.CloseFit, 4)]
    public void CadaCascadaEsUnPasoDeSombraYLasSombrasCaenCercaYLejos(int cascadas, ShadowProjection ajuste, int pasos)
    {
        Ventana.Exigida();
        var (stats, cuadros) = Correr(q =>
        {
            q.Shadows = ShadowQuality.All;
            q.ShadowResolution = ShadowResolution.High;
            q.ShadowDistance = 60f;
            q.ShadowCascades = cascadas;
            q.ShadowProjection = ajuste;
        }, s => Patio(s, LightShadows.Soft), 3, 3);
        Assert.All(stats, st => Assert.Equal(pasos, st.ShadowPasses));
        Assert.True(stats[^1].ShadowDrawCalls >= pasos, $"{stats[^1].ShadowDrawCalls} shadow draws");
        var (cerca, cercaAlSol, lejos, lejosAlSol) = Sombras(cuadros[3]);
        Assert.True(cerca < cercaAlSol * 0.7f, $"near shadow {cerca} vs {cercaAlSol} in the sun");
        Assert.True(lejos < lejosAlSol * 0.7f, $"far shadow {lejos} vs {lejosAlSol} in the sun");
    }

    [SkippableFact]
    public void SinSombrasNoHayPasosNiSombra()
    {
        Ventana.Exigida();
        var (stats, cuadros) = Correr(q => { q.Shadows = ShadowQuality.Disable; q.ShadowDistance = 60f; }, s => Patio(s, LightShadows.Soft), 3, 3);
        Assert.All(stats, st => Assert.Equal(0, st.ShadowPasses));
        var (cerca, cercaAlSol, _, _) = Sombras(cuadros[3]);
        Assert.True(Math.Abs(cerca - cercaAlSol) < 8f, $"{cerca} vs {cercaAlSol}");
    }

    /// <summary>
    /// Across the near shadow's side edge (x = 3 m, about column 452 in the row looked at) a soft
    /// shadow fades over several pixels of a coarse map; a hard one steps, and so does a soft
    /// sun when the quality allows hard shadows only.
    /// </summary>
    [SkippableFact]
    public void LaSombraSuaveSeDifuminaYLaDuraNo()
    {
        Ventana.Exigida();
        int Intermedios(LightShadows tipo, ShadowQuality sombras)
        {
            var c = Correr(q =>
            {
                q.ShadowResolution = ShadowResolution.Low;
                q.ShadowDistance = 60f;
                q.ShadowCascades = 1;
                q.Shadows = sombras;
            }, s => Patio(s, tipo), 3, 3).cuadros[3];
            float oscuro = Brillo(c[320, 275]), claro = Brillo(c[600, 275]);
            int n = 0;
            for (int x = 380; x < 540; x++)
            {
                float b = Brillo(c[x, 275]);
                if (b > oscuro + (claro - oscuro) * 0.15f && b < claro - (claro - oscuro) * 0.15f) n++;
            }
            return n;
        }
        int suave = Intermedios(LightShadows.Soft, ShadowQuality.All);
        int dura = Intermedios(LightShadows.Hard, ShadowQuality.All);
        int soloDuras = Intermedios(LightShadows.Soft, ShadowQuality.HardOnly);
        Assert.True(suave >= 4, $"a soft edge fades over {suave} pixels");
        Assert.True(dura <= 1, $"a hard edge steps ({dura} pixels between)");
        Assert.True(soloDuras <= 1, $"hard shadows only ({soloDuras} pixels between)");
    }

    /// <summary>A white square turned 30° on a black wall: multisampling blends its edges into greys.</summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void LaCamaraSinMsaaDibujaBordesDeUnaMuestra(bool msaa)
    {
        Ventana.Exigida();
        var c = Correr(q => q.AntiAliasing = 4, s =>
        {
            var camara = s.CreateObject("camara");
            var cam = camara.AddComponent<Camera>();
            cam.FarClip = 100f;
            cam.AllowMsaa = msaa;
            camara.Transform.Position = new Vec3(0, 0, -10);
            var fondo = s.CreateObject("fondo").AddComponent<MeshRenderer>();
            fondo.Mesh = Cuadrado(40f, 1f, haciaMenosZ: true);
            fondo.Materials = [new Material("negro", ShaderKind.Unlit) { Color = Rgba.Black }];
            var cuadro = s.CreateObject("cuadro");
            cuadro.Transform.Rotation = Mathx.Euler(0f, 0f, 30f);
            var r = cuadro.AddComponent<MeshRenderer>();
            r.Mesh = Cuadrado(3f, 0f, haciaMenosZ: true);
            r.Materials = [new Material("blanco", ShaderKind.Unlit) { Color = Rgba.White }];
        }, 3, 3).cuadros[3];
        int grises = 0;
        for (int y = 60; y < 300; y++)
            for (int x = 160; x < 480; x++)
                if (Brillo(c[x, y]) is > 40 and < 215) grises++;
        if (msaa)
        {
            Skip.If(grises == 0, "the display gave the window no multisampling");
            Assert.True(grises > 40, $"{grises} blended edge pixels");
        }
        else Assert.Equal(0, grises);
    }

    /// <summary>
    /// A mirror at z = 0 seen from z = −5; behind the camera a wall at z = −20, red left of x = 5
    /// and green right of it; the probe stands off to the side at x = 10. Looked up from the
    /// probe, the mirror's centre shows the green wall straight behind the probe; with box
    /// projection (the box's back wall on the wall) it shows what lies behind the mirror's own
    /// point, the red; a probe that leaves the green layer out shows the sky there instead.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, false, "verde")]
    [InlineData(true, false, "rojo")]
    [InlineData(false, true, "cielo")]
    public void LaSondaConCajaMiraDesdeElPuntoYSuMascaraDejaCapasFuera(bool caja, bool sinVerde, string esperado)
    {
        Ventana.Exigida();
        const int capaVerde = 5;
        var c = Correr(s =>
        {
            var camara = Camara(s, new Vec3(0, 0, -5), 100f);
            var espejo = s.CreateObject("espejo").AddComponent<MeshRenderer>();
            espejo.Mesh = Cuadrado(3f, 0f, haciaMenosZ: true);
            espejo.Materials = [new Material("espejo") { Color = Rgba.White, Metallic = 1f, Glossiness = 1f }];
            void Pared(string nombre, float x, Rgba color, int capa)
            {
                var o = s.CreateObject(nombre);
                o.Layer = capa;
                o.Transform.Position = new Vec3(x, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Cuadrado(20f, -20f, haciaMenosZ: false);
                r.Materials = [new Material(nombre, ShaderKind.Unlit) { Color = color }];
            }
            Pared("rojo", -15f, new Rgba(1f, 0f, 0f, 1f), 0);
            Pared("verde", 25f, new Rgba(0f, 1f, 0f, 1f), capaVerde);
            var sonda = s.CreateObject("sonda");
            sonda.Transform.Position = new Vec3(10, 0, -1);
            var rp = sonda.AddComponent<ReflectionProbe>();
            rp.FarClip = 100f;
            rp.BoxProjection = caja;
            rp.Size = new Vec3(60, 40, 38);
            if (sinVerde) rp.CullingMask = ~(1 << capaVerde);
            rp.RenderProbe();
        }, 8, 8).cuadros[8][320, 180];
        string visto = c switch
        {
            { R: > 150, G: < 80, B: < 80 } => "rojo",
            { G: > 150, R: < 80, B: < 80 } => "verde",
            { B: > 100 } when c.B > c.R => "cielo",
            _ => c.ToString(),
        };
        Assert.Equal(esperado, visto);
    }

    /// <summary>Frames that draw a probe face in twelve, by refresh mode and slicing, with or without a request.</summary>
    [SkippableTheory]
    [InlineData(ReflectionProbeRefreshMode.ViaScripting, ReflectionProbeTimeSlicing.IndividualFaces, false, 0)]
    [InlineData(ReflectionProbeRefreshMode.ViaScripting, ReflectionProbeTimeSlicing.IndividualFaces, true, 6)]
    [InlineData(ReflectionProbeRefreshMode.ViaScripting, ReflectionProbeTimeSlicing.NoTimeSlicing, true, 1)]
    [InlineData(ReflectionProbeRefreshMode.OnAwake, ReflectionProbeTimeSlicing.IndividualFaces, false, 6)]
    [InlineData(ReflectionProbeRefreshMode.EveryFrame, ReflectionProbeTimeSlicing.IndividualFaces, false, 12)]
    [InlineData(ReflectionProbeRefreshMode.EveryFrame, ReflectionProbeTimeSlicing.AllFacesAtOnce, false, 12)]
    public void LaSondaSeCapturaSegunSuModo(ReflectionProbeRefreshMode modo, ReflectionProbeTimeSlicing reparto, bool pedida, int cuadrosConCara)
    {
        Ventana.Exigida();
        var (stats, _) = Correr(s =>
        {
            var camara = s.CreateObject("camara");
            camara.AddComponent<Camera>().FarClip = 100f;
            var caja = s.CreateObject("caja").AddComponent<MeshRenderer>();
            caja.Mesh = Cuadrado(3f, 10f, haciaMenosZ: true);
            caja.Materials = [new Material("gris")];
            var rp = s.CreateObject("sonda").AddComponent<ReflectionProbe>();
            rp.RefreshMode = modo;
            rp.TimeSlicing = reparto;
            if (pedida) rp.RenderProbe();
        }, 12);
        Assert.Equal(12, stats.Count);
        Assert.Equal(cuadrosConCara, stats.Count(st => st.ProbeDrawCalls > 0));
        // A face draws the sky at least; all six at once draw six skies.
        if (reparto != ReflectionProbeTimeSlicing.IndividualFaces && cuadrosConCara > 0)
            Assert.True(stats.Max(st => st.ProbeDrawCalls) >= 6);
    }

    /// <summary>A rolling 1 km terrain seen from 60 m up: a smaller pixel error keeps finer chunk levels farther out.</summary>
    [SkippableFact]
    public void ElErrorDePixelesDecideElDetalleDelTerrenoLejano()
    {
        Ventana.Exigida();
        var datos = new TerrainData(257, 16, 1, new Vec3(1000, 120, 1000));
        for (int r = 0; r < 257; r++)
            for (int c = 0; c < 257; c++)
                datos.Heights[r * 257 + c] = 0.5f + 0.25f * MathF.Sin(r * 0.21f) * MathF.Cos(c * 0.17f);
        Array.Fill(datos.Alphamaps, 1f);
        int Triangulos(float error)
        {
            var (stats, _) = Correr(q => q.Shadows = ShadowQuality.Disable, s =>
            {
                var camara = Camara(s, new Vec3(500, 120, 0), 2000f);
                camara.Transform.Rotation = Mathx.Euler(15f, 0f, 0f);
                var t = s.CreateObject("terreno").AddComponent<Terrain>();
                t.Data = datos;
                t.HeightmapPixelError = error;
            }, 2);
            return stats[^1].Triangles;
        }
        int fino = Triangulos(1f), medio = Triangulos(5f), grueso = Triangulos(20f);
        Assert.True(fino > medio && medio > grueso, $"triangles at pixel error 1, 5, 20: {fino}, {medio}, {grueso}");
    }

    // ---- static pieces merged per cell ---------------------------------------------------

    /// <summary>Destroys one object at a given frame.</summary>
    sealed class Derribo : Component
    {
        public GameObject? blanco;
        public int cuadro;

        protected override void Update()
        {
            if (Time.FrameCount == cuadro) blanco?.Destroy();
        }
    }

    /// <summary>
    /// Two red and two green static cubes 2 m across at z = 5, seen from 25 m: red at x = 4 and
    /// 8, green at 14 and 18 (about columns 233, 282, 357 and 407 of the 640 × 360 frame, row
    /// 180). With <paramref name="haciaAtras"/> the camera looks the other way.
    /// </summary>
    static Derribo Cubos(Scene s, bool haciaAtras = false, int derribarEn = 0)
    {
        var camara = Camara(s, new Vec3(11, 1, -20), 100f);
        if (haciaAtras) camara.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        var rojo = new Material("rojo", ShaderKind.Unlit) { Color = new Rgba(1f, 0f, 0f, 1f) };
        var verde = new Material("verde", ShaderKind.Unlit) { Color = new Rgba(0f, 1f, 0f, 1f) };
        var derribo = s.CreateObject("derribo").AddComponent<Derribo>();
        derribo.cuadro = derribarEn;
        foreach (var (x, mat) in new[] { (4f, rojo), (8f, rojo), (14f, verde), (18f, verde) })
        {
            var o = s.CreateObject("cubo" + x);
            o.IsStatic = true;
            o.Transform.Position = new Vec3(x, 1, 5);
            o.Transform.LocalScale = new Vec3(2, 2, 2);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.CubeMesh;
            r.Materials = [mat];
            if (x == 4f) derribo.blanco = o;
        }
        return derribo;
    }

    static bool Rojo(Raylib_cs.Color c) => c.R > 200 && c.G < 40 && c.B < 40;
    static bool Verde(Raylib_cs.Color c) => c.G > 200 && c.R < 40 && c.B < 40;

    /// <summary>Four static cubes of two materials in one cell draw as one merged piece per material, each in its own colour and place.</summary>
    [SkippableFact]
    public void LasPiezasEstaticasDeUnaCeldaSeFundenPorMaterialYConservanElSuyo()
    {
        Ventana.Exigida();
        var (stats, cuadros) = Correr(s => Cubos(s), 3, 3);
        // The sky and one call per material.
        Assert.Equal(3, stats[^1].DrawCalls);
        var c = cuadros[3];
        Assert.True(Rojo(c[233, 180]) && Rojo(c[282, 180]), $"red cubes: {c[233, 180]} {c[282, 180]}");
        Assert.True(Verde(c[357, 180]) && Verde(c[407, 180]), $"green cubes: {c[357, 180]} {c[407, 180]}");
        Assert.False(Rojo(c[320, 180]) || Verde(c[320, 180]), $"between them the sky: {c[320, 180]}");
    }

    /// <summary>
    /// One static renderer whose two materials' triangles use the two ends of its vertex list
    /// (green first, red after): each merged piece keeps only its own vertices, and every cube
    /// still stands in its place and colour. The scale moves the red cube a little off its
    /// place, so a piece that read the other's vertices would show in the wrong columns.
    /// </summary>
    [SkippableFact]
    public void UnaMallaDeDosMaterialesSeFundeConLosVerticesDeCadaUno()
    {
        Ventana.Exigida();
        var (stats, cuadros) = Correr(s =>
        {
            var camara = Camara(s, new Vec3(11, 1, -20), 100f);
            var o = s.CreateObject("manzana");
            o.IsStatic = true;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Combine(
            [
                new CombineInstance(Primitives.CubeMesh, 0, System.Numerics.Matrix4x4.CreateScale(2f) * System.Numerics.Matrix4x4.CreateTranslation(16f, 1f, 5f)),
                new CombineInstance(Primitives.CubeMesh, 0, System.Numerics.Matrix4x4.CreateScale(2f) * System.Numerics.Matrix4x4.CreateTranslation(4f, 1f, 5f)),
            ], mergeSubMeshes: false);
            r.Materials =
            [
                new Material("verde", ShaderKind.Unlit) { Color = new Rgba(0f, 1f, 0f, 1f) },
                new Material("rojo", ShaderKind.Unlit) { Color = new Rgba(1f, 0f, 0f, 1f) },
            ];
        }, 3, 3);
        Assert.Equal(3, stats[^1].DrawCalls);
        var c = cuadros[3];
        Assert.True(Rojo(c[233, 180]), $"red cube at x = 4: {c[233, 180]}");
        Assert.True(Verde(c[382, 180]), $"green cube at x = 16: {c[382, 180]}");
        Assert.False(Rojo(c[320, 180]) || Verde(c[320, 180]) || Rojo(c[382, 180]) || Verde(c[233, 180]), $"between them the sky: {c[320, 180]}");
    }

    /// <summary>A loading scene: the cubes built, the drawing readied over loading frames, and only then a camera.</summary>
    sealed class Carga : Component
    {
        public int listoEn = -1;

        protected override void Start() => StartRoutine(Cargar());

        System.Collections.IEnumerator Cargar()
        {
            Cubos(Scene);
            var camara = Scene.Registries.Cameras[0];
            camara.Enabled = false;
            Engine.PrepareDrawing();
            while (!Engine.DrawingReady) yield return null;
            listoEn = Time.FrameCount;
            camara.Enabled = true;
        }
    }

    /// <summary>
    /// The world's drawing readied while it loads (merged on another thread, uploaded in the
    /// frame after, with no camera) is ready one frame later and draws the merged cubes right.
    /// </summary>
    [SkippableFact]
    public void LoPreparadoEnLaCargaSeVeIgualEnElPrimerCuadro()
    {
        Ventana.Exigida();
        Carga? carga = null;
        var (stats, cuadros) = Correr(s => carga = s.CreateObject("carga").AddComponent<Carga>(), 12, 12);
        Assert.Equal(2, carga!.listoEn);
        Assert.Equal(3, stats[^1].DrawCalls);
        var c = cuadros[12];
        Assert.True(Rojo(c[233, 180]) && Rojo(c[282, 180]), $"red cubes: {c[233, 180]} {c[282, 180]}");
        Assert.True(Verde(c[357, 180]) && Verde(c[407, 180]), $"green cubes: {c[357, 180]} {c[407, 180]}");
    }

    /// <summary>
    /// A loading scene that readies its drawing at once: the cubes, and a blue floor too big to
    /// merge (its pieces laid out on other threads, cut by ground squares and 16-bit indices),
    /// while another thread reads the scene as the physics would.
    /// </summary>
    sealed class CargaDeUnaVez : Component
    {
        public int listoEn = -1;
        public bool listoAlMomento;

        protected override void Start()
        {
            Cubos(Scene);
            var suelo = Scene.CreateObject("suelo");
            suelo.IsStatic = true;
            var r = suelo.AddComponent<MeshRenderer>();
            r.Mesh = Rejilla(320, 600f);
            r.Materials = [new Material("azul", ShaderKind.Unlit) { Color = new Rgba(0f, 0f, 1f, 1f) }];
            var camara = Scene.Registries.Cameras[0];
            camara.Enabled = false;
            Engine.PrepareDrawing();
            var lector = Task.Run(() => Scene.Registries.Renderers.Count);
            Engine.FinishPreparingDrawing();
            lector.Wait();
            listoAlMomento = Engine.DrawingReady;
            listoEn = Time.FrameCount;
            camara.Enabled = true;
        }
    }

    /// <summary>A flat square of n × n quads, <paramref name="lado"/> metres a side, centred under the cubes.</summary>
    static Mesh Rejilla(int n, float lado)
    {
        var v = new Vec3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vec3(11f - lado / 2 + x * lado / n, 0f, 5f - lado / 2 + z * lado / n);
        var t = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh("rejilla") { IndexFormat = IndexFormat.UInt32, Vertices = v };
        m.SetTriangles(t, 0);
        return m;
    }

    /// <summary>
    /// Readied at once (no loading frame), the world draws right in its very first camera frame:
    /// merged cubes in their colours and the big floor, laid out on worker threads, under them.
    /// </summary>
    [SkippableFact]
    public void LoPreparadoDeUnaVezSeVeEnElMismoCuadro()
    {
        Ventana.Exigida();
        CargaDeUnaVez? carga = null;
        var (stats, cuadros) = Correr(s => carga = s.CreateObject("carga").AddComponent<CargaDeUnaVez>(), 3, 1);
        Assert.True(carga!.listoAlMomento);
        Assert.Equal(1, carga.listoEn);
        var c = cuadros[1];
        Assert.True(Rojo(c[233, 180]) && Rojo(c[282, 180]), $"red cubes: {c[233, 180]} {c[282, 180]}");
        Assert.True(Verde(c[357, 180]) && Verde(c[407, 180]), $"green cubes: {c[357, 180]} {c[407, 180]}");
        foreach (var (x, y) in new[] { (320, 300), (60, 340), (600, 250) })
            Assert.True(c[x, y].B > 200 && c[x, y].R < 40 && c[x, y].G < 40, $"the floor at ({x}, {y}): {c[x, y]}");
        Assert.True(stats[0].DrawCalls > 3, $"the floor's pieces drew too: {stats[0].DrawCalls} calls");
    }

    /// <summary>
    /// A red and green checker of single texels, far enough that each pixel covers several:
    /// the smaller levels went up with it, so it reads as their mix, not as red or green
    /// speckles (no levels) nor black (a chain left incomplete).
    /// </summary>
    [SkippableFact]
    public void UnaTexturaLejanaSeVeConSusNivelesPromediados()
    {
        Ventana.Exigida();
        var (_, cuadros) = Correr(s =>
        {
            s.CreateObject("camara").AddComponent<Camera>().FarClip = 100f;
            var tablero = new Texture2D(256, 256, mipMaps: true, "tablero") { Filter = TextureFilter.Trilinear };
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++) tablero.SetPixel(x, y, (x + y) % 2 == 0 ? new Rgba32(255, 0, 0) : new Rgba32(0, 255, 0));
            var o = s.CreateObject("lejos");
            o.Transform.Position = new Vec3(0, 0, 30);
            o.Transform.LocalScale = new Vec3(6, 6, 0.1f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.CubeMesh;
            r.Materials = [new Material("tablero", ShaderKind.Unlit) { MainTexture = tablero }];
        }, 2, 2);
        var c = cuadros[2];
        foreach (var (x, y) in new[] { (320, 180), (310, 172), (330, 190) })
            Assert.True(c[x, y].R is > 90 and < 170 && c[x, y].G is > 90 and < 170 && c[x, y].B < 40, $"at ({x}, {y}) the mix of red and green, found {c[x, y]}");
    }

    /// <summary>A merged piece keeps its members' world box: behind the camera it is culled, not drawn.</summary>
    [SkippableFact]
    public void UnaPiezaFundidaFueraDeLaVistaSeDescarta()
    {
        Ventana.Exigida();
        var (stats, _) = Correr(s => Cubos(s, haciaAtras: true), 3);
        Assert.Equal(1, stats[^1].DrawCalls);
        Assert.Equal(2, stats[^1].Culled);
    }

    /// <summary>A destroyed member leaves its cell's merged piece: its cube is gone the next frame, its neighbour of the same material stays.</summary>
    [SkippableFact]
    public void UnObjetoDestruidoDesapareceDeSuPiezaFundida()
    {
        Ventana.Exigida();
        var (stats, cuadros) = Correr(s => Cubos(s, derribarEn: 3), 5, 2, 5);
        Assert.True(Rojo(cuadros[2][233, 180]), "frame 2: the first red cube stands");
        Assert.False(Rojo(cuadros[5][233, 180]), $"frame 5: the destroyed cube is gone, found {cuadros[5][233, 180]}");
        Assert.True(Rojo(cuadros[5][282, 180]) && Verde(cuadros[5][357, 180]), "the others stay");
        Assert.Equal(3, stats[^1].DrawCalls);
    }

    /// <summary>A green quad behind the camera that moves in front of it on frame 3, by new vertices or by a marked span.</summary>
    sealed class Llega : Component
    {
        public bool porTramo;
        readonly Mesh malla = new("llega") { Dynamic = true };
        readonly Vec3[] v = new Vec3[4];

        protected override void Awake()
        {
            Colocar(-30f);
            malla.Vertices = v;
            malla.SetTriangles([0, 3, 2, 0, 2, 1], 0);
            var r = GameObject.AddComponent<MeshRenderer>();
            r.Mesh = malla;
            r.Materials = [new Material("verde", ShaderKind.Unlit) { Color = new Rgba(0f, 1f, 0f, 1f) }];
        }

        protected override void Update()
        {
            if (Time.FrameCount != 3) return;
            Colocar(0f);
            if (porTramo) malla.ChangedVertices(0, 4);
            else malla.Vertices = v;
        }

        void Colocar(float z)
        {
            v[0] = new Vec3(-4f, -3f, z); v[1] = new Vec3(4f, -3f, z);
            v[2] = new Vec3(4f, 3f, z); v[3] = new Vec3(-4f, 3f, z);
        }
    }

    /// <summary>The renderer keeps pieces' boxes between frames: a dynamic mesh rewritten in place must get new ones, or it stays culled where it was.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnaMallaDinamicaQueEntraEnLaVistaSeDibuja(bool porTramo)
    {
        Ventana.Exigida();
        var (_, cuadros) = Correr(s =>
        {
            var camara = Camara(s, new Vec3(0, 0, -12), 100f);
            s.CreateObject("llega").AddComponent<Llega>().porTramo = porTramo;
        }, 5, 2, 5);
        static bool Verde(Raylib_cs.Color c) => c.G > 240 && c.R < 15 && c.B < 15;
        Assert.False(Verde(cuadros[2][320, 180]), "frame 2: the quad is behind the camera");
        Assert.True(Verde(cuadros[5][320, 180]), $"frame 5: the quad is in front, found {cuadros[5][320, 180]}");
    }

    /// <summary>
    /// Five moving cubes under a sun with shadows on a static ground, one turned and stretched
    /// so its normal matrix is not its model's: with one material they are copies of one piece
    /// (one call in the view and one per shadow map), with a material each they draw one by one
    /// in the view.
    /// </summary>
    static void Copias(Scene s, bool compartida)
    {
        var camara = Camara(s, new Vec3(0, 6, -14), 100f);
        camara.Transform.Rotation = Mathx.Euler(20f, 0f, 0f);
        var sol = s.CreateObject("sol");
        sol.Transform.Rotation = Mathx.Euler(50f, 30f, 0f);
        var luz = sol.AddComponent<Light>();
        luz.Shadows = LightShadows.Hard;
        luz.ShadowStrength = 1f;
        s.RenderSettings.Sun = luz;
        s.RenderSettings.AmbientIntensity = 0.2f;
        var suelo = s.CreateObject("suelo");
        suelo.IsStatic = true;
        suelo.Transform.LocalScale = new Vec3(3, 1, 3);
        suelo.AddComponent<MeshRenderer>().Mesh = Primitives.PlaneMesh;
        suelo.GetComponent<MeshRenderer>()!.Materials = [new Material("suelo") { Color = new Rgba(0.6f, 0.6f, 0.6f, 1f) }];
        var pintura = new Material("pintura") { Color = new Rgba(0.8f, 0.2f, 0.1f, 1f), Metallic = 0.35f, Glossiness = 0.85f };
        for (int i = 0; i < 5; i++)
        {
            var o = s.CreateObject("cubo" + i);
            o.Transform.Position = new Vec3(-8f + 4f * i, 1f + 0.3f * i, 2f * (i % 2));
            if (i == 2)
            {
                o.Transform.Rotation = Mathx.Euler(15f, 40f, 25f);
                o.Transform.LocalScale = new Vec3(2.5f, 1f, 1.5f);
            }
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.CubeMesh;
            r.Materials = [compartida ? pintura : new Material(pintura)];
        }
    }

    [SkippableFact]
    public void LasCopiasDeUnaPiezaEnUnaLlamadaSeVenComoUnaAUna()
    {
        Ventana.Exigida();
        void Calidad(QualitySettings q)
        {
            q.Shadows = ShadowQuality.All;
            q.ShadowDistance = 40f;
            q.ShadowCascades = 2;
        }
        var (juntas, cuadroJuntas) = Correr(Calidad, s => Copias(s, compartida: true), 3, 3);
        var (sueltas, cuadroSueltas) = Correr(Calidad, s => Copias(s, compartida: false), 3, 3);
        // One call for the five cubes instead of five, in the view and in each shadow map that holds them.
        Assert.Equal(sueltas[^1].DrawCalls - 4, juntas[^1].DrawCalls);
        // A depth pass reads no colour: copies join across materials, so both ways the shadow
        // maps take the ground and at most one call of cubes each.
        foreach (var st in new[] { juntas[^1], sueltas[^1] })
            Assert.True(st.ShadowPasses == 2 && st.ShadowDrawCalls <= 2 * st.ShadowPasses, $"{st.ShadowDrawCalls} shadow calls in {st.ShadowPasses} maps");
        Assert.Equal(sueltas[^1].Triangles, juntas[^1].Triangles);
        Game.Cuadro a = cuadroJuntas[3], b = cuadroSueltas[3];
        int distintos = 0;
        for (int y = 0; y < a.Alto; y++)
            for (int x = 0; x < a.Ancho; x++)
                if (!a[x, y].Equals(b[x, y])) distintos++;
        Assert.Equal(0, distintos);
        // And the picture has the cubes and their shadows to compare: red and dark ground both show.
        Assert.True(a.Fraccion(c => c.R > 100 && c.G < 60) > 0.003, $"the red cubes show: {a.Fraccion(c => c.R > 100 && c.G < 60)}");
        Assert.True(a.Fraccion(c => Math.Abs(c.R - c.G) < 8 && c.R < 50) > 0.005, $"their shadows show: {a.Fraccion(c => Math.Abs(c.R - c.G) < 8 && c.R < 50)}");
    }
}
