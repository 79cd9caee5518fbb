namespace Plataforma;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA8 picture. Pixel (x, y) is stored at y × width + x with row 0 at the bottom, so texture
/// coordinate v = 0 is the bottom edge.
/// </summary>
public sealed class Texture2D
{
    readonly Rgba32[] pixels;

    public Texture2D(int width, int height, bool mipMaps = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one pixel.");
        Width = width;
        Height = height;
        MipMaps = mipMaps;
        Name = name;
        pixels = new Rgba32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public bool MipMaps { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, bottom row first; edit them and call <see cref="Apply"/>.</summary>
    public Span<Rgba32> Pixels => pixels;

    public Rgba32 GetPixel(int x, int y) => pixels[y * Width + x];
    public void SetPixel(int x, int y, Rgba32 c) => pixels[y * Width + x] = c;

    public void SetPixels32(ReadOnlySpan<Rgba32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.");
        source.CopyTo(pixels);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), honouring the wrap mode.</summary>
    public Rgba Sample(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Rgba a = Texel(x0, y0), b = Texel(x0 + 1, y0), c = Texel(x0, y0 + 1), d = Texel(x0 + 1, y0 + 1);
        return Rgba.Lerp(Rgba.Lerp(a, b, fx), Rgba.Lerp(c, d, fx), fy);
    }

    Rgba Texel(int x, int y)
    {
        if (Wrap == TextureWrap.Repeat) { x = ((x % Width) + Width) % Width; y = ((y % Height) + Height) % Height; }
        else { x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1); }
        return pixels[y * Width + x].ToRgba();
    }

    public void Apply() => Version++;
}
