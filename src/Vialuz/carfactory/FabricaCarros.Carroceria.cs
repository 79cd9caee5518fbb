/*
 * Builds the lofted car body from the proportions in a Forma, which Crear then hangs on the car's
 * root. Position along the car is u, from 0 at the nose to 1 at the tail, and z = L/2 - u*L, so
 * the front faces +Z. Small local functions give the roof line, belt, underside and half width at
 * any u, and Seccion combines them. The loft must come first, then caps and winding, then the
 * boxes, because later steps find ring vertices by index through Idx and all of them append to one
 * Constructor.
 */
namespace Vialuz;

public static partial class FabricaCarros
{
    /// <summary>Vertices per body section.</summary>
    public const int N = 18;
    /// <summary>Sections from the front end to the rear end.</summary>
    public const int Secciones = 96;

    /// <summary>The profile point a ring vertex carries: the right half, then the left half mirrored.</summary>
    public static int MediaSeccion(int k) => k < 10 ? k : N - k;

    /// <summary>Index of ring vertex k of section s in a body that starts at vertex <paramref name="base0"/>.</summary>
    public static int Idx(int base0, int s, int k) => base0 + N * s + k % N;

    /// <summary>
    /// The body of a car: a tube lofted through 96 sections, capped at both ends, with paint, glass
    /// and plastic by zone, and small boxes for the lights, mirrors, grille, bumpers, plates and extras.
    /// </summary>
    public static Mesh Carroceria(Forma f)
    {
        float L = f.largo;
        var cons = new Constructor();
        var v = cons.v;
        var uv = cons.uv;
        int base0 = v.Count;

        // Height of the top outline at u. The tests run front to back, so capo, techoIni, techoFin
        // and maletero must be in ascending order. The roof's sine term is zero at both ends and
        // adds 2.5 cm in the middle, so the roof meets its neighbours without a step.
        float Arriba(float u)
        {
            if (u < f.capo) return f.altoTrompa + Mathx.Clamp01(MathF.Sin(u / f.capo * MathF.PI / 2)) * (f.altoCapo - f.altoTrompa);
            if (u < f.techoIni) return f.altoCapo + Suave(f.capo, f.techoIni, u) * (f.altoTecho - f.altoCapo);
            if (u < f.techoFin) return f.altoTecho + 0.025f * MathF.Sin(MathF.PI * (u - f.techoIni) / (f.techoFin - f.techoIni));
            if (u < f.maletero) return f.altoTecho + Suave(f.techoFin, f.maletero, u) * (f.altoMaletero - f.altoTecho);
            return f.altoMaletero + Suave(f.maletero, 1, u) * (f.altoCola - f.altoMaletero);
        }

        float Cintura(float u, float top) => MathF.Min(top, f.cintura + 0.06f * u);

        // Half width in plan. Within puntaPlanta metres of either end it follows a quarter ellipse
        // from full width down to 80% at the tip. A puntaPlanta of 0 returns early, before the
        // division.
        float MedioAncho(float u)
        {
            float e = MathF.Min(u, 1 - u) * L;
            if (e >= f.puntaPlanta) return f.ancho / 2;
            float w = 1 - e / f.puntaPlanta;
            return f.ancho / 2 * (0.8f + 0.2f * MathF.Sqrt(1 - w * w));
        }

        float Fondo(float u)
        {
            // The underside sits at despeje except over the axles, where it rises along a circle 6
            // cm larger than the wheel and centred at wheel height. With radio 0.33, r is 0.39 and
            // the arch peaks at 0.33 + 0.97 * 0.39 = 0.71 m.
            float y = f.despeje;
            float r = f.radio + 0.06f;
            foreach (float eje in (ReadOnlySpan<float>)[f.ejeDel, f.ejeTras])
            {
                float d = u * L - eje * L;
                if (MathF.Abs(d) < r) y = MathF.Max(y, f.radio + 0.97f * MathF.Sqrt(r * r - d * d));
            }
            return y;
        }

        void Redondear(float u, ref float top, ref float belt, ref float bot, ref float hw)
        {
            if (f.cadera > 0)
            {
                // A bell curve centred on the rear axle widens the hips; at 0.09 of the length
                // away, about 37% of the extra width is left.
                float q = (u - f.ejeTras) / 0.09f;
                hw *= 1 + f.cadera * MathF.Exp(-q * q);
            }
            // The last 0.32 m of each end is drawn in towards the section's mid height. At the tip
            // r is 0, leaving 62% of the upper half, 80% of the lower half and 86% of the width;
            // the belt is then held at or below the lowered top.
            float e = MathF.Min(u, 1 - u) * L;
            if (e >= 0.32f) return;
            float m = (top + bot) / 2;
            float w = 1 - e / 0.32f;
            float r = MathF.Min(1, MathF.Sqrt(1 - w * w));
            top = m + Mathx.Lerp(0.62f, 1, r) * (top - m);
            bot = m - Mathx.Lerp(0.8f, 1, r) * (m - bot);
            belt = MathF.Min(belt, top);
            hw = Mathx.Lerp(0.86f, 1, r) * hw;
        }

        (float top, float belt, float bot, float hw) Seccion(float u)
        {
            float top = Arriba(u);
            float belt = Cintura(u, top);
            float hw = MedioAncho(u);
            // The underside stays at least 10 cm below the belt, so a tall wheel arch cannot turn
            // the section inside out. This comes before the rounding, which needs all four values.
            float bot = MathF.Min(Fondo(u), belt - 0.1f);
            Redondear(u, ref top, ref belt, ref bot, ref hw);
            return (top, belt, bot, hw);
        }

        // 1. Sections.
        Span<Vec2> p = stackalloc Vec2[10];
        var cabina = new bool[Secciones];
        for (int i = 0; i < Secciones; i++)
        {
            float u = i / (float)(Secciones - 1);
            var (top, belt, bot, hw) = Seccion(u);
            // Measures how much cabin stands above the belt: 0 up to 5 cm, 1 from 35 cm. It blends
            // the upper points from a bonnet shape to a window shape, and above 0.5, about 20 cm,
            // the section counts as cabin.
            float g = Mathx.Clamp01((top - belt - 0.05f) / 0.3f);
            // The lower corner radius is capped at 40% of the flank's height, so point 3 stays
            // below the belt even over a wheel arch.
            float rr = MathF.Min(f.redondeo, 0.4f * (belt - bot));
            float y3 = bot + rr;
            float w7 = hw * Mathx.Lerp(0.95f, 1 - f.estrechamiento, g);
            p[0] = new(0, bot);
            p[1] = new(hw - rr, bot);
            p[2] = new(hw - 0.3f * rr, bot + 0.3f * rr);
            p[3] = new(hw, bot + rr);
            p[4] = new(hw, y3 + 0.85f * (belt - y3));
            p[5] = new(0.985f * hw, belt);
            p[6] = new(Mathx.Lerp(0.93f, 0.96f, g) * hw, belt + 0.03f + 0.05f * (top - belt) * (1 - g));
            p[7] = new(w7, Mathx.Lerp(belt + 0.75f * (top - belt), top - 0.07f, g));
            p[8] = new(Mathx.Lerp(0.6f, 0.82f, g) * w7, top);
            p[9] = new(0, top + 0.015f);
            float z = L / 2 - u * L;
            // Points 0 to 9 climb the right side from bottom centre to top centre, then 8 to 1
            // come down the left. The two centre points are not doubled, which gives exactly N =
            // 18 vertices in the order MediaSeccion expects.
            for (int j = 0; j <= 9; j++) { v.Add(new Vec3(p[j].X, p[j].Y, z)); uv.Add(new Vec2(j / 10f, u)); }
            for (int j = 8; j >= 1; j--) { v.Add(new Vec3(-p[j].X, p[j].Y, z)); uv.Add(new Vec2(j / 10f, u)); }
            cabina[i] = g > 0.5f;
        }

        // 2. Strips between neighbouring sections, each with the material of the zone it lies in.
        for (int s = 0; s < Secciones - 1; s++)
        {
            float c = (s + 0.5f) / (Secciones - 1);
            bool parabrisas = f.capo + 0.01f < c && c < f.techoIni;
            bool luneta = f.techoFin < c && c < f.maletero - 0.01f;
            bool techo = f.techoIni <= c && c <= f.techoFin;
            bool puntas = c < 0.06f || c > 0.94f;
            bool enCabina = cabina[s] && cabina[s + 1];
            bool pilar = false;
            if (techo)
            {
                // Pillars interrupt the side glass over the first and last 5% of the roof and
                // around 48% of it. A bus has one at the start of each ninth instead: q = 0.5
                // gives nq = 4.5, fraction 0.5, so glass.
                float q = (c - f.techoIni) / MathF.Max(0.01f, f.techoFin - f.techoIni);
                if (q < 0.05f || q > 0.95f) pilar = true;
                else if (f.ventanasBus) { float nq = 9 * q; pilar = nq - MathF.Floor(nq) < 0.08f; }
                else pilar = MathF.Abs(q - 0.48f) < 0.035f;
            }
            int A = base0 + N * s, B = base0 + N * (s + 1);
            for (int k = 0; k < N; k++)
            {
                // The lower profile point of the strip names its band, the same on both sides: k =
                // 17 joins points 1 and 0, giving 0. Band 6 is the side window and 7 and 8 are the
                // top, which is glass only at the windscreen and rear window.
                int d = Math.Min(MediaSeccion(k), MediaSeccion((k + 1) % N));
                int sub = d switch
                {
                    0 or 1 => Plastico,
                    2 => puntas ? Plastico : Pintura,
                    3 or 4 or 5 => Pintura,
                    6 => enCabina && techo && !pilar ? Vidrio
                        : enCabina && (parabrisas || luneta) ? (f.ventanasBus ? Vidrio : Pintura)
                        : Pintura,
                    _ => enCabina && (parabrisas || luneta) ? Vidrio : Pintura,
                };
                int o = k % N, n = (k + 1) % N;
                Constructor.Tri(cons.t[sub], A + o, B + o, A + n);
                Constructor.Tri(cons.t[sub], A + n, B + o, B + n);
            }
        }

        // 3. End caps: a fan around each end section's average, on copies of its ring.
        for (int extremo = 0; extremo < 2; extremo++)
        {
            int s = extremo == 0 ? 0 : Secciones - 1;
            Vec3 centro = Vec3.Zero;
            for (int k = 0; k < N; k++) centro += v[Idx(base0, s, k)];
            int C = v.Count;
            v.Add(centro / N); uv.Add(Vec2.Zero);
            // The cap's ring copies follow its centre directly, at C + 1 to C + N, and the fan
            // below relies on that order.
            for (int k = 0; k < N; k++) { v.Add(v[Idx(base0, s, k)]); uv.Add(Vec2.Zero); }
            for (int m = 0; m < N; m++)
            {
                int a = C + 1 + m, b = C + 1 + (m + 1) % N;
                // The two ends face opposite ways, so their fans wind oppositely, each matching
                // the strips it touches.
                if (extremo == 0) Constructor.Tri(cons.t[Pintura], C, a, b);
                else Constructor.Tri(cons.t[Pintura], C, b, a);
            }
        }

        // 4. Make sure the flank faces out; if the ring ran the other way, turn every triangle.
        {
            // One flank triangle decides for all, which works only because strips and caps share
            // one winding. Boxes must be added after this, since Caja orients its own faces and a
            // swap here would turn them too.
            Vec3 P = v[Idx(base0, 49, 3)], Q = v[Idx(base0, 48, 3)], R = v[Idx(base0, 48, 4)];
            if ((P.Y - Q.Y) * (R.Z - Q.Z) - (P.Z - Q.Z) * (R.Y - Q.Y) < 0)
                foreach (var lista in cons.t)
                    for (int i = 0; i + 2 < lista.Count; i += 3)
                        (lista[i + 1], lista[i + 2]) = (lista[i + 2], lista[i + 1]);
        }

        // 5. Lights, mirrors, grille, bumpers, plates and the type's extras.
        var (top0, _, bot0, hw0) = Seccion(0);
        // Bumpers, grille and plates take their size from the rounded end sections, while the
        // lamps use sections 3% further in, where the body is fuller.
        var (top1, _, bot1, hw1) = Seccion(1);
        var (topA, _, _, hwA) = Seccion(0.03f);
        var (topB, _, _, hwB) = Seccion(0.97f);
        Quat RotX(float grados) => Mathx.Euler(grados, 0, 0);
        // Mirrors sit just ahead of the roof's start, but never forward of the bonnet's end.
        float espejo = MathF.Max(f.capo, f.techoIni - 0.04f);
        for (int lado = -1; lado <= 1; lado += 2)
        {
            cons.Caja(Faro, new Vec3(0.68f * lado * hwA, bot0 + 0.82f * (topA - bot0), L / 2 - 0.03f), new Vec3(0.42f * hwA, 0.09f, 0.16f), RotX(-18));
            cons.Caja(Stop, new Vec3(0.68f * lado * hwB, bot1 + 0.8f * (topB - bot1), -L / 2 + 0.03f), new Vec3(0.45f * hwB, 0.08f, 0.14f), RotX(14));
            cons.Caja(Pintura, new Vec3(lado * (MedioAncho(espejo) + 0.07f), Cintura(espejo, Arriba(espejo)) + 0.1f, L / 2 - espejo * L),
                new Vec3(0.12f, 0.09f, 0.16f), Quat.Identity);
        }
        cons.Caja(Plastico, new Vec3(0, (top0 + bot0) / 2, L / 2), new Vec3(0.9f * hw0, 0.32f * (top0 - bot0), 0.05f), Quat.Identity);
        cons.Caja(Plastico, new Vec3(0, bot0 + 0.04f, L / 2 - 0.02f), new Vec3(1.7f * hw0, 0.08f, 0.08f), Quat.Identity);
        // The plate material is flipped so the rear plate reads; the front box is turned half a
        // turn about the car's length (the same box) so its plate reads too.
        cons.Caja(Placa, new Vec3(0, bot0 + 0.22f * (top0 - bot0), L / 2 + 0.03f), new Vec3(0.34f, 0.11f, 0.02f), Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI));
        cons.Caja(Placa, new Vec3(0, bot1 + 0.45f * (top1 - bot1), -L / 2 - 0.03f), new Vec3(0.34f, 0.11f, 0.02f), Quat.Identity);
        cons.Caja(Plastico, new Vec3(0, bot1 + 0.05f, -L / 2 + 0.01f), new Vec3(1.6f * hw1, 0.1f, 0.08f), Quat.Identity);
        if (f.aleron)
        {
            // The spoiler and its two posts share the station at 94% of the length, so they must
            // move together.
            float zAla = L / 2 - 0.94f * L, ancho94 = MedioAncho(0.94f), alto94 = Arriba(0.94f);
            cons.Caja(Pintura, new Vec3(0, alto94 + 0.12f, zAla), new Vec3(1.7f * ancho94, 0.03f, 0.22f), RotX(-6));
            foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
                cons.Caja(Plastico, new Vec3(x * ancho94, alto94 + 0.05f, zAla), new Vec3(0.03f, 0.12f, 0.12f), Quat.Identity);
            float ancho99 = MedioAncho(0.99f);
            foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
                cons.Caja(Cromo, new Vec3(x * ancho99, f.despeje + 0.08f, -L / 2 - 0.02f), new Vec3(0.09f, 0.07f, 0.12f), Quat.Identity);
        }
        if (f.letreroTaxi)
        {
            float m = (f.techoIni + f.techoFin) / 2;
            cons.Caja(Faro, new Vec3(0, Arriba(m) + 0.09f, L / 2 - m * L), new Vec3(0.62f, 0.16f, 0.24f), Quat.Identity);
        }
        if (f.ventanasBus)
            cons.Caja(Stop, new Vec3(0, f.altoTecho - 0.18f, 0.48f * L), new Vec3(0.6f * f.ancho, 0.2f, 0.06f), Quat.Identity);

        // At most 18 boxes of 24 vertices join 1728 loft and 38 cap vertices: 2198, well within
        // the mesh's 16-bit indices.
        return cons.Malla();
    }
}
