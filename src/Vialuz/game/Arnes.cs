namespace Vialuz;

/// <summary>
/// What a test or screenshot harness asked for on the command line: a map that overrides the
/// stored one for this run only, a fixed camera pose, and scripted input. Empty for a player.
/// </summary>
public static class Arnes
{
    /// <summary>Map for this run, never written to the preferences.</summary>
    public static string? Mapa;

    /// <summary>Camera position and its heading and pitch in degrees, or none.</summary>
    public static (Vec3 posicion, float rumbo, float cabeceo)? Vista;

    /// <summary>Scripted input by frame number: clicks at a screen point, keys held, let go or tapped.</summary>
    public static readonly List<(int cuadro, Accion accion)> Guion = new();

    public enum Tipo { Clic, Sostener, Soltar, Tocar }

    public readonly record struct Accion(Tipo tipo, Key tecla, Vec2 punto);

    static readonly HashSet<Key> sostenidas = new();
    static readonly List<Key> tocadas = new();
    static Vec2? raton;
    static int ratonHasta = -1;

    /// <summary>
    /// "N:clic X Y", "N:+Tecla", "N:-Tecla" or "N:toca Tecla", separated by ';'. A click holds the
    /// mouse button for frame N and lets go at N + 1; a tap holds a key for frame N only.
    /// </summary>
    public static void LeerGuion(string s)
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
            Guion.Add((n, a));
        }
    }

    static float Numero(string s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : throw new ArgumentException($"Número no válido en el guion: {s}");

    static Key Tecla(string s) =>
        Enum.TryParse(s, ignoreCase: false, out Key k) && Enum.IsDefined(k) && k != Key.None
            ? k : throw new ArgumentException($"Tecla desconocida en el guion: {s}");

    /// <summary>Puts this frame's scripted input over what the window read.</summary>
    public static void Aplicar(Engine motor)
    {
        if (Guion.Count == 0) return;
        int cuadro = motor.Time.FrameCount + 1;
        var entrada = motor.Input;
        foreach (var k in tocadas) entrada.SetKey(k, false);
        tocadas.Clear();
        foreach (var (n, a) in Guion)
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
}
