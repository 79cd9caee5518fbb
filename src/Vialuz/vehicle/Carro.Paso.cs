namespace Vialuz;

public sealed partial class Carro
{
    /// <summary>Brake torque per wheel that holds a car on the start line, N·m.</summary>
    const float FrenoLinea = 8000f;

    /// <summary>Below this speed over the ground, m/s, the car counts as standing still for the gearbox.</summary>
    const float RapidezQuieto = 1f;
    /// <summary>Standing still this long, s, in a gear above first drops it to first.</summary>
    const float SegundosQuieto = 0.3f;
    /// <summary>Seconds the car has stood still, for the gearbox.</summary>
    float parado;

    /// <summary>The charge ran out while the nitro button was held; set until it is let go.</summary>
    public bool nitroAgotado;

    protected override void FixedUpdate()
    {
        if (rb != null && !rb.IsKinematic) Avanzar(Time.FixedDelta);
    }

    /// <summary>One physics step of the car as the engine runs it: a car that has left the world goes back to the road, any other drives.</summary>
    public void Avanzar(float dt)
    {
        if (!Vigilar()) Paso(dt);
    }

    /// <summary>
    /// The drive model for one physics step: gear, engine speed, shifts, nitro, wheel torques and
    /// brakes, steering, aerodynamics, the driving aids and the check for a car on its side.
    /// </summary>
    public void Paso(float dt)
    {
        var cuerpo = rb!;
        // The physics pose: the transform holds the pose drawn between steps.
        Quat q = cuerpo.Rotation;
        Vec3 adelante = Vec3.Transform(Vec3.UnitZ, q);
        Vec3 arriba = Vec3.Transform(Vec3.UnitY, q);

        // Velocity before any force of this step.
        Vec3 vel = cuerpo.Velocity;
        velocidad = Vec3.Dot(vel, adelante);

        // Held on the start line: the engine revs with the pedal, the wheels stay braked.
        if (bloqueado)
        {
            acelerando = acelerador;
            marcha = 1;
            rpm += Mathx.Approach(6f, dt) * (rpmRalenti + acelerador * (rpmMax - rpmRalenti) * 0.85f - rpm);
            for (int i = 0; i < 4; i++)
            {
                var w = ruedas[i]!;
                w.MotorTorque = 0f;
                w.BrakeTorque = FrenoLinea;
                enSuelo[i] = w.IsGrounded;
                derrape[i] = 0f;
            }
            return;
        }

        // Gear and direction: the brake held at a standstill backs up, the accelerator goes forward again.
        if (marcha >= 1)
        {
            if (freno > 0.1f && acelerador < 0.1f && velocidad < 0.7f) marcha = -1;
        }
        else if (acelerador > 0.1f && velocidad > -0.7f) marcha = 1;
        bool atras = marcha < 0;
        float relacion = atras ? -reversa : marchas[marcha - 1];
        float gas = atras ? freno : acelerador;
        float frenada = atras ? acelerador : freno;

        float rapidez = vel.Length();

        // The engine as the driven wheels turn it.
        float suma = 0f;
        int motrices = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!Motriz(i)) continue;
            suma += ruedas[i]!.Rpm;
            motrices++;
        }
        float rpmRuedas = MathF.Abs(relacion * diferencial * (motrices > 0 ? suma / motrices : 0f));

        // Target engine speed: first and reverse slip the clutch to launch.
        float arranque = marcha == 1 || marcha == -1 ? gas * 3200f + rpmRalenti : rpmRalenti;
        float objetivo;
        if (cambiando > 0f)
        {
            cambiando -= dt;
            objetivo = MathF.Max(rpmRalenti, rpmRuedas);
        }
        else objetivo = MathF.Max(rpmRalenti, MathF.Min(MathF.Max(arranque, rpmRuedas), rpmMax + 150f));

        // The engine eases to its target with a time constant of 1/14 s.
        rpm += Mathx.Approach(14f, dt) * (objetivo - rpm);

        // Automatic gearbox, one gear at a time. Wheels spinning on a car that is not moving (nose
        // against a wall) never shift it up, and a car held still drops straight back to first.
        bool quieto = rapidez < RapidezQuieto;
        parado = quieto ? parado + dt : 0f;
        if (marcha > 1 && parado >= SegundosQuieto)
        {
            marcha = 1;
            cambiando = 0.12f;
        }
        if (marcha >= 1 && cambiando <= 0f)
        {
            if (rpmRuedas > 0.93f * rpmMax && marcha < marchas.Length && gas > 0.1f && !quieto)
            {
                marcha++;
                cambiando = 0.2f;
            }
            else if (marcha != 1 && rpmRuedas < 0.62f * rpmTorqueMax)
            {
                marcha--;
                cambiando = 0.12f;
            }
        }

        // Nitro burns only in a forward gear; it refills otherwise. Once burnt out it waits for
        // the button to be let go, or the first drop of refill would light it again every other step.
        if (!nitro) nitroAgotado = false;
        if (nitro && !nitroAgotado && nitroCarga > 0f && gas > 0.2f)
        {
            usandoNitro = marcha > 0;
            nitroCarga += usandoNitro ? -dt / nitroDuracion : dt / 35f;
        }
        else
        {
            usandoNitro = false;
            nitroCarga += dt / 35f;
        }
        if (usandoNitro && nitroCarga <= 0f) nitroAgotado = true;
        nitroCarga = Mathx.Clamp01(nitroCarga);

        // Shift cut and rev limiter.
        acelerando = cambiando > 0f ? 0f : rpm < rpmMax ? gas : 0f;

        // Drive torque for the driven wheels, N·m: 0.86 of the engine's survives the gearbox and differential.
        float par = relacion * diferencial * acelerando * Curva(rpm) * torqueMax * (usandoNitro ? 1f + nitroExtra : 1f) * 0.86f;

        // The handbrake takes grip from the rear tyres quickly and gives it back slowly.
        agarreTrasero = frenoDeMano
            ? Mathx.MoveTowards(agarreTrasero, 0.6f, 4f * dt)
            : Mathx.MoveTowards(agarreTrasero, 1f, 1.2f * dt);

        // Off both pedals the engine holds the car back: hard near a standstill, so it stops, gently above.
        bool sinPedal = frenada < 0.05f && gas < 0.05f;
        float retencion = rapidez < 1.5f ? 300f : 70f;

        // Each wheel: contact, slip, torque, brake.
        for (int i = 0; i < 4; i++)
        {
            var w = ruedas[i]!;
            bool delantera = i < 2;
            bool suelo = w.GetGroundHit(out var golpe);
            enSuelo[i] = suelo;
            if (suelo) contacto[i] = golpe.Point;
            else
            {
                Vec3 centro = cuerpo.Position + Vec3.Transform(w.Transform.LocalPosition, q);
                contacto[i] = centro - arriba * (w.SuspensionDistance + w.Radius);
            }
            derrape[i] = suelo ? MathF.Max(1.6f * MathF.Abs(golpe.SidewaysSlip), MathF.Abs(golpe.ForwardSlip)) : 0f;

            bool motriz = Motriz(i);
            float e = motriz ? par * Reparto(i) : 0f;
            if (ayudas && suelo && motriz)
            {
                // Traction control: the torque fades out between 0.3 and 0.7 of wheelspin.
                float s = e < 0f ? -golpe.ForwardSlip : golpe.ForwardSlip;
                if (s > 0.3f) e *= Mathx.Clamp01(1f - 2.5f * (MathF.Abs(golpe.ForwardSlip) - 0.3f));
            }
            w.MotorTorque = Sano(e);

            float f = frenada * (delantera ? frenoDelantero : frenoTrasero);
            // Brake limiter: no more than the tyre can take at its load, so the wheels keep turning.
            if (ayudas && suelo) f = MathF.Min(f, golpe.Force * agarre * 1.25f * w.Radius * 1.1f);
            if (!delantera && frenoDeMano) f = MathF.Max(f, frenoMano);
            if (sinPedal) f = MathF.Max(f, retencion);
            w.BrakeTorque = Sano(f);

            if (!delantera) w.SidewaysFriction = Lateral(true, agarreTrasero);
        }

        // Steering, with a counter-steer that follows the way the car is really going.
        float meta = GiroMaximo * direccion;
        if (rapidez > 5f && ayudas && velocidad > 0f)
            meta += Math.Clamp(0.35f * AnguloDerrape(adelante, vel, arriba), -12f, 12f);
        giroActual = Mathx.MoveTowards(giroActual, meta, 140f * dt);
        if (!Finito(giroActual)) giroActual = 0f;
        ruedas[0]!.SteerAngle = giroActual;
        ruedas[1]!.SteerAngle = giroActual;

        // Anti-roll bars, front and rear.
        Estabilizar(0, 1);
        Estabilizar(2, 3);

        // Downforce, drag and the nitro's push. The downforce presses the car onto the road
        // through its tyres, so it is the share of the wheels touching: in the air it would be a
        // pull stronger than the drag, and a falling car would gain speed without end.
        int apoyos = 0;
        for (int i = 0; i < 4; i++) if (enSuelo[i]) apoyos++;
        Empujar(cuerpo, -arriba * (cargaAero * rapidez * rapidez * apoyos / 4f));
        Empujar(cuerpo, -vel * (rapidez * arrastre));
        if (usandoNitro) Empujar(cuerpo, adelante * (masa * 2.2f));

        // Yaw assist: the car turns at the rate its steering asks for, within the grip of the road.
        if (ayudas && rapidez > 4f && !frenoDeMano && (enSuelo[0] || enSuelo[1]) && (enSuelo[2] || enSuelo[3]))
        {
            // No more turn than 1.15 g of sideways pull allows: 1.15 × 9.81 = 11.2815 m/s² over the speed.
            float limite = 11.2815f / rapidez;
            float deseado = Math.Clamp(velocidad / batalla * MathF.Tan(giroActual * Mathx.Deg2Rad), -limite, limite);
            float actual = Vec3.Dot(cuerpo.AngularVelocity, arriba);
            Vec3 giro = arriba * ((deseado - actual) * 4f);
            if (Finito(giro)) cuerpo.AddTorque(giro, ForceMode.Acceleration);
        }

        // Slow and on its side for long enough: put it back on its wheels.
        if (rapidez < 3f && Vec3.Dot(arriba, Vec3.UnitY) < 0.3f)
        {
            volcado += dt;
            if (volcado > 2.5f) Enderezar();
        }
        else volcado = 0f;

        Atasco(dt, rapidez, arriba, gas);
    }

    /// <summary>
    /// Degrees about <paramref name="eje"/> from the heading to the velocity, positive when the car
    /// moves to its right; 0 when either is too short to say.
    /// </summary>
    static float AnguloDerrape(Vec3 adelante, Vec3 vel, Vec3 eje)
    {
        float la = adelante.Length(), lv = vel.Length();
        if (la < 1e-5f || lv < 1e-5f) return 0f;
        float cos = Math.Clamp(Vec3.Dot(adelante, vel) / (la * lv), -1f, 1f);
        float angulo = MathF.Acos(cos) * Mathx.Rad2Deg;
        return Vec3.Dot(eje, Vec3.Cross(adelante, vel)) < 0f ? -angulo : angulo;
    }
}
