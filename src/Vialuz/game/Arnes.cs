using System.Globalization;

namespace Vialuz;

/// <summary>
/// What a test or screenshot harness asked for on the command line: a map that overrides the
/// stored one for this run only, a fixed camera pose, and a script for the player's pedals. Empty
/// for a player.
/// </summary>
public static class Arnes
{
    /// <summary>Map for this run, never written to the preferences.</summary>
    public static string? Mapa;

    /// <summary>Camera position and its heading and pitch in degrees, or none.</summary>
    public static (Vec3 posicion, float rumbo, float cabeceo)? Vista;

    /// <summary>Driver inputs from a game time on, in seconds, in order; or none.</summary>
    public static (float desde, string entradas)[]? Guion;

    /// <summary>
    /// "segundos:letras,…": from each time the letters say what is held. a accelerator, f brake,
    /// i left, d right, m handbrake, n nitro, p pause the game there (to photograph a moment).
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
                if ("afidmnp".IndexOf(c) < 0) throw new ArgumentException($"Entrada desconocida en --conducir: {c}");
            if (pasos.Count > 0 && t < pasos[^1].Item1) throw new ArgumentException($"Los tiempos de --conducir deben ir en orden: {parte}");
            pasos.Add((t, letras));
        }
        return pasos.ToArray();
    }

    /// <summary>Plays the script on the car it is added to, from the car's first frame.</summary>
    public sealed class Conductor : Component
    {
        float inicio = -1f;

        protected override void Update()
        {
            var guion = Guion;
            var carro = GetComponent<Carro>();
            if (guion == null || carro == null) return;
            if (inicio < 0f) inicio = Time.Now;
            float t = Time.Now - inicio;
            string letras = "";
            foreach (var (desde, entradas) in guion)
                if (t >= desde) letras = entradas;
            carro.acelerador = letras.Contains('a') ? 1f : 0f;
            carro.freno = letras.Contains('f') ? 1f : 0f;
            carro.direccion = (letras.Contains('d') ? 1f : 0f) - (letras.Contains('i') ? 1f : 0f);
            carro.frenoDeMano = letras.Contains('m');
            carro.nitro = letras.Contains('n');
            if (letras.Contains('p')) Time.Scale = 0f;
        }
    }
}
