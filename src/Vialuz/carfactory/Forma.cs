namespace Vialuz;

/// <summary>
/// The shape numbers of one car type. Lengths in metres; "fraction" fields run along the car from
/// the front end (0) to the rear end (1); heights are above the ground the wheels stand on.
/// </summary>
public sealed record Forma
{
    /// <summary>Overall length.</summary>
    public float largo;
    /// <summary>Overall width of the body, without mirrors.</summary>
    public float ancho;
    /// <summary>Lowest height of the underside.</summary>
    public float despeje = 0.16f;
    public float radio = 0.33f;
    public float anchoLlanta = 0.24f;
    /// <summary>Front axle (fraction).</summary>
    public float ejeDel = 0.17f;
    /// <summary>Rear axle (fraction).</summary>
    public float ejeTras = 0.84f;
    /// <summary>End of the bonnet, foot of the windscreen (fraction).</summary>
    public float capo = 0.33f;
    /// <summary>Start of the roof, top of the windscreen (fraction).</summary>
    public float techoIni = 0.48f;
    /// <summary>End of the roof, top of the rear window (fraction).</summary>
    public float techoFin = 0.72f;
    /// <summary>Start of the boot lid, foot of the rear window (fraction).</summary>
    public float maletero = 0.86f;
    public float altoTrompa = 0.62f;
    public float altoCapo = 0.82f;
    public float altoTecho = 1.3f;
    public float altoMaletero = 0.95f;
    public float altoCola = 0.88f;
    /// <summary>Window sill height at the front; it rises 0.06 m towards the rear.</summary>
    public float cintura = 0.85f;
    /// <summary>How much the cabin narrows towards the roof, as a fraction of the half-width.</summary>
    public float estrechamiento = 0.16f;
    /// <summary>Radius of the curved lower body edge.</summary>
    public float redondeo = 0.12f;
    /// <summary>Length over which the plan view curves in at each end.</summary>
    public float puntaPlanta = 0.45f;
    /// <summary>Rear-wheel hip bulge, as a fraction of the half-width.</summary>
    public float cadera;
    /// <summary>Rear wing and two exhaust tips.</summary>
    public bool aleron;
    public bool letreroTaxi;
    /// <summary>Bus glazing: a row of side windows, glass beside the windscreen, destination board.</summary>
    public bool ventanasBus;
}
