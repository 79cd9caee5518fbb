/*
 * Checks the engine's loop and scene through small components that record what was called on them:
 * fixed steps, callback order, routines, the GUI pass, destruction, reload, hierarchy and the
 * clock's limits. A test builds an Engine, often with a callback that fills the scene, drives it
 * with Frame(dt) and reads the counters or lists afterwards. Game time moves by the dt handed to
 * Frame, so results are exact, except where FrameGameMs measures real milliseconds. The statics
 * poblaciones and Marca.destruidos outlive a test and are reset before use.
 */
using System.Collections;

namespace Vialuz.Tests.Plataforma;

/// <summary>
/// xUnit runs classes that share a collection name one after another, not side by side.
/// </summary>
[Collection("Solos")]
public class BucleTests
{
    /// <summary>
    /// FixedUpdate is counted but left out of orden, so the list reads the same however many steps
    /// a frame held.
    /// </summary>
    sealed class Contador : Component
    {
        public int pasos, cuadros, arranques, tardes;
        public readonly List<string> orden = new();
        protected override void Start() { arranques++; orden.Add("start"); }
        protected override void FixedUpdate() { pasos++; }
        protected override void Update() { cuadros++; orden.Add("update"); }
        protected override void LateUpdate() { tardes++; orden.Add("late"); }
    }

    /// <summary>
    /// The zero frame runs Start, Update and LateUpdate once and no fixed step, so callers begin
    /// with arranques, cuadros and tardes at 1 and pasos at 0. The engine's callback fills c, which
    /// is why it is handed out only after that frame.
    /// </summary>
    static (Engine motor, Contador c) Motor(float paso = 0.01f)
    {
        Contador? c = null;
        var motor = new Engine(s => c = s.CreateObject("x").AddComponent<Contador>());
        motor.Time.FixedDelta = paso;
        motor.Frame(0);
        return (motor, c!);
    }

    [Fact]
    public void LosPasosFijosSiguenElTiempoSobreCuadrosDesiguales()
    {
        var (motor, c) = Motor();
        float[] cuadros = [0.016f, 0.033f, 0.004f, 0.1f, 0.0005f, 0.0465f, 0.05f, 0.25f, 0.5f];
        double total = 0;
        // The expected total caps a frame the way the clock does: the last one, 0.5, counts as
        // 0.25, which brings the sum to 0.75 s.
        foreach (float dt in cuadros) { motor.Frame(dt); total += Math.Min(dt, motor.Time.MaximumDelta); }
        // 0.75 s at 0.01 s a step is 75 steps. The 1e-6 keeps a sum that lands a hair under 75
        // from being floored to 74.
        Assert.Equal((int)Math.Floor(total / 0.01 + 1e-6), c.pasos);
        // The extra one is the zero frame Motor() already ran.
        Assert.Equal(cuadros.Length + 1, c.cuadros);
    }

    sealed class Lento : Component
    {
        public int ms;
        protected override void Update() => Thread.Sleep(ms);
    }

    sealed class PresentadorLento : IPresenter
    {
        public void Present(Engine engine) => Thread.Sleep(300);
    }

    [Fact]
    public void ElTiempoDeJuegoDelCuadroCuentaLaActualizacionYNoElDibujo()
    {
        Lento? lento = null;
        var motor = new Engine(s => lento = s.CreateObject("x").AddComponent<Lento>()) { Presenter = new PresentadorLento() };
        // Runs with ms still 0, and leaves lento assigned before it is used below.
        motor.Frame(0);
        lento!.ms = 8;
        motor.Frame(0.016f);
        // The update's sleep is the game's; the presenter's, the display's. The presenter sleeps far
        // longer than a busy machine can delay an empty frame, so the bounds hold under load.
        Assert.InRange(motor.Time.FrameGameMs, 8, 250);
        // Now only the presenter's 300 ms are left; had they been counted as game time, the
        // reading would pass the 250 limit.
        lento.ms = 0;
        motor.Frame(0.016f);
        Assert.InRange(motor.Time.FrameGameMs, 0, 250);
    }

    [Fact]
    public void UnaPausaLargaNoDesbocaLosPasos()
    {
        var (motor, c) = Motor();
        // A 5 s frame at 0.01 s a step would be 500 steps; MaximumDelta cuts it to 0.25 s, so 25
        // steps, and the clock advances by the cut time too.
        motor.Frame(5f);
        Assert.Equal(25, c.pasos); // capped at a quarter second
        Assert.Equal(0.25f, motor.Time.Now, 4);
    }

    [Fact]
    public void StartAntesDelPrimerUpdateYLateDespues()
    {
        var (motor, c) = Motor();
        // These three entries come from the zero frame inside Motor().
        Assert.Equal(["start", "update", "late"], c.orden);
        motor.Frame(0.01f);
        Assert.Equal(1, c.arranques);
        Assert.Equal(2, c.tardes);
    }

    /// <summary>
    /// Records the frame number each time the routine resumes, so the gaps between marks are the
    /// lengths of the waits in frames.
    /// </summary>
    sealed class Rutinas : Component
    {
        public readonly List<int> marcas = new();
        protected override void Start() => StartRoutine(Cuerpo());
        IEnumerator Cuerpo()
        {
            marcas.Add(Time.FrameCount);
            yield return null;
            marcas.Add(Time.FrameCount);
            yield return new Wait(0.5f);
            marcas.Add(Time.FrameCount);
            yield return new Wait(0f);
            marcas.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void UnaRutinaEsperaUnCuadroOSegundosDeJuego()
    {
        Rutinas? r = null;
        var motor = new Engine(s => r = s.CreateObject("r").AddComponent<Rutinas>());
        // Far more frames than the eight needed, so a routine that ran again after its end would
        // leave extra marks.
        for (int i = 0; i < 60; i++) motor.Frame(0.1f);
        // Frame 1 starts it, frame 2 resumes, then 0.5 s at 0.1 s a frame; a wait of 0 is the next frame.
        Assert.Equal([1, 2, 7, 8], r!.marcas);
    }

    sealed class Pinta : Component
    {
        public string texto = "";
        protected override void OnGui(Gui gui) => gui.Label(new Rect(0, 0, 1, 1), texto, new TextStyle());
    }

    [Fact]
    public void LaPasadaGuiDibujaLaMenorProfundidadEncima()
    {
        var motor = new Engine(s =>
        {
            var o = s.CreateObject("gui");
            // Two entries share depth 0 to show that equal depths keep the order in which the
            // components were added.
            foreach (var (t, d) in new[] { ("medio", 0), ("encima", -5), ("fondo", 10), ("medio2", 0) })
            {
                var p = o.AddComponent<Pinta>();
                p.texto = t;
                p.GuiDepth = d;
            }
        });
        motor.Frame(0.016f);
        // Commands are in drawing order and a later one covers an earlier one, so depth runs from
        // 10 down to −5.
        Assert.Equal(["fondo", "medio", "medio2", "encima"], motor.Gui.Commands.Select(c => c.Text));
    }

    /// <summary>
    /// The list is static because it must be read after its components are gone; tests clear it
    /// before they destroy anything.
    /// </summary>
    sealed class Marca : Component
    {
        public static readonly List<string> destruidos = new();
        protected override void OnDestroy() => destruidos.Add(GameObject.Name);
    }

    [Fact]
    public void DestruirEsAlFinalDelCuadroYSeLlevaALosHijos()
    {
        var motor = new Engine(_ => { });
        motor.Frame(0);
        var padre = motor.Scene.CreateObject("padre");
        padre.AddComponent<Marca>();
        var hijo = motor.Scene.CreateObject("hijo", padre);
        hijo.AddComponent<Marca>();
        Marca.destruidos.Clear();
        padre.Destroy();
        // Destroy only marks the object: until the next frame has run, it and its child can still
        // be found.
        Assert.False(padre.IsDestroyed);
        Assert.NotNull(motor.Scene.Find("hijo"));
        motor.Frame(0.016f);
        Assert.True(padre.IsDestroyed && hijo.IsDestroyed);
        Assert.Null(motor.Scene.Find("hijo"));
        // Children are destroyed before their parent, and the name can still be read inside
        // OnDestroy.
        Assert.Equal(["hijo", "padre"], Marca.destruidos);
    }

    static int poblaciones;

    [Fact]
    public void RecargarDestruyeTodoYPueblaOtraVez()
    {
        // Reset here because the field is static and the callback below only adds to it.
        poblaciones = 0;
        var motor = new Engine(s => { poblaciones++; s.CreateObject("raiz").AddComponent<Contador>(); });
        motor.Frame(0.016f);
        var primero = motor.Scene.Find("raiz")!;
        // Made outside the callback, so populating the scene again does not bring it back.
        motor.Scene.CreateObject("suelto");
        motor.Scene.Reload();
        // The checks wait for this frame, after which the old objects are gone and the callback
        // has run a second time.
        motor.Frame(0.016f);
        Assert.True(primero.IsDestroyed);
        Assert.Null(motor.Scene.Find("suelto"));
        Assert.NotSame(primero, motor.Scene.Find("raiz"));
        Assert.Equal(2, poblaciones);
        Assert.Equal(2, motor.Scene.Generation);
    }

    [Fact]
    public void LaJerarquiaComponeLasPoses()
    {
        var motor = new Engine(_ => { });
        var padre = motor.Scene.CreateObject("padre");
        padre.Transform.Position = new Vec3(10, 0, 0);
        padre.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var hijo = motor.Scene.CreateObject("hijo");
        hijo.Transform.Position = new Vec3(0, 0, 5);
        // The local pose (0, 0, 5) is kept. The parent's 90 degrees about y turn +z into +x, so it
        // lands 5 beyond the parent's 10, at x 15.
        hijo.SetParent(padre, worldPositionStays: false);
        Assert.True(Vec3.Distance(new Vec3(15, 0, 0), hijo.Transform.Position) < 1e-4f);
        // Detaching keeps the world position; attaching again with worldPositionStays then has to
        // work back to the local (0, 0, 5).
        hijo.SetParent(null);
        Assert.True(Vec3.Distance(new Vec3(15, 0, 0), hijo.Transform.Position) < 1e-4f);
        hijo.SetParent(padre, worldPositionStays: true);
        Assert.True(Vec3.Distance(new Vec3(0, 0, 5), hijo.Transform.LocalPosition) < 1e-4f);
        // hijo is already below padre, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => padre.SetParent(hijo));
    }

    [Fact]
    public void LosComponentesSeBuscanPorTipo()
    {
        var motor = new Engine(_ => { });
        var raiz = motor.Scene.CreateObject("raiz");
        var hijo = motor.Scene.CreateObject("hijo", raiz);
        var luz = hijo.AddComponent<Light>();
        // GetComponent looks at the object alone; the search in children goes down the tree and
        // skips inactive objects unless asked.
        Assert.Null(raiz.GetComponent<Light>());
        Assert.Same(luz, raiz.GetComponentInChildren<Light>());
        Assert.Same(luz, motor.Scene.FindObjectOfType<Light>());
        hijo.SetActive(false);
        Assert.Null(raiz.GetComponentInChildren<Light>());
        Assert.Same(luz, raiz.GetComponentInChildren<Light>(includeInactive: true));
        // Layers are bits of a 32-bit mask, so 31 is the highest.
        Assert.Throws<ArgumentOutOfRangeException>(() => hijo.Layer = 32);
    }

    /// <summary>
    /// Each row pairs a name, shown when the case fails, with an action that must throw. Zero is
    /// refused for the step and the frame cap only: Frame(0) and Wait(0) are valid and used in
    /// other tests here.
    /// </summary>
    public static TheoryData<string, Action<Engine>> Rechazos => new()
    {
        { "paso fijo cero", m => m.Time.FixedDelta = 0f },
        { "paso fijo negativo", m => m.Time.FixedDelta = -0.01f },
        { "paso fijo NaN", m => m.Time.FixedDelta = float.NaN },
        { "paso fijo infinito", m => m.Time.FixedDelta = float.PositiveInfinity },
        { "escala negativa", m => m.Time.Scale = -1f },
        { "escala NaN", m => m.Time.Scale = float.NaN },
        { "cuadro máximo cero", m => m.Time.MaximumDelta = 0f },
        { "cuadro NaN", m => m.Frame(float.NaN) },
        { "espera negativa", _ => new Wait(-0.5f).ToString() },
        { "espera NaN", _ => new Wait(float.NaN).ToString() },
    };

    /// <summary>
    /// What would hang the loop (a step that never catches up), run time backwards or poison the
    /// clock with NaN is refused where it is set, and the clock keeps what it had.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rechazos))]
    public void ElRelojRechazaValoresQueColgaríanElBucle(string caso, Action<Engine> poner)
    {
        var (motor, c) = Motor();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => poner(motor));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), caso);
        // Exact comparison is fine, since these are stored values read back and not computed ones.
        Assert.Equal((0.01f, 1f, 0.25f), (motor.Time.FixedDelta, motor.Time.Scale, motor.Time.MaximumDelta));
        motor.Frame(0.05f);
        // 0.05 s still gives exactly 5 steps, so the refused call left nothing behind in the time
        // waiting to be stepped.
        Assert.Equal(5, c.pasos);
    }
}
