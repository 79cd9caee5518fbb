namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>Seconds of game time between two captures of the reflection probe.</summary>
    public const float PeriodoReflejo = 1.2f;
    /// <summary>How far above the player's car the probe stands.</summary>
    public const float AlturaReflejo = 1.5f;

    /// <summary>
    /// The car's paint reflects what is around it now, not what stood around the probe at build:
    /// every so often the probe jumps above the player and captures again (a face per frame).
    /// </summary>
    protected override void Update()
    {
        var carro = jugador;
        var sonda = mundo?.reflejos;
        if (carro == null || sonda == null) return;
        float ahora = Time.Now;
        if (ahora <= proximoReflejo) return;
        proximoReflejo = ahora + PeriodoReflejo;
        sonda.Transform.Position = carro.Transform.Position + Vec3.UnitY * AlturaReflejo;
        sonda.RenderProbe();
    }
}
