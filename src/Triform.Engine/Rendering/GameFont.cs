/*
 * Works out which Unicode characters the game's font can draw, so that texts can be checked for
 * characters it lacks. GameFont looks for the font file from the program's folder upwards, and on
 * first use has FontCoverage parse it into a set of codepoints, which it then keeps for later
 * calls. Parsing walks the table directory to the character map, picks one Unicode subtable and
 * expands its ranges into the set. Missing-glyph queries then only look codepoints up in that set.
 */
using System.Buffers.Binary;
using System.Text;

namespace Triform.Engine;

/// <summary>The characters a font file has glyphs for, read from its character map (OpenType/TrueType "cmap").</summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codepoints;

    private FontCoverage(HashSet<int> cps) { _codepoints = cps; }

    public IReadOnlyCollection<int> Codepoints => _codepoints;
    public bool Covers(int codepoint) => _codepoints.Contains(codepoint);

    public static FontCoverage Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Reads the best Unicode subtable (format 12 preferred, else format 4).</summary>
    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("Not a font file: too short.");
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows a 12-byte header, with 16 bytes per table: i = 2 is at byte
            // 44, and its table's offset at byte 52.
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) break;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p') { cmap = (int)U32(font, rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("The font has no character map.");
        int subtables = U16(font, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < subtables; i++)
        {
            int e = cmap + 4 + i * 8;
            int platform = U16(font, e), encoding = U16(font, e + 2);
            // Subtable offsets count from the start of the character map, not of the file, hence
            // the added cmap.
            int off = cmap + (int)U32(font, e + 4);
            int format = U16(font, off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Other formats rank -1, which never beats the initial bestRank, so best stays
            // negative if nothing readable turns up. On equal rank the earlier subtable is kept.
            int rank = format == 12 ? 2 : format == 4 ? 1 : -1;
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var set = new HashSet<int>();
        if (bestRank == 2) ReadFormat12(font, best, set); else ReadFormat4(font, best, set);
        return new FontCoverage(set);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int off, HashSet<int> set)
    {
        int segX2 = U16(f, off + 6);
        // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. With off
        // = 0 and segX2 = 8 they start at 14, 24, 32 and 40.
        int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(f, rangeAt);
            // 0xFFFF only closes the segment list and is not a character, so it is left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: c = 65 with delta -36 gives glyph 29.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range is a byte distance from its own position in the array, so
                    // rangeAt is part of the address. With range = 10 and c two past start, the
                    // glyph is at rangeAt + 14.
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = at + 1 < f.Length ? U16(f, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 is the font's "missing character" glyph, so a codepoint mapped to it
                // counts as not covered.
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int off, HashSet<int> set)
    {
        long groups = U32(f, off + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = off + 16 + (int)g * 12;
            long start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            // Counting in long keeps a 32-bit end from turning negative, and the cap stops at the
            // last Unicode codepoint.
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    /// <summary>
    /// Font data is big-endian. Slice throws when a read would pass the end, so a truncated file
    /// fails here with ArgumentOutOfRangeException.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));

    /// <summary>Characters of the texts without a glyph (line breaks and tabs are layout, not glyphs), each once, in order of appearance.</summary>
    public List<string> Missing(IEnumerable<string> texts)
    {
        var missing = new List<string>();
        var seen = new HashSet<int>();
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t)) continue;
            // Runes join surrogate pairs into one codepoint, matching the set; an unpaired
            // surrogate is checked as U+FFFD.
            foreach (var rune in t.EnumerateRunes())
            {
                int c = rune.Value;
                if (c == '\n' || c == '\r' || c == '\t') continue;
                if (!Covers(c) && seen.Add(c)) missing.Add(rune.ToString());
            }
        }
        return missing;
    }
}

/// <summary>The one font the game ships: where it is and which characters it covers.</summary>
public static class GameFont
{
    public const string FileName = "TriformSans.otf";
    public const string Folder = "assets/fonts";
    private static FontCoverage s_coverage;
    private static readonly object s_lock = new();

    /// <summary>
    /// The bundled font file: beside the program (copied at build), or found by walking up from it
    /// to the source tree (test and tool runs). Null when it cannot be found.
    /// </summary>
    public static string FindPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, Folder, FileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static FontCoverage Coverage
    {
        get
        {
            // The lock makes simultaneous first callers share one load. A failed load leaves
            // s_coverage null, so the next call tries again.
            lock (s_lock)
            {
                if (s_coverage != null) return s_coverage;
                var p = FindPath() ?? throw new FileNotFoundException($"The game font {FileName} was not found under {Folder}.");
                return s_coverage = FontCoverage.Load(p);
            }
        }
    }

    /// <summary>Characters of the given texts the bundled font cannot show (empty when all are covered).</summary>
    public static List<string> MissingGlyphs(params string[] texts) => Coverage.Missing(texts);
    public static List<string> MissingGlyphs(IEnumerable<string> texts) => Coverage.Missing(texts);
}
