namespace Plataforma;

/// <summary>
/// A texture's smaller levels worked out on the CPU, each the 2×2 average of the one above down
/// to 1×1, laid one after the other as the window library uploads a texture with its levels.
/// The GPU's own mipmap generation costs the software rasteriser a blit program of its own,
/// compiled on the GL thread: over a tenth of a second of every start, for a millisecond of
/// arithmetic here.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a full chain, the texture itself included: 1 + ⌊log₂ of the longer side⌋.</summary>
    public static int Levels(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height}: a texture has at least one texel");
        return 1 + (int)Math.Log2(Math.Max(width, height));
    }

    /// <summary>Texels of every level together.</summary>
    public static int Length(int width, int height)
    {
        int n = 0;
        for (int l = Levels(width, height), w = width, h = height; l > 0; l--, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n += w * h;
        return n;
    }

    /// <summary>
    /// Writes <paramref name="pixels"/> (rows of <paramref name="width"/>) and each smaller level
    /// into <paramref name="chain"/>, which grows when short (the caller keeps it for the next
    /// texture); answers the level count. An odd side's last row or column has no place of its own
    /// in the level below (a side of 1 stays 1).
    /// </summary>
    public static int Build(ReadOnlySpan<Rgba32> pixels, int width, int height, ref Rgba32[] chain)
    {
        int levels = Levels(width, height);
        if (pixels.Length < width * height) throw new ArgumentException($"{pixels.Length} texels for {width}×{height}", nameof(pixels));
        int total = Length(width, height);
        if (chain.Length < total) chain = new Rgba32[total];
        pixels[..(width * height)].CopyTo(chain);
        int from = 0, w = width, h = height, to = width * height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    Rgba32 a = chain[from + y0 * w + x0], b = chain[from + y0 * w + x1], c = chain[from + y1 * w + x0], d = chain[from + y1 * w + x1];
                    chain[to + y * dw + x] = new Rgba32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            from = to;
            to += dw * dh;
            w = dw;
            h = dh;
        }
        return levels;
    }
}
