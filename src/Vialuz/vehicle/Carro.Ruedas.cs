namespace Vialuz;

public sealed partial class Carro
{
    protected override void LateUpdate() => Ruedas(Time.Delta);

    /// <summary>
    /// Moves the model's wheels to the physics wheels after a frame: up and down with the springs,
    /// the front ones turned by the steering, and every one spun as fast as it rolls.
    /// </summary>
    public void Ruedas(float dt)
    {
        var m = modelo;
        if (m == null) return;
        for (int i = 0; i < 4; i++)
        {
            var w = ruedas[i];
            var rueda = m.ruedas[i];
            if (w == null || rueda == null) continue;
            w.GetWorldPose(out Vec3 pos, out _);
            rueda.Position = pos;
            rueda.LocalRotation = Mathx.Euler(0f, i < 2 ? giroActual : 0f, 0f);
            // rpm × 6 is degrees a second; the remainder keeps the sign, so backwards runs to −360.
            vueltas[i] = (vueltas[i] + w.Rpm * 6f * dt) % 360f;
            if (m.giros[i] is { } giro) giro.LocalRotation = Mathx.Euler(vueltas[i], 0f, 0f);
        }
    }

    /// <summary>Places the car at a new pose, at rest, in first gear at idle.</summary>
    public void Poner(Vec3 pos, Quat rot)
    {
        // Wheels and all: a wheel that kept its last ground hit would have the car's own aids
        // pull against a spring stretched from the place it left.
        rb!.Teleport(pos, rot);
        marcha = 1;
        parado = 0f;
        rpm = rpmRalenti;
    }
}
