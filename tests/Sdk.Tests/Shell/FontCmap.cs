/*
 * Reads a TrueType file's table directory, finds its cmap table and gathers the code points that
 * lead to a glyph other than 0. Subtables that are not Unicode, or whose format is neither 4 nor
 * 12, add nothing; the rest are merged into one set. All numbers in the file are big-endian, so
 * reads go through U16 and U32.
 */
using System.Buffers.Binary;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>The code points a TrueType font maps to glyphs (its Unicode cmap, formats 4 and 12).</summary>
public static class FontCmap
{
    public static HashSet<int> CodePoints(string file)
    {
        var data = File.ReadAllBytes(file);
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        var tables = U16(4);
        var cmap = -1;
        // Table records are 16 bytes each and start at byte 12; the table's offset from the start
        // of the file sits 8 bytes into its record.
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (data[rec] == 'c' && data[rec + 1] == 'm' && data[rec + 2] == 'a' && data[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table in " + file);
        var result = new HashSet<int>();
        var count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            // Platform 0 is Unicode in any encoding; platform 3 is Windows, where 1 is the basic
            // plane and 10 the full range.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            var sub = cmap + (int)U32(rec + 4);
            switch (U16(sub))
            {
                case 4:
                {
                    var segX2 = U16(sub + 6);
                    var ends = sub + 14;
                    // The extra 2 skips the padding word between the end codes and the start
                    // codes.
                    var starts = ends + segX2 + 2;
                    var deltas = starts + segX2;
                    var offsets = deltas + segX2;
                    for (var s = 0; s < segX2 / 2; s++)
                    {
                        int end = U16(ends + s * 2), start = U16(starts + s * 2);
                        var delta = (short)U16(deltas + s * 2);
                        var rangeAt = offsets + s * 2;
                        int rangeOffset = U16(rangeAt);
                        // 0xFFFF belongs to the closing segment that format 4 requires, not to a
                        // character.
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            int glyph;
                            // The sum wraps at 16 bits: code 65 with delta -36 gives glyph 29.
                            if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                            else
                            {
                                // The range offset counts bytes from its own position: with offset
                                // 4 and the second code of the segment, the glyph is read at
                                // rangeAt + 6.
                                var g = U16(rangeAt + rangeOffset + (c - start) * 2);
                                // A stored 0 means no glyph and must stay 0; adding the delta
                                // would make a missing character look present.
                                glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                            }
                            if (glyph != 0) result.Add(c);
                        }
                    }
                    break;
                }
                case 12:
                {
                    var groups = U32(sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var at = sub + 16 + g * 12;
                        uint start = U32(at), end = U32(at + 4), glyph = U32(at + 8);
                        for (var c = start; c <= end; c++)
                            if (glyph + (c - start) != 0) result.Add((int)c);
                    }
                    break;
                }
            }
        }
        return result;
    }
}
