/*
 * Answers with the first fault found, as a phrase that TextRenderer.Read puts in its warning, or
 * null so that the bytes go on to the native loader. Problem walks the table directory, then the
 * tables by name, and leaves the character map to CmapProblem. The order carries the bounds: a
 * length is tested before the fields behind it are read, and 'head' and 'maxp' come before 'hmtx'
 * and 'loca', whose sizes depend on them. The only shared state is the constant list of tags.
 */
using System.Buffers.Binary;

namespace Plataforma;

/// <summary>
/// Checks a TrueType file before the native font loader sees it: that loader trusts every offset
/// and count in the file, and a truncated or garbled font crashes it. The table directory, the
/// tables it reads (head, maxp, hhea, hmtx, loca, glyf, cmap) and every table's checksum must
/// hold, so damage anywhere in the file is caught, not only in the parts parsed here.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// A tag's position here is also its index in the found span, which Problem fills and Table
    /// reads.
    /// </summary>
    static readonly string[] required = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    /// <summary>Null for a sound font; otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short for a font";
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        int tables = U16(font, 4);
        // Entries of 16 bytes follow a 12-byte header, so 10 tables need 172 bytes.
        if (tables == 0 || tables > 256 || 12 + 16 * tables > font.Length) return "the table directory does not fit the file";

        Span<(int offset, int length)> found = stackalloc (int, int)[required.Length];
        // Offset -1 marks a table not met yet; an empty table still records its real offset.
        found.Fill((-1, 0));
        for (int t = 0; t < tables; t++)
        {
            int entry = 12 + 16 * t;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(entry, 4));
            uint checksum = U32(font, entry + 4);
            uint offset = U32(font, entry + 8), length = U32(font, entry + 12);
            // Added as ulong because two uints can wrap: 0xFFFFFFF0 + 0x20 would come to 0x10 and
            // pass. Past this test both values fit the int casts below.
            if ((ulong)offset + length > (ulong)font.Length) return $"table '{tag}' runs past the end of the file";
            var data = font.Slice((int)offset, (int)length);
            if (Checksum(data, tag == "head") != checksum) return $"table '{tag}' is damaged (checksum)";
            int r = Array.IndexOf(required, tag);
            if (r >= 0) found[r] = ((int)offset, (int)length);
        }
        for (int r = 0; r < required.Length; r++)
            if (found[r].offset < 0) return $"table '{required[r]}' is missing";

        var cmap = Table(font, found, "cmap");
        var glyf = Table(font, found, "glyf");
        var head = Table(font, found, "head");
        var hhea = Table(font, found, "hhea");
        var hmtx = Table(font, found, "hmtx");
        var loca = Table(font, found, "loca");
        var maxp = Table(font, found, "maxp");

        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "the 'head' table is not a font header";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"{unitsPerEm} units per em";
        // Read as signed, so 0xFFFF is reported as -1.
        int locaFormat = (short)U16(head, 50);
        if (locaFormat is not (0 or 1)) return $"glyph index format {locaFormat}";

        if (maxp.Length < 6) return "the 'maxp' table is too short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";

        if (hhea.Length < 36) return "the 'hhea' table is too short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return $"{metrics} horizontal metrics for {glyphs} glyphs";
        // A full metric takes 4 bytes and each remaining glyph 2: 40 metrics for 100 glyphs need
        // 160 + 120 = 280 bytes.
        if (hmtx.Length < 4L * metrics + 2L * (glyphs - metrics)) return "the 'hmtx' table is too short";

        int step = locaFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph ends where the next
        // begins: 100 glyphs in the short format need 202 bytes.
        if (loca.Length < (long)(glyphs + 1) * step) return "the 'loca' table is too short";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so 300 means byte 600. Equal neighbours
            // pass, as a glyph without an outline has no length.
            long at = locaFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
            if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            previous = at;
        }

        return CmapProblem(cmap);
    }

    /// <summary>The loader takes the Windows Unicode map, else a Unicode-platform one.</summary>
    static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the 'cmap' table is too short";
        int n = U16(cmap, 2);
        if (4 + 8L * n > cmap.Length) return "the 'cmap' directory does not fit its table";
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            uint offset = U32(cmap, 8 + 8 * i);
            // The 8 bytes cover the format and its length field, wherever the format keeps it.
            if ((ulong)offset + 8 > (ulong)cmap.Length) return "a character map lies outside the 'cmap' table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // A long holds any 32-bit length and leaves -1 free to mean a format not accepted
            // here.
            long length = format switch
            {
                0 or 4 or 6 => U16(sub, 2),
                12 or 13 => U32(sub, 4),
                _ => -1,
            };
            if (length < 0) return $"character map format {format}";
            if (length > sub.Length) return "a character map runs past the 'cmap' table";
            if (format == 4)
            {
                if (length < 14) return "a character map is too short";
                int segments = U16(sub, 6) / 2;
                // Four 2-byte arrays run beside 16 fixed bytes: 10 segments need 96 bytes.
                if (16 + 8L * segments > length) return "a character map's segments run past it";
            }
            else if (format is 12 or 13)
            {
                // The length test comes first so that the group count at byte 12 is inside the
                // map; 5 groups need 76 bytes.
                if (length < 16 || 16 + 12L * U32(sub, 12) > length) return "a character map's groups run past it";
            }
            return null;
        }
        return "no Unicode character map";
    }

    /// <summary>
    /// Call only after the missing-table test: an offset of -1 would make Slice throw.
    /// </summary>
    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Span<(int offset, int length)> found, string tag)
    {
        var (offset, length) = found[Array.IndexOf(required, tag)];
        return font.Slice(offset, length);
    }

    /// <summary>The sum of the table as big-endian 32-bit words, zero-padded; in 'head' the whole-file adjustment counts as zero.</summary>
    static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        // Rounds down to a multiple of 4: a 10-byte table has 8 bytes of whole words and 2 left
        // over.
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
            if (!(head && i == 8)) sum += U32(table, i);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            // Left-over bytes AB CD must count as 0xABCD0000, so the rest of the word has to be
            // zero.
            last.Clear();
            table[whole..].CopyTo(last);
            sum += U32(last, 0);
        }
        return sum;
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
