namespace Vialuz;

/// <summary>
/// Harness scenes among the traffic, for pictures (never for a player): a camera that goes along
/// with a traffic vehicle of a chosen type, and a vehicle of a chosen type standing in the player's
/// lane some way ahead, to be driven into. Reads the manager's list after its first check.
/// </summary>
public sealed class ArnesTrafico : Component
{
    public Trafico? trafico;
    public Carro? carro;
    /// <summary>Type to follow with the camera on this object, and the offset in its frame (right, up, forward, m).</summary>
    public int? seguir;
    public Vec3 desfase = new(4f, 3f, 16f);
    /// <summary>Type to stand ahead of the player's car, and how far, m.</summary>
    public int? parado;
    public float metros = 90f;

    Vehiculo? seguido;
    bool puesto;
    Quat rumbo = Quat.Identity;

    protected override void LateUpdate()
    {
        var t = trafico;
        if (t == null || t.Lista.Count == 0 || carro == null) return;
        Vec3 j = carro.Transform.Position;
        if (parado is int tipo && !puesto)
        {
            puesto = true;
            var v = Cercano(t, tipo, j);
            var m = t.mundo!;
            int k = m.Cercano(j.X, j.Z);
            Vec3 f = Vec3.Transform(Vec3.UnitZ, carro.Transform.Rotation);
            int sentido = Vec3.Dot(f, m.Direccion(k)) >= 0f ? 1 : -1;
            float carril = Vec3.Dot(j - m.via[k], m.Lado(k));
            if (v != null)
            {
                v.Reiniciar(2f * m.Indice(k + sentido * Mathx.RoundToInt(metros / 2f)), carril, sentido, 0f);
                seguido = seguir == tipo ? v : null;
            }
        }
        if (seguir is not int cual) return;
        seguido ??= Cercano(t, cual, j);
        if (seguido == null) return;
        Vec3 p = seguido.Posicion;
        // Its heading while it drives; once loose it tumbles, and the camera keeps the last one.
        if (!seguido.suelto) rumbo = Quat.CreateFromAxisAngle(Vec3.UnitY, Mathx.Yaw(seguido.rb!.Rotation) * Mathx.Deg2Rad);
        Transform.Position = p + Vec3.Transform(desfase, rumbo);
        Transform.Rotation = Mathx.LookRotation(p + new Vec3(0f, 1f, 0f) - Transform.Position, Vec3.UnitY);
    }

    static Vehiculo? Cercano(Trafico t, int tipo, Vec3 j)
    {
        Vehiculo? mejor = null;
        foreach (var v in t.Lista)
            if (v.tipo == tipo && (mejor == null || Vec3.Distance(v.Posicion, j) < Vec3.Distance(mejor.Posicion, j))) mejor = v;
        return mejor;
    }
}
