namespace Vialuz;

/// <summary>
/// The sound's volume: the stored preference "volumen" (0 … 1, 1 when absent), − and + (as the
/// keyboard's layout types them, or the keypad's) in steps of 10 %, and the pause menu's
/// VOLUMEN entry. Each change is saved at once and shown for a moment at the top left.
/// </summary>
public sealed class Volumen : Component
{
    public const string Clave = "volumen";
    public const int PasoTecla = 10, PasoMenu = 25;

    /// <summary>The volume in percent, 0..100; kept across scene reloads.</summary>
    public static int porcentaje = 100;

    static int textoDe = -1;
    static string texto = "";

    Aviso? aviso;
    /// <summary>The notice this put up last.</summary>
    string? puesto;

    protected override void Awake()
    {
        porcentaje = Leer();
        Engine.Audio.Volume = porcentaje / 100f;
    }

    protected override void Start() => aviso = GetComponent<Aviso>();

    protected override void Update()
    {
        var e = Engine.Input;
        bool bajar = e.GetKeyDown(Key.KeypadSubtract), subir = e.GetKeyDown(Key.KeypadAdd);
        foreach (char c in e.Typed)
        {
            if (c == '-' || c == '−') bajar = true;
            else if (c == '+') subir = true;
        }
        if (bajar != subir)
        {
            Poner(porcentaje + (subir ? PasoTecla : -PasoTecla));
            if (aviso != null)
            {
                aviso.texto = puesto = Texto();
                aviso.restante = Aviso.Segundos;
            }
        }
        // Changed meanwhile from the pause menu: the notice still up follows.
        else if (aviso is { restante: > 0f } && puesto != null && ReferenceEquals(aviso.texto, puesto) && puesto != Texto())
            aviso.texto = puesto = Texto();
        Engine.Audio.Volume = porcentaje / 100f;
    }

    /// <summary>The stored volume in percent; a value out of range is brought in, anything unreadable is 100.</summary>
    public static int Leer()
    {
        float v;
        try { v = Preferences.Shared.GetFloat(Clave, 1f); }
        catch (Exception) { return 100; }
        return Porcentaje(v);
    }

    /// <summary>A stored value as a percentage: 0..1 scaled and rounded, out of range clamped, not a number 100.</summary>
    public static int Porcentaje(float v) => float.IsFinite(v) ? Mathx.RoundToInt(Mathx.Clamp01(v) * 100f) : 100;

    /// <summary>Sets and saves the volume, in percent (clamped to 0..100).</summary>
    public static void Poner(int nuevo)
    {
        porcentaje = Math.Clamp(nuevo, 0, 100);
        try
        {
            var p = Preferences.Shared;
            p.SetFloat(Clave, porcentaje / 100f);
            p.Save();
        }
        catch (Exception) { }
    }

    /// <summary>The pause menu's entry: down a quarter each time, and from silence back to full.</summary>
    public static void Ciclo() => Poner(porcentaje > 0 ? (porcentaje - 1) / PasoMenu * PasoMenu : 100);

    /// <summary>"VOLUMEN 80 %"; made again only when the volume changes.</summary>
    public static string Texto()
    {
        if (textoDe != porcentaje)
        {
            textoDe = porcentaje;
            texto = "VOLUMEN " + porcentaje.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
        return texto;
    }
}
