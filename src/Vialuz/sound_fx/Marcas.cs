namespace Vialuz;

/// <summary>
/// The tyre marks of every car: one mesh, a ring of <see cref="Max"/> strip segments 0.26 m wide.
/// Each sliding wheel extends its own strip; when the ring is full the oldest segments go first.
/// A mark keeps the darkness it was laid with until its slot is used again. The mesh is drawn in
/// one call and, after each frame with new marks, re-sent over the slots that changed.
/// </summary>
public static class Marcas
{
    public const int Max = 1800;
    const float Ancho = 0.26f;

    /// <summary>The mark mesh; none until the first mark, none again once its object is gone.</summary>
    public static Mesh? malla { get; private set; }
    // The ring's object, held weakly: a scene let go without being destroyed (a finished test, a
    // tool) must not stay alive, whole world and all, until some other scene lays a mark.
    static WeakReference<GameObject>? objeto;
    /// <summary>World-space vertices and their colours, four per slot.</summary>
    static Vec3[] v = [];
    static Rgba32[] c = [];
    /// <summary>The edges of the track where slot k ends.</summary>
    static Vec3[] puntoIzq = [], puntoDer = [];

    /// <summary>Next slot to use; carries on across a rebuilt mesh.</summary>
    public static int siguiente { get; private set; }
    /// <summary>Vertices or colours changed since the last upload.</summary>
    public static bool sucio { get; private set; }
    /// <summary>Slots written since the last upload, from <see cref="primeroSucio"/> on, in ring order.</summary>
    static int primeroSucio, cuantosSucios;

    /// <summary>
    /// Adds a point to a strip in <paramref name="escena"/>: <paramref name="punto"/> the tyre's
    /// contact, <paramref name="lado"/> the car's right, <paramref name="intensidad"/> 0..1 how
    /// dark, <paramref name="anterior"/> the slot the strip ended at (−1 starts a strip). Answers
    /// the slot the strip now ends at, for the caller to pass back next time.
    /// </summary>
    public static int Agregar(Scene escena, Vec3 punto, Vec3 lado, float intensidad, int anterior)
    {
        // A reloaded (or another) scene builds its own ring; the old object went with its scene.
        if (malla == null || Objeto() is not { IsDestroyed: false } o || o.Scene != escena) Crear(escena);
        Vec3 p = punto + new Vec3(0f, 0.025f, 0f);
        Vec3 izq = p - Ancho / 2f * lado, der = p + Ancho / 2f * lado;
        int k = siguiente;
        if (anterior < 0 || anterior >= Max)
        {
            // The first point only says where the strip begins.
            puntoIzq[k] = izq;
            puntoDer[k] = der;
            return Avanzar(k, izq, der, 0);
        }
        Vec3 m = (puntoIzq[anterior] + puntoDer[anterior]) * 0.5f;
        if (Vec3.DistanceSquared(p, m) < 0.04f) return anterior;
        int b = 4 * k;
        v[b] = puntoIzq[anterior];
        v[b + 1] = puntoDer[anterior];
        v[b + 2] = izq;
        v[b + 3] = der;
        byte a = (byte)(int)(Mathx.Clamp01(intensidad) * 170f);
        var color = new Rgba32(20, 20, 20, a);
        c[b] = c[b + 1] = c[b + 2] = c[b + 3] = color;
        return Avanzar(k, izq, der, a);
    }

    /// <summary>Builds the mark object "Marcas" in <paramref name="escena"/> with an empty ring.</summary>
    public static void Crear(Scene escena)
    {
        var go = escena.CreateObject("Marcas");
        objeto = new WeakReference<GameObject>(go);
        var m = new Mesh("marcas") { Dynamic = true };
        v = new Vec3[4 * Max];
        c = new Rgba32[4 * Max];
        puntoIzq = new Vec3[Max];
        puntoDer = new Vec3[Max];
        var uv = new Vec2[4 * Max];
        var indices = new int[6 * Max];
        for (int k = 0; k < Max; k++)
        {
            int b = 4 * k, i = 6 * k;
            uv[b] = new Vec2(0f, 0f);
            uv[b + 1] = new Vec2(1f, 0f);
            uv[b + 2] = new Vec2(0f, 1f);
            uv[b + 3] = new Vec2(1f, 1f);
            indices[i] = b;
            indices[i + 1] = b + 1;
            indices[i + 2] = b + 2;
            indices[i + 3] = b + 2;
            indices[i + 4] = b + 1;
            indices[i + 5] = b + 3;
        }
        m.Vertices = v;
        m.Uv = uv;
        m.Colors = c;
        m.SetTriangles(indices, 0, calculateBounds: false);
        // Never culled: the marks can be anywhere in the world.
        m.Bounds = new Bounds(Vec3.Zero, new Vec3(50000f));
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = m;
        r.Material = Mat();
        r.CastShadows = false;
        r.ReceiveShadows = false;
        go.AddComponent<Actualizar>();
        malla = m;
        sucio = false;
        cuantosSucios = 0;
    }

    /// <summary>Records where slot <paramref name="k"/> ends and moves the ring on; alpha 0 collapses the slot.</summary>
    public static int Avanzar(int k, Vec3 izq, Vec3 der, byte a)
    {
        if (a == 0)
        {
            int b = 4 * k;
            v[b] = v[b + 1] = v[b + 2] = v[b + 3] = izq;
            c[b] = c[b + 1] = c[b + 2] = c[b + 3] = default;
        }
        puntoIzq[k] = izq;
        puntoDer[k] = der;
        if (cuantosSucios == 0) primeroSucio = k;
        if (cuantosSucios < Max) cuantosSucios++;
        sucio = true;
        siguiente = (siguiente + 1) % Max;
        return k;
    }

    static GameObject? Objeto() => objeto != null && objeto.TryGetTarget(out var o) ? o : null;

    /// <summary>Forgets the mesh; the next mark builds a new one.</summary>
    public static void Limpiar()
    {
        malla = null;
        objeto = null;
        sucio = false;
        cuantosSucios = 0;
    }

    /// <summary>Sends the slots written since the last upload to the mesh, at most once a frame.</summary>
    public static void Subir()
    {
        var m = malla;
        if (!sucio || m == null) return;
        int fin = primeroSucio + cuantosSucios;
        if (fin <= Max) m.ChangedVertices(4 * primeroSucio, 4 * cuantosSucios);
        else
        {
            // Across the ring's end: both pieces.
            m.ChangedVertices(4 * primeroSucio, 4 * (Max - primeroSucio));
            m.ChangedVertices(0, 4 * (fin - Max));
        }
        sucio = false;
        cuantosSucios = 0;
    }

    /// <summary>The slot's four vertices and colours, for tests and tools.</summary>
    public static ReadOnlySpan<Vec3> Vertices(int k) => v.AsSpan(4 * k, 4);
    public static ReadOnlySpan<Rgba32> Colores(int k) => c.AsSpan(4 * k, 4);

    /// <summary>
    /// The material "Marcas": the tread picture darkened by the vertex colour. Without a usable asset, a
    /// plain blended black of the same role.
    /// </summary>
    static Material Mat()
    {
        return Assets.LoadMaterialOr("Marcas", () => new Material("Marcas", ShaderKind.Transparent) { Glossiness = 0f });
    }

    /// <summary>On the mark object: uploads after each frame's updates, and forgets the mesh with the scene.</summary>
    public sealed class Actualizar : Component
    {
        protected override void LateUpdate() => Subir();

        protected override void OnDestroy()
        {
            if (Objeto() == GameObject) Limpiar();
        }
    }
}
