/*
 * Compares worlds built with and without Mundo.Adelantar by reducing each to one digest. Construir
 * optionally starts the early work, then runs the build; Adelantado tells whether the build used
 * that work, and Huella hashes what it left. The cases cover early work for the same map, for
 * another map, and work that fails. Builds change the static Mundo.Tam and one test redirects
 * Resources.Root, so the tests save these and restore them in a finally block.
 */
using System.Security.Cryptography;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Game;

/// <summary>
/// The game starts a build's scene-free work before its window opens (<see cref="Mundo.Adelantar"/>).
/// A world built on that work must be the world built without it, bit for bit.
/// </summary>
[Collection("Solos")]
public class AdelantoTests
{
    /// <summary>
    /// A null adelantado means no early work. The second argument of the build is the same 7 every
    /// time, so two worlds of one map can differ only through the early work.
    /// </summary>
    static Mundo Construir(string mapa, string? adelantado)
    {
        if (adelantado != null) Mundo.Adelantar(adelantado);
        var mundo = Banco.Motor().Scene.CreateObject("Mundo").AddComponent<Mundo>();
        mundo.Construir(mapa, 7);
        return mundo;
    }

    /// <summary>
    /// The build's list of timed stages has one named "Adelanto" when it took the early work.
    /// Without this check, equal digests could just mean that the early work was ignored.
    /// </summary>
    static bool Adelantado(Mundo m) => m.tiempos.Any(t => t.etapa == "Adelanto");

    [Theory]
    [InlineData("montana")]
    [InlineData("bogota")]
    public void ElMundoAdelantadoEsElMismoBitABit(string mapa)
    {
        float tamAntes = Mundo.Tam;
        try
        {
            var solo = Construir(mapa, null);
            var adelantado = Construir(mapa, mapa);
            Assert.False(Adelantado(solo));
            Assert.True(Adelantado(adelantado), "the build took the early work");
            Assert.Equal(Huella(solo), Huella(adelantado));
        }
        finally { Mundo.Tam = tamAntes; }
    }

    /// <summary>
    /// Early work for a map that is not the one built must leave no trace in the result, and must
    /// not linger for a later build, even one of the map it was made for.
    /// </summary>
    [Fact]
    public void ElAdelantoDeOtroMapaSeEsperaYNoSeUsa()
    {
        float tamAntes = Mundo.Tam;
        try
        {
            var solo = Construir("bogota", null);
            // The mountain's early work sets the mountain's size; the city build must not see it.
            var otro = Construir("bogota", "montana");
            Assert.False(Adelantado(otro));
            Assert.Equal(Huella(solo), Huella(otro));
            // Taken once: the next build starts from nothing.
            Assert.False(Adelantado(Construir("montana", null)));
        }
        finally { Mundo.Tam = tamAntes; }
    }

    [Fact]
    public void SiElAdelantoFallaLaConstruccionDaElMismoError()
    {
        string raizAntes = Resources.Root;
        using var recursos = new Carpeta();
        Directory.CreateDirectory(recursos["Mapas"]);
        // A resources folder holding nothing but a damaged city map, so the load fails the same
        // way whether it happens early or in the build itself.
        File.WriteAllText(Path.Combine(recursos["Mapas"], "bogota.bytes"), "BOG0 no es un mapa");
        try
        {
            Resources.Root = recursos.Ruta;
            var sin = Assert.Throws<IOException>(() => Construir("bogota", null));
            var con = Assert.Throws<IOException>(() => Construir("bogota", "bogota"));
            // The failure must reach the caller as the same exception type and text, not wrapped
            // by whatever ran the early work.
            Assert.Equal(sin.Message, con.Message);
            Assert.StartsWith(MapaBogota.Danado, con.Message);
        }
        finally
        {
            Resources.Root = raizAntes;
            // Cleared after the root is back, so nothing loaded from the temporary folder is
            // served to later tests.
            Assets.Clear();
        }
    }

    /// <summary>
    /// A digest of everything a build leaves: the road model, the ground's heights and weights, the
    /// minimap, and every object in order with its transform, meshes, materials and colliders.
    /// </summary>
    internal static string Huella(Mundo m)
    {
        using var datos = new MemoryStream();
        using var w = new BinaryWriter(datos);
        // Floats go in as their raw bits, with no rounding or tolerance: even 0 and -0 give
        // different digests.
        void V3(Vec3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var p in m.via) V3(p);
        // A dictionary promises no order, so the cells are sorted by x and then y; otherwise equal
        // worlds could hash differently. The points inside a cell keep their own order, which
        // therefore counts.
        foreach (var (celda, puntos) in m.celdasVia.OrderBy(c => c.Key.x).ThenBy(c => c.Key.y))
        {
            w.Write(celda.x); w.Write(celda.y);
            foreach (int k in puntos) w.Write(k);
        }
        foreach (float r in m.radioCurva) w.Write(r);
        foreach (float c in m.crestaMax) w.Write(c);
        // A world without half widths adds nothing here.
        foreach (float a in m.medioAncho ?? []) w.Write(a);
        var suelo = m.terreno!.Data!;
        foreach (float h in suelo.Heights) w.Write(h);
        foreach (float a in suelo.Alphamaps) w.Write(a);
        foreach (var capa in suelo.Layers) w.Write(capa.TextureName);
        foreach (var p in m.mapa!.Pixels) { w.Write(p.R); w.Write(p.G); w.Write(p.B); w.Write(p.A); }
        foreach (var e in m.eventos) { w.Write(e.nombre); w.Write(e.salida.X); w.Write(e.salida.Y); w.Write(e.metros); }

        // Writes an object, then its children depth first, so a change in creation order or in the
        // hierarchy changes the digest even if the same objects exist.
        void Objeto(GameObject o)
        {
            w.Write(o.Name);
            V3(o.Transform.Position);
            foreach (var c in o.Components)
            {
                w.Write(c.GetType().Name);
                // A component that matches no case, such as a renderer without a mesh, still
                // counts through its type name and its place in the list.
                switch (c)
                {
                    case MeshRenderer { Mesh: { } malla } r:
                        Malla(malla);
                        foreach (var mat in r.Materials) { w.Write(mat.Name); w.Write(mat.Color.R); w.Write(mat.Color.G); w.Write(mat.Color.B); }
                        break;
                    case MeshCollider { SharedMesh: { } choque }: Malla(choque); break;
                    case BoxCollider b: V3(b.Center); V3(b.Size); break;
                    case CapsuleCollider k: V3(k.Center); w.Write(k.Radius); w.Write(k.Height); w.Write(k.Direction); break;
                }
            }
            foreach (var h in o.Children) Objeto(h);
        }
        void Malla(Mesh malla)
        {
            w.Write(malla.Name);
            foreach (var v in malla.Vertices) V3(v);
            foreach (var n in malla.Normals) V3(n);
            foreach (var t in malla.Uv) { w.Write(t.X); w.Write(t.Y); }
            // Triangles are read submesh by submesh, so their order within each one counts as
            // well.
            for (int s = 0; s < malla.SubMeshCount; s++)
                foreach (int i in malla.GetTriangles(s)) w.Write(i);
        }
        Objeto(m.GameObject);
        // Flushed before the bytes are copied out, so nothing the writer may still hold is missing
        // from the hash.
        w.Flush();
        return Convert.ToHexString(SHA256.HashData(datos.ToArray()));
    }
}
