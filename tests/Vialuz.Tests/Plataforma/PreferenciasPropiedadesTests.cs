using System.Text;
using CsCheck;

namespace Vialuz.Tests.Plataforma;

/// <summary>
/// The preference store under any sequence of writes, saves, restarts, saves cut off before their
/// rename, and damage to the file away from the credits: a new store always reads the credits of
/// the last save that returned.
/// </summary>
public class PreferenciasPropiedadesTests
{
    /// <summary>One thing that happens to the store or its folder.</summary>
    public sealed record Paso(string que, string clave, int entero, string texto, float real, int donde)
    {
        public override string ToString() => que switch
        {
            "entero" => $"SetInt({clave}, {entero})",
            "texto" => $"SetString({clave}, {Escapado(texto)})",
            "real" => $"SetFloat({clave}, {real:R})",
            "borrar" => $"DeleteKey({clave})",
            "corte" => $"save cut before its rename ({donde}, {Escapado(texto)})",
            "dano" => $"damage {entero & 3} at {donde} ({Escapado(texto)})",
            _ => que,
        };

        static string Escapado(string s) => string.Concat(s.Select(c => c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:x4}"));
    }

    static readonly Gen<string> Clave = Gen.Frequency(
        (6, Gen.OneOf("creditos", "mapa", "volumen", "centro", "control", "a", "zz")),
        (1, Gen.String[0, 8]),
        // Any characters, controls and quotes among them.
        (1, Gen.Char.Array[0, 6].Select(c => new string(c))));

    static readonly Gen<string> Texto = Gen.Frequency(
        (3, Gen.String[0, 12]),
        (1, Gen.Char.Array[0, 8].Select(c => new string(c))),
        (1, Gen.OneOf("\"", "\\", "{", "}", ",\n", "\"creditos\": 1,", "\u00f1", "\uFEFF")));

    static readonly Gen<float> Real = Gen.Frequency(
        (4, Gen.Float),
        (1, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue)));

    static readonly Gen<Paso> UnPaso =
        Gen.Select(Gen.Frequency(
                (4, Gen.Const("entero")), (2, Gen.Const("texto")), (2, Gen.Const("real")), (1, Gen.Const("borrar")),
                (4, Gen.Const("guardar")), (1, Gen.Const("reinicio")), (2, Gen.Const("corte")), (3, Gen.Const("dano"))),
            Clave, Gen.Int, Texto, Real, Gen.Int[0, 1 << 16],
            (que, clave, entero, texto, real, donde) => new Paso(que, clave, entero, texto, real, donde));

    static Preferences Nueva(string carpeta) => new(carpeta) { Warning = _ => { } };

    [Fact]
    public void NingunaSecuenciaPierdeLosCreditosDelUltimoGuardado()
    {
        UnPaso.Array[1, 40].Sample(pasos =>
        {
            using var dir = new Carpeta();
            var p = Nueva(dir.Ruta);
            string archivo = p.FilePath;
            // GetInt("creditos", -1) when the last save returned; -1 before any save.
            int guardados = -1;

            void Comprobar(string cuando)
            {
                int leidos = Nueva(dir.Ruta).GetInt("creditos", -1);
                if (leidos != guardados)
                    throw new Exception($"{cuando}: {leidos} credits read, {guardados} saved, from the file\n" +
                        (File.Exists(archivo) ? Encoding.UTF8.GetString(File.ReadAllBytes(archivo)) : "(none)"));
            }

            foreach (var paso in pasos)
            {
                switch (paso.que)
                {
                    case "entero": p.SetInt(paso.clave, paso.entero); break;
                    case "texto": p.SetString(paso.clave, paso.texto); break;
                    case "real": p.SetFloat(paso.clave, paso.real); break;
                    case "borrar": p.DeleteKey(paso.clave); break;
                    case "guardar":
                        p.Save();
                        guardados = p.GetInt("creditos", -1);
                        Comprobar("after a save");
                        if (Nueva(dir.Ruta).Problem is { } problema) throw new Exception($"a saved file reads as damaged: {problema}");
                        break;
                    case "reinicio":
                        p = Nueva(dir.Ruta);
                        break;
                    case "corte":
                    {
                        // The temporary file got part of a save (or something else) and the rename never came.
                        byte[] actual = File.Exists(archivo) ? File.ReadAllBytes(archivo) : [];
                        byte[] parte = [.. actual.AsSpan(0, paso.donde % (actual.Length + 1)), .. Encoding.UTF8.GetBytes(paso.texto)];
                        File.WriteAllBytes(archivo + ".tmp", parte);
                        p = Nueva(dir.Ruta);
                        Comprobar("after a save cut before its rename");
                        break;
                    }
                    case "dano":
                        if (!File.Exists(archivo)) break;
                        File.WriteAllBytes(archivo, Danar(File.ReadAllBytes(archivo), paso));
                        p = Nueva(dir.Ruta);
                        Comprobar("after damage away from the credits");
                        break;
                }
            }
            Comprobar("at the end");
        }, iter: 2000);
    }

    /// <summary>
    /// One byte changed, the file cut, bytes put in or taken out: anywhere but the credits' own
    /// line, which no store could read back once it is damaged.
    /// </summary>
    static byte[] Danar(byte[] datos, Paso paso)
    {
        // The key as the store writes it, on a line of its own (a text may hold the same letters).
        ReadOnlySpan<byte> d = datos;
        int clave = d.IndexOf("\n  \"creditos\":"u8);
        int desde = 0, hasta = 0;
        if (clave >= 0)
        {
            desde = clave + 1;
            int fin = d[desde..].IndexOf((byte)'\n');
            hasta = fin < 0 ? datos.Length : desde + fin + 1;
        }
        // Earlier damage moved the credits off their line: where they end is no longer known.
        else if (d.IndexOf("creditos"u8) >= 0) return datos;
        // A position outside [desde, hasta).
        int libres = datos.Length - (hasta - desde);
        if (libres <= 0) return datos;
        int at = paso.donde % libres;
        if (at >= desde) at += hasta - desde;
        // Damage that writes a credits entry of its own is not damage but an edit.
        byte[] basura = Encoding.UTF8.GetBytes(paso.texto.Replace("creditos", "cr"));
        switch (paso.entero & 3)
        {
            case 0: return [.. datos.AsSpan(0, at), (byte)(datos[at] ^ (1 << (paso.donde >> 13 & 7))), .. datos.AsSpan(at + 1)];
            // Cut only after the credits, or nothing of them is left to read.
            case 1: return at >= hasta ? datos[..at] : datos;
            case 2: return [.. datos.AsSpan(0, at), .. basura, .. datos.AsSpan(at)];
            default:
                int f = Math.Min(datos.Length, at + 1 + (paso.donde & 7));
                if (at < desde) f = Math.Min(f, desde);
                return [.. datos.AsSpan(0, at), .. datos.AsSpan(f)];
        }
    }
}
