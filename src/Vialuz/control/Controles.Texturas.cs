/*
 * Computes the four textures the HUD draws with. Awake runs CrearTexturas once, so the fields are
 * filled before the GUI pass reads them. Each builder gets a texture from Nueva, writes its pixels
 * row by row at y * n + x, and calls Apply after the last write. The rounded square, arrow and
 * plain block are white so gui.Color can tint them at each draw; the dial face carries its own
 * colours.
 */
namespace Vialuz;

/// <summary>The HUD's pictures, drawn pixel by pixel at start: no image files.</summary>
public sealed partial class Controles
{
    public Texture2D redondo = null!, disco = null!, flecha = null!, blanco = null!;

    void CrearTexturas()
    {
        redondo = Redondo(64, 22);
        disco = Disco(256);
        flecha = Flecha(64);
        blanco = Lleno(4, Rgba.White);
    }

    /// <summary>
    /// Clamp keeps bilinear filtering at a border from blending in texels of the opposite side.
    /// </summary>
    static Texture2D Nueva(int n, string nombre) =>
        new(n, n, mipMaps: false, name: nombre) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };

    /// <summary>A white square with rounded corners of <paramref name="radio"/> pixels, one soft pixel at the edge.</summary>
    public static Texture2D Redondo(int n, int radio)
    {
        var t = Nueva(n, "Redondo");
        var p = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance outside the inner core, zero within it: for n = 64 and radio = 22 the
                // core spans 22 to 41, so only corner pixels have both dx and dy above zero.
                float dx = Math.Max(Math.Max(radio - x, x - (n - 1 - radio)), 0);
                float dy = Math.Max(Math.Max(radio - y, y - (n - 1 - radio)), 0);
                // On a straight side the outermost pixel is 22 away and gets alpha 0.5, the next
                // one 1; the corner pixel, about 31 away, gets 0.
                float a = Mathx.Clamp01(radio + 0.5f - MathF.Sqrt(dx * dx + dy * dy));
                p[y * n + x] = Rgba32.From(new Rgba(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>The speedometer's face: dark blue-grey darkening outward inside an orange rim.</summary>
    public static Texture2D Disco(int n)
    {
        var t = Nueva(n, "Disco");
        var p = t.Pixels;
        float h = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float fx = x + 0.5f - h, fy = y + 0.5f - h;
                float c = MathF.Sqrt(fx * fx + fy * fy) / h;
                Rgba color;
                if (c > 1f) color = Rgba.Clear;
                else
                {
                    // Alpha falls to zero over the last pixel of radius, which smooths the
                    // circle's outline.
                    float borde = Mathx.Clamp01(h * (1f - c));
                    if (c > 0.93f)
                    {
                        // k runs 0 to 1 across the rim, about 9 pixels at n = 256, darkening the
                        // orange outward.
                        float k = Mathx.Clamp01((c - 0.93f) / 0.07f);
                        color = new Rgba(1f - 0.4f * k, 0.6f - 0.3f * k, 0.15f - 0.1f * k, borde);
                    }
                    else color = new Rgba(0.16f - 0.14f * c, 0.17f - 0.15f * c, 0.2f - 0.17f * c, 0.88f * borde);
                }
                p[y * n + x] = Rgba32.From(color);
            }
        t.Apply();
        return t;
    }

    /// <summary>An arrowhead pointing to the top of the texture, notched at its base.</summary>
    public static Texture2D Flecha(int n)
    {
        var t = Nueva(n, "Flecha");
        var p = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = (y + 0.5f) / n, b = MathF.Abs((x + 0.5f) / n - 0.5f);
                // Half-width shrinks to nothing as a nears 1, the tip; the last term cuts the
                // notch. At a = 0.2 the filled part is b from 0.135 to 0.4.
                bool lleno = b < (1f - a) / 2f && a > 0.08f && !(b < 0.9f * (0.35f - a) && a < 0.35f);
                p[y * n + x] = lleno ? new Rgba32(255, 255, 255, 255) : new Rgba32(0, 0, 0, 0);
            }
        t.Apply();
        return t;
    }

    static Texture2D Lleno(int n, Rgba c)
    {
        var t = Nueva(n, "Blanco");
        t.Pixels.Fill(Rgba32.From(c));
        t.Apply();
        return t;
    }
}
