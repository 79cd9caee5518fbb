namespace Vialuz;

// The mountain map's central town: a street grid 100 m apart and box buildings on raised blocks.
public sealed partial class Mundo
{
    const float AnchoCalle = 14f;
    const float RepiteFachada = 12.8f;
    const float AltoPiso = 3.2f;

    /// <summary>Streets, pavement slabs and buildings of the town; every random choice comes from <see cref="azar"/>.</summary>
    public void CiudadCuadras()
    {
        Material asfalto = Assets.LoadMaterial("Asfalto");
        // The slab is a scaled unit cube: repeat the paving every 3 m instead of once across 86 m.
        Material acera = new(Assets.LoadMaterial("Acera")) { Tiling = new Vec2((100f - AnchoCalle) / 3f, (100f - AnchoCalle) / 3f) };
        Material techo = Assets.LoadMaterial("Techo");
        Material[] fachadas =
        [
            Fachada(new Rgba(0.82f, 0.8f, 0.76f, 1f)),
            Fachada(new Rgba(0.62f, 0.66f, 0.72f, 1f)),
            Fachada(new Rgba(0.78f, 0.62f, 0.52f, 1f)),
            Fachada(new Rgba(0.45f, 0.48f, 0.52f, 1f)),
        ];
        var ciudad = Scene.CreateObject("Ciudad", GameObject);
        ciudad.IsStatic = true;

        int n = Mathx.RoundToInt(Ciudad / 100f);
        for (int i = -n; i <= n; i++)
        {
            float c = 100f * i;
            // No north–south street at x = 0: the highway crosses the town there.
            if (i != 0) Calle(ciudad, asfalto, new Vec3(c, 0f, -Ciudad), new Vec3(c, 0f, Ciudad), 0.05f);
            // A few millimetres apart where they cross, so the two surfaces do not fight.
            Calle(ciudad, asfalto, new Vec3(-Ciudad, 0f, c), new Vec3(Ciudad, 0f, c), 0.055f);
        }

        const float lado = 100f - AnchoCalle;
        const float lote = lado / 2f;
        // The blocks' merged meshes wait for one pass on every core after the draws; objects and
        // draws keep their order.
        var porUnir = new List<(MeshRenderer render, List<Mesh> facs, List<Mesh> techos, string nombre)>();
        for (int a = -n; a < n; a++)
        {
            for (int b = -n; b < n; b++)
            {
                float x0 = 100f * a + AnchoCalle / 2f, z0 = 100f * b + AnchoCalle / 2f;
                float cx = 100f * a + 50f, cz = 100f * b + 50f;
                var cuadra = Scene.CreateObject(string.Format("Cuadra{0}_{1}", a, b), ciudad);
                cuadra.IsStatic = true;
                Caja(cuadra, acera, new Vec3(cx, AlturaCiudad + 0.09f, cz), new Vec3(lado, 0.18f, lado), true);

                // Taller towards the middle of town.
                float hmax = 95f - 77f * MathF.Min(1f, MathF.Max(MathF.Abs(cx), MathF.Abs(cz)) / Ciudad);
                var facs = new List<Mesh>();
                var techos = new List<Mesh>();
                for (int j = 0; j < 2; j++)
                {
                    for (int k = 0; k < 2; k++)
                    {
                        if (azar.NextDouble() < 0.12) continue;
                        float r1 = (float)azar.NextDouble();
                        float r2 = (float)azar.NextDouble();
                        float alto = Mathx.RoundToInt((hmax * r2 + 12f) / AltoPiso) * AltoPiso;
                        // The inset eats into the lot's west and north sides, so neighbours do not line up.
                        float xa = x0 + lote * j + 3.5f + 4f * r1, xb = x0 + lote * (j + 1) - 3.5f;
                        float za = z0 + lote * k + 3.5f, zb = z0 + lote * (k + 1) - 3.5f - 4f * r1;
                        var tam = new Vec3(xb - xa, alto, zb - za);
                        var centro = new Vec3((xa + xb) / 2f, AlturaCiudad + 0.18f + alto / 2f, (za + zb) / 2f);
                        Edificio(tam, centro, facs, techos);

                        var choque = Scene.CreateObject("Edificio", cuadra);
                        choque.IsStatic = true;
                        choque.Transform.Position = centro;
                        choque.AddComponent<BoxCollider>().Size = tam;
                    }
                }
                if (facs.Count == 0) continue;

                var edificios = Scene.CreateObject("Edificios", cuadra);
                edificios.IsStatic = true;
                var render = edificios.AddComponent<MeshRenderer>();
                render.Materials = [fachadas[azar.Next(4)], techo];
                porUnir.Add((render, facs, techos, "edificios" + a + "_" + b));
            }
        }

        var mallas = new Mesh[porUnir.Count];
        Parallel.For(0, porUnir.Count, i =>
        {
            var (_, facs, techos, nombre) = porUnir[i];
            Mesh muros = Unir(facs, "muros"), cubiertas = Unir(techos, "techos");
            mallas[i] = Mesh.Combine(
                [new CombineInstance(muros, 0, System.Numerics.Matrix4x4.Identity),
                 new CombineInstance(cubiertas, 0, System.Numerics.Matrix4x4.Identity)],
                mergeSubMeshes: false, IndexFormat.UInt32, nombre);
        });
        for (int i = 0; i < mallas.Length; i++) porUnir[i].render.Mesh = mallas[i];
    }

    static Mesh Unir(List<Mesh> mallas, string nombre)
    {
        var piezas = new CombineInstance[mallas.Count];
        for (int i = 0; i < mallas.Count; i++) piezas[i] = new CombineInstance(mallas[i], 0, System.Numerics.Matrix4x4.Identity);
        return Mesh.Combine(piezas, mergeSubMeshes: true, IndexFormat.UInt32, nombre);
    }

    /// <summary>A facade material in colour <paramref name="c"/>.</summary>
    public static Material Fachada(Rgba c) => new(Assets.LoadMaterial("Fachada")) { Color = c };

    /// <summary>A straight street 14 m wide from a to b (only x and z count), <paramref name="sobre"/> above the town ground.</summary>
    public void Calle(GameObject padre, Material mat, Vec3 a, Vec3 b, float sobre)
    {
        a.Y = 0f;
        b.Y = 0f;
        Vec3 d = Unitario(b - a);
        Vec3 s = Vec3.Cross(new Vec3(0f, 1f, 0f), d) * (AnchoCalle / 2f);
        float y = AlturaCiudad + sobre;
        var alto = new Vec3(0f, y, 0f);
        float largo = (b - a).Length();

        var malla = new Mesh("calle") { Vertices = [a - s + alto, a + s + alto, b - s + alto, b + s + alto] };
        malla.Uv = [new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0f, largo / RepiteAsfalto), new Vec2(1f, largo / RepiteAsfalto)];
        malla.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        malla.RecalculateNormals();

        var calle = Scene.CreateObject("Calle", padre);
        calle.IsStatic = true;
        var render = calle.AddComponent<MeshRenderer>();
        render.Mesh = malla;
        render.Material = mat;

        // Half a metre thick below the surface, so its top is the street itself.
        var caja = calle.AddComponent<BoxCollider>();
        caja.Center = (a + b) / 2f + new Vec3(0f, y - 0.25f, 0f);
        caja.Size = new Vec3(MathF.Abs(b.X - a.X) + AnchoCalle * MathF.Abs(d.Z), 0.5f, MathF.Abs(b.Z - a.Z) + AnchoCalle * MathF.Abs(d.X));
    }

    /// <summary>A unit cube scaled to <paramref name="tam"/> at world position <paramref name="centro"/>; solid when <paramref name="choque"/>.</summary>
    public static GameObject Caja(GameObject padre, Material mat, Vec3 centro, Vec3 tam, bool choque)
    {
        var caja = padre.Scene.CreateObject("Caja", padre);
        caja.IsStatic = true;
        caja.Transform.Position = centro;
        caja.Transform.LocalScale = tam;
        var render = caja.AddComponent<MeshRenderer>();
        render.Mesh = Primitives.CubeMesh;
        render.Material = mat;
        // The unit collider scales with the object.
        if (choque) caja.AddComponent<BoxCollider>();
        return caja;
    }

    /// <summary>Appends a box building's four outward walls to <paramref name="facs"/> and its roof to <paramref name="techos"/>.</summary>
    public static void Edificio(Vec3 tam, Vec3 centro, List<Mesh> facs, List<Mesh> techos)
    {
        float hx = tam.X / 2f, hy = tam.Y / 2f, hz = tam.Z / 2f;
        float cx = centro.X, cz = centro.Z, y0 = centro.Y - hy;
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();

        void Cara(Vec3 o, Vec3 ejeU, Vec3 ejeV, float lu, float lv)
        {
            int s = v.Count;
            v.Add(o);
            v.Add(o + ejeU * lu);
            v.Add(o + ejeV * lv);
            v.Add(o + ejeU * lu + ejeV * lv);
            // One facade tile is four floors.
            uv.Add(new Vec2(0f, 0f));
            uv.Add(new Vec2(lu / RepiteFachada, 0f));
            uv.Add(new Vec2(0f, lv / RepiteFachada));
            uv.Add(new Vec2(lu / RepiteFachada, lv / RepiteFachada));
            t.AddRange([s, s + 2, s + 1, s + 1, s + 2, s + 3]);
        }

        var arriba = new Vec3(0f, 1f, 0f);
        // Walking round the building this way keeps every wall facing out.
        Cara(new Vec3(cx - hx, y0, cz - hz), new Vec3(1f, 0f, 0f), arriba, tam.X, tam.Y);
        Cara(new Vec3(cx + hx, y0, cz - hz), new Vec3(0f, 0f, 1f), arriba, tam.Z, tam.Y);
        Cara(new Vec3(cx + hx, y0, cz + hz), new Vec3(-1f, 0f, 0f), arriba, tam.X, tam.Y);
        Cara(new Vec3(cx - hx, y0, cz + hz), new Vec3(0f, 0f, -1f), arriba, tam.Z, tam.Y);
        var muros = new Mesh("muros") { Vertices = v.ToArray() };
        muros.Uv = uv.ToArray();
        muros.SetTriangles(t, 0);
        muros.RecalculateNormals();
        facs.Add(muros);

        float top = centro.Y + hy;
        var techo = new Mesh("techo")
        {
            Vertices = [new(cx - hx, top, cz - hz), new(cx + hx, top, cz - hz), new(cx - hx, top, cz + hz), new(cx + hx, top, cz + hz)],
        };
        techo.Uv = [new Vec2(0f, 0f), new Vec2(tam.X / 8f, 0f), new Vec2(0f, tam.Z / 8f), new Vec2(tam.X / 8f, tam.Z / 8f)];
        techo.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        techo.RecalculateNormals();
        techos.Add(techo);
    }
}
