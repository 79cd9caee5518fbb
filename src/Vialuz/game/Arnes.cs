using System.Globalization;

namespace Vialuz;

/// <summary>
/// What a test or screenshot harness asked for on the command line: a map that overrides the
/// stored one for this run only, a fixed camera pose, a script for the player's pedals, and
/// scripted clicks and keys. Empty for a player. One per run: the program reads it from the
/// command line and hands it to the game, which keeps it across scene reloads.
/// </summary>
public sealed class Arnes
{
    /// <summary>Map for this run, never written to the preferences.</summary>
    public string? Mapa;

    /// <summary>Camera position and its heading and pitch in degrees, or none.</summary>
    public (Vec3 posicion, float rumbo, float cabeceo)? Vista;

    /// <summary>No driving HUD or steering-choice screen: pictures of the world alone.</summary>
    public bool SinHud;

    /// <summary>An AI drives the player's car in every race (tests, smoke runs, demos); the keys still work the screens.</summary>
    public bool PilotoAutomatico;

    /// <summary>Map point (x, z) the player's car starts on the road nearest to, or none.</summary>
    public Vec2? Salida;

    /// <summary>
    /// A camera that goes along with the player's car at this offset (right, up, forward metres in
    /// the frame of the car's heading at the start), looking at the car: a side or rear view that
    /// does not swing round when the car slides. Or none.
    /// </summary>
    public Vec3? Junto;

    /// <summary>A camera going along with the traffic vehicle of this type nearest the player's car, at an offset in its frame (right, up, forward, m); or none.</summary>
    public (int tipo, Vec3 desfase)? Seguir;

    /// <summary>The traffic vehicle of this type nearest the player's car stands this many metres ahead of it in its lane, to be driven into; or none.</summary>
    public (int tipo, float metros)? Parado;

    /// <summary>Scripted input by frame number: clicks at a screen point, keys held, let go or tapped.</summary>
    public readonly List<(int cuadro, Accion accion)> Entradas = new();

    public enum Tipo { Clic, Sostener, Soltar, Tocar }

    public readonly record struct Accion(Tipo tipo, Key tecla, Vec2 punto);

    readonly HashSet<Key> sostenidas = new();
    readonly List<Key> tocadas = new();
    Vec2? raton;
    int ratonHasta = -1;

    /// <summary>
    /// "N:clic X Y", "N:+Tecla", "N:-Tecla" or "N:toca Tecla", separated by ';'. A click holds the
    /// mouse button for frame N and lets go at N + 1; a tap holds a key for frame N only.
    /// </summary>
    public void LeerEntradas(string s)
    {
        foreach (string parte in s.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dos = parte.IndexOf(':');
            if (dos <= 0 || !int.TryParse(parte.AsSpan(0, dos), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                throw new ArgumentException($"Paso de guion sin cuadro: {parte}");
            string[] p = parte[(dos + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Accion a = p switch
            {
                ["clic", var x, var y] => new Accion(Tipo.Clic, Key.None, new Vec2(Numero(x), Numero(y))),
                ["toca", var k] => new Accion(Tipo.Tocar, Tecla(k), default),
                [var k] when k.StartsWith('+') => new Accion(Tipo.Sostener, Tecla(k[1..]), default),
                [var k] when k.StartsWith('-') => new Accion(Tipo.Soltar, Tecla(k[1..]), default),
                _ => throw new ArgumentException($"Paso de guion no válido: {parte}"),
            };
            Entradas.Add((n, a));
        }
    }

    static float Numero(string s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : throw new ArgumentException($"Número no válido en el guion: {s}");

    static Key Tecla(string s) =>
        Enum.TryParse(s, ignoreCase: false, out Key k) && Enum.IsDefined(k) && k != Key.None
            ? k : throw new ArgumentException($"Tecla desconocida en el guion: {s}");

    /// <summary>Puts this frame's scripted input over what the window read.</summary>
    public void AplicarEntradas(Engine motor)
    {
        if (Entradas.Count == 0) return;
        int cuadro = motor.Time.FrameCount + 1;
        var entrada = motor.Input;
        foreach (var k in tocadas) entrada.SetKey(k, false);
        tocadas.Clear();
        foreach (var (n, a) in Entradas)
        {
            if (n != cuadro) continue;
            switch (a.tipo)
            {
                case Tipo.Clic: raton = a.punto; ratonHasta = cuadro; break;
                case Tipo.Sostener: sostenidas.Add(a.tecla); break;
                case Tipo.Soltar: sostenidas.Remove(a.tecla); entrada.SetKey(a.tecla, false); break;
                case Tipo.Tocar: tocadas.Add(a.tecla); break;
            }
        }
        foreach (var k in sostenidas) entrada.SetKey(k, true);
        foreach (var k in tocadas) entrada.SetKey(k, true);
        if (raton is { } punto)
        {
            entrada.MousePosition = punto;
            entrada.SetMouseButton(MouseButton.Left, cuadro == ratonHasta);
        }
    }

    /// <summary>Keeps the camera it is on at <see cref="desfase"/> from <see cref="carro"/>, facing it.</summary>
    public sealed class Acompanante : Component
    {
        public Carro? carro;
        /// <summary>Right, up and forward metres in the frame of the car's heading at the start.</summary>
        public Vec3 desfase;
        Quat rumbo;
        bool listo;

        protected override void LateUpdate()
        {
            if (carro == null) return;
            var t = carro.Transform;
            if (!listo)
            {
                rumbo = Quat.CreateFromAxisAngle(Vec3.UnitY, Mathx.Yaw(t.Rotation) * Mathx.Deg2Rad);
                listo = true;
            }
            Vec3 centro = t.Position + new Vec3(0f, 0.6f, 0f);
            Transform.Position = t.Position + Vec3.Transform(desfase, rumbo);
            Transform.Rotation = Mathx.LookRotation(centro - Transform.Position, Vec3.UnitY);
        }
    }

    /// <summary>Driver inputs from a game time on, in seconds, in order; or none.</summary>
    public (float desde, string entradas)[]? Guion;

    /// <summary>
    /// "segundos:letras,…": from each time the letters say what is held. a accelerator, f brake,
    /// i left, d right, m handbrake, n nitro, p pause the game there (to photograph a moment),
    /// v the autopilot drives (along the route among the traffic, see <see cref="Autopiloto"/>).
    /// </summary>
    public static (float, string)[] LeerGuion(string s)
    {
        var pasos = new List<(float, string)>();
        foreach (string parte in s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dos = parte.IndexOf(':');
            string cuando = dos < 0 ? parte : parte[..dos], letras = dos < 0 ? "" : parte[(dos + 1)..];
            if (!float.TryParse(cuando, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0)
                throw new ArgumentException($"Tiempo no válido en --conducir: {parte}");
            foreach (char c in letras)
                if ("afidmnpv".IndexOf(c) < 0) throw new ArgumentException($"Entrada desconocida en --conducir: {c}");
            if (pasos.Count > 0 && t < pasos[^1].Item1) throw new ArgumentException($"Los tiempos de --conducir deben ir en orden: {parte}");
            pasos.Add((t, letras));
        }
        return pasos.ToArray();
    }

    /// <summary>Plays <see cref="guion"/> on the car it is added to, from the car's first frame.</summary>
    public sealed class Conductor : Component
    {
        public (float desde, string entradas)[]? guion;
        float inicio = -1f;

        protected override void Update()
        {
            var carro = GetComponent<Carro>();
            if (guion == null || carro == null) return;
            if (inicio < 0f) inicio = Time.Now;
            float t = Time.Now - inicio;
            string letras = "";
            foreach (var (desde, entradas) in guion)
                if (t >= desde) letras = entradas;
            var piloto = GetComponent<Autopiloto>();
            if (letras.Contains('v'))
            {
                piloto ??= AddComponent<Autopiloto>();
                piloto.Enabled = true;
                if (letras.Contains('p')) Time.Scale = 0f;
                return;
            }
            if (piloto != null) piloto.Enabled = false;
            carro.acelerador = letras.Contains('a') ? 1f : 0f;
            carro.freno = letras.Contains('f') ? 1f : 0f;
            carro.direccion = (letras.Contains('d') ? 1f : 0f) - (letras.Contains('i') ? 1f : 0f);
            carro.frenoDeMano = letras.Contains('m');
            carro.nitro = letras.Contains('n');
            if (letras.Contains('p')) Time.Scale = 0f;
        }
    }
}
