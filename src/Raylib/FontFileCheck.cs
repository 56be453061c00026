/*
 * Judges a font by running checks in order and returning the first failure as a short message,
 * with null meaning none failed. The file overload reads the bytes under a size cap and passes
 * them to the span overload, which works from the header to the table directory and then to single
 * tables. Later steps lean on earlier ones: tables are sliced only after their bounds, checksums
 * and presence have been tested. No state is kept between calls.
 */
using System.Buffers.Binary;
using Tilepath.Engine;

namespace Tilepath.Backend;

/// <summary>
/// Whether a font file is a whole TrueType or OpenType font before raylib's font loader sees it: that loader
/// trusts the file and crashes the program on a damaged one (random bytes, a file cut in half). The check
/// walks the table directory and the tables the loader reads (head, maxp, hhea, hmtx, cmap, loca, glyf or
/// CFF), their bounds and their checksums.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Font files larger than this are not read.</summary>
    public const long MaxFontBytes = 64 * GuardedFile.MiB;

    /// <summary>Null when the file is a whole font, else what is wrong with it.</summary>
    public static string? Problem(string file)
    {
        byte[] data;
        // Only I/O and access failures become a message here; other exceptions reach the caller.
        try { data = GuardedFile.ReadAllBytes(file, MaxFontBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return Problem(data);
    }

    /// <summary>
    /// Also serves callers that already hold the bytes. A CFF font's outlines get the bounds and
    /// checksum tests only, while glyf fonts have their glyph offsets checked too.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short to be a font";
        uint tag = U32(data, 0);
        int start = 0;
        if (tag == Tag("ttcf"))
        {
            // A collection: the loader takes its first font.
            if (data.Length < 16 || U32(data, 8) == 0) return "an empty font collection";
            // Held as long so that adding 12 to a large 32-bit offset cannot wrap round and pass
            // the test.
            long first = U32(data, 12);
            if (first + 12 > data.Length) return "the collection's first font lies past the end of the file";
            start = (int)first;
            tag = U32(data, start);
        }
        bool cff = tag == Tag("OTTO");
        if (tag != 0x00010000 && tag != Tag("true") && !cff) return "not a TrueType or OpenType font";

        int numTables = U16(data, start + 4);
        if (numTables is 0 or > 512) return $"a table directory of {numTables} tables";
        if (start + 12 + (long)numTables * 16 > data.Length) return "the table directory runs past the end of the file";

        var tables = new Dictionary<uint, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + i * 16;
            uint t = U32(data, rec);
            uint sum = U32(data, rec + 4);
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            // Offsets count from the start of the data, even for a font inside a collection, so
            // start is not added. The sum is done in long, which makes the int casts below fit.
            if (offset + length > data.Length) return $"table '{Name(t)}' runs past the end of the file (cut short?)";
            var body = data.Slice((int)offset, (int)length);
            uint actual = Checksum(body, adjustHead: t == Tag("head"));
            if (actual != sum) return $"table '{Name(t)}' is damaged (checksum {actual:x8}, expected {sum:x8})";
            // If a tag occurs twice, the later record replaces the earlier one, though both have
            // been checked.
            tables[t] = ((int)offset, (int)length);
        }

        foreach (var need in cff ? new[] { "head", "maxp", "hhea", "hmtx", "cmap", "CFF " } : new[] { "head", "maxp", "hhea", "hmtx", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(Tag(need))) return $"no '{need.Trim()}' table";

        var head = Table(data, tables, "head");
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "a damaged 'head' table";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) return $"{unitsPerEm} units per em";
        // Read as signed, so 0xFFFF becomes -1. It is judged further down, and only for glyf
        // fonts, since CFF fonts have no loca table to apply it to.
        int locFormat = (short)U16(head, 50);

        var maxp = Table(data, tables, "maxp");
        if (maxp.Length < 6) return "a damaged 'maxp' table";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "no glyphs";

        var hhea = Table(data, tables, "hhea");
        if (hhea.Length < 36) return "a damaged 'hhea' table";
        int metrics = U16(hhea, 34);
        // Metrics must not exceed glyphs, or the subtraction in the next check would go negative
        // and shrink the size it demands.
        if (metrics == 0 || metrics > glyphs) return $"{metrics} horizontal metrics for {glyphs} glyphs";
        // Full metrics take 4 bytes and each remaining glyph 2: with 3 metrics and 5 glyphs, 3 * 4
        // + 2 * 2 = 16 bytes.
        if (Table(data, tables, "hmtx").Length < metrics * 4 + (glyphs - metrics) * 2) return "a 'hmtx' table too short for its glyphs";

        if (CmapProblem(Table(data, tables, "cmap")) is { } cmapProblem) return cmapProblem;

        if (!cff)
        {
            if (locFormat is not (0 or 1)) return $"glyph locations in format {locFormat}";
            var loca = Table(data, tables, "loca");
            int entry = locFormat == 0 ? 2 : 4;
            // One entry more than there are glyphs, because each glyph ends where the next begins:
            // 5 glyphs need 6 entries, 12 bytes in the short format or 24 in the long.
            if (loca.Length < (glyphs + 1) * entry) return "a 'loca' table too short for its glyphs";
            long glyf = tables[Tag("glyf")].length;
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The short format stores offsets halved, so a stored 300 means byte 600.
                long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
                // Equal neighbours are allowed and mean an empty glyph; an offset that steps back
                // is refused.
                if (at < previous || at > glyf) return $"glyph {g} lies outside the 'glyf' table";
                previous = at;
            }
        }
        return null;
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "a damaged 'cmap' table";
        int count = U16(cmap, 2);
        if (count == 0 || 4 + count * 8 > cmap.Length) return "a damaged 'cmap' table";
        for (int i = 0; i < count; i++)
        {
            // Records of 8 bytes follow a 4-byte header, with the offset in the last 4: record 1
            // starts at 12 and its offset is at 16. It counts from the start of cmap.
            long offset = U32(cmap, 4 + i * 8 + 4);
            if (offset + 4 > cmap.Length) return "a 'cmap' subtable lies outside its table";
            int format = U16(cmap, (int)offset);
            // The length field's place and width depend on the format: 16 bits at 2, 32 bits at 4,
            // or 32 bits at 2 for format 14.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(cmap, (int)offset + 2),
                8 or 10 or 12 or 13 => offset + 8 <= cmap.Length ? U32(cmap, (int)offset + 4) : long.MaxValue,
                14 => offset + 6 <= cmap.Length ? U32(cmap, (int)offset + 2) : long.MaxValue,
                _ => -1,
            };
            if (length < 0) return $"a 'cmap' subtable in unknown format {format}";
            if (offset + length > cmap.Length) return "a 'cmap' subtable runs past its table";
        }
        return null;
    }

    /// <summary>The sum of the table's big-endian 32-bit words (zero-padded); the head table counts its
    /// checksum adjustment as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> body, bool adjustHead)
    {
        uint sum = 0;
        int whole = body.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            // The word at byte 8 is the adjustment, which is filled in after the table's own
            // checksum is taken.
            if (adjustHead && i == 8) continue;
            sum += BinaryPrimitives.ReadUInt32BigEndian(body[i..]);
        }
        if (whole < body.Length)
        {
            uint last = 0;
            // Leftover bytes fill the word from the top: AB CD counts as 0xABCD0000.
            for (int i = whole; i < body.Length; i++) last |= (uint)body[i] << (24 - 8 * (i - whole));
            sum += last;
        }
        return sum;
    }

    /// <summary>
    /// Throws when the table is absent, so call it only after the presence loop. The result is a
    /// view into data, not a copy.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<uint, (int offset, int length)> tables, string name)
    {
        var (offset, length) = tables[Tag(name)];
        return data.Slice(offset, length);
    }

    /// <summary>
    /// Needs four characters, hence the trailing space in "CFF ". "head" gives 0x68656164.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>
    /// Unprintable bytes show as '?', which keeps a damaged tag readable in the message.
    /// </summary>
    private static string Name(uint tag) =>
        new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) }
            .Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    /// <summary>
    /// A read past the end gives 0 instead of throwing, so a caller that must tell the two apart
    /// checks the length first.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;

    private static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
}
