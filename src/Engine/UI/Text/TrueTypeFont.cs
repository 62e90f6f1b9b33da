/*
 * Turns the bytes of a font file into glyph indices, metrics and outlines in font units. Load
 * checks the file header and gives a directory position to the private constructor, which records
 * where the tables lie and picks one character map, or fails with InvalidDataException. Callers
 * then map a codepoint with GetGlyphIndex and pass the index to the metric, kerning, box and
 * outline methods. Boxes and outlines both find their bytes through GlyphOffset; a simple glyph
 * emits points, a compound one recurses into its parts. Once the font is built, only the glyph
 * cache changes.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>
/// A small reader of TrueType (glyf) fonts: character map formats 4 and 12, horizontal metrics,
/// simple and compound outlines, and the classic kern table. Everything is read lazily from the
/// file bytes, so opening a large CJK font costs only the table directory.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// The caller's array itself, not a copy, and every later lookup reads from it, so it must stay
    /// unchanged while the font is in use.
    /// </summary>
    private readonly byte[] _d;
    /// <summary>
    /// Positions from the start of the file, with 0 for a missing table. Only _kern may still be 0
    /// after construction; GetKerning then answers 0.
    /// </summary>
    private readonly int _cmap, _loca, _glyf, _hmtx, _kern;
    private readonly int _locaFormat;
    /// <summary>
    /// At least 1 after construction, which GetHMetrics relies on when it falls back to the last
    /// full record.
    /// </summary>
    private readonly int _numHMetrics;
    private readonly int _cmapFormat; // 4 or 12
    private readonly int _cmapTable;
    // Codepoints below this are looked up once and kept; CJK text repeats a few thousand codes.
    private readonly Dictionary<int, int> _glyphCache = new();

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>
    /// Signed, and normally negative because it lies below the baseline, so Ascent - Descent is the
    /// full height. With 800 and -200 that is 1000 units, and a height of 20 pixels gives a scale
    /// of 0.02.
    /// </summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int NumGlyphs { get; }

    /// <summary>
    /// The offset only locates the table directory, which differs for a font inside a collection.
    /// The table positions found in it count from the start of the file and are used as they are.
    /// </summary>
    private TrueTypeFont(byte[] data, int offset)
    {
        _d = data;
        int numTables = U16(offset + 4);
        int head = 0, hhea = 0, maxp = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = offset + 12 + 16 * i;
            if (rec + 16 > data.Length) throw new InvalidDataException("truncated table directory");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            // A position or length of 2^31 or more turns negative in the cast and is refused here.
            // The sum is made in long so that two large values cannot wrap round and pass.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException("table outside the file");
            switch (tag)
            {
                case 0x636d6170: _cmap = off; break; // cmap
                case 0x6c6f6361: _loca = off; break; // loca
                case 0x676c7966: _glyf = off; break; // glyf
                case 0x686d7478: _hmtx = off; break; // hmtx
                case 0x6b65726e: _kern = off; break; // kern
                case 0x68656164: head = off; break;  // head
                case 0x68686561: hhea = off; break;  // hhea
                case 0x6d617870: maxp = off; break;  // maxp
            }
        }
        // Position 0 can stand for "missing" because the file header occupies it. The kern table
        // is left out of the test, as a font may do without one.
        if (_cmap == 0 || _loca == 0 || _glyf == 0 || _hmtx == 0 || head == 0 || hhea == 0 || maxp == 0)
            throw new InvalidDataException("not a TrueType outline font (a required table is missing)");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("units per em is 0");
        _locaFormat = S16(head + 50);
        NumGlyphs = U16(maxp + 4);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        if (_numHMetrics == 0) throw new InvalidDataException("no horizontal metrics");

        // Prefer a full-repertoire (format 12) Unicode map, then a BMP one (format 4).
        int n = U16(_cmap + 2);
        int best4 = 0, best12 = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = _cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = _cmap + (int)U32(rec + 4);
            // A map that starts outside the file is passed over instead of failing the font, since
            // another record may still be usable.
            if (sub + 2 > data.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int fmt = U16(sub);
            // The first usable map of each format wins; later ones do not replace it.
            if (fmt == 12 && best12 == 0) best12 = sub;
            else if (fmt == 4 && best4 == 0) best4 = sub;
        }
        if (best12 != 0) { _cmapFormat = 12; _cmapTable = best12; }
        else if (best4 != 0) { _cmapFormat = 4; _cmapTable = best4; }
        else throw new InvalidDataException("no Unicode character map of format 4 or 12");
    }

    /// <summary>Reads a font file (a single font or the first font of a collection).</summary>
    public static TrueTypeFont Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException("font file too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        int offset = 0;
        // In a collection, the four bytes at 12 hold the position of the first font's directory.
        if (tag == 0x74746366) offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)); // ttcf
        else if (tag != 0x00010000 && tag != 0x74727565) throw new InvalidDataException("not a TrueType font");
        if (offset < 0 || offset + 12 > data.Length) throw new InvalidDataException("bad collection offset");
        // A read beyond the end of the array surfaces as a range exception, so both kinds are
        // turned into the one exception type that callers expect for a bad file.
        try { return new TrueTypeFont(data, offset); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("truncated font"); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("truncated font"); }
    }

    /// <summary>Scale from font units to pixels for a font whose ascent-to-descent height is the given size.</summary>
    public float ScaleForPixelHeight(float pixels) => pixels / (Ascent - Descent);

    /// <summary>Glyph index of a codepoint; 0 (the missing glyph) when the font does not have it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        // A damaged map gives the missing glyph instead of an error. That 0 is cached below like a
        // real result, so the failing search is not repeated.
        try { g = _cmapFormat == 12 ? Lookup12(codepoint) : Lookup4(codepoint); }
        catch (ArgumentOutOfRangeException) { g = 0; }
        // The unsigned comparison also catches negative values, so the result can be used as an
        // index below NumGlyphs.
        if ((uint)g >= (uint)NumGlyphs) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    /// <summary>
    /// Binary search over groups of 12 bytes (first code, last code, first glyph), which must be
    /// sorted by code. A group 100 to 110 starting at glyph 40 maps code 103 to 43.
    /// </summary>
    private int Lookup12(int cp)
    {
        int t = _cmapTable;
        uint groups = U32(t + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = t + 16 + 12 * mid;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    private int Lookup4(int cp)
    {
        // This format stores 16-bit codes, so higher codepoints cannot be in it.
        if (cp > 0xffff) return 0;
        int t = _cmapTable;
        int segX2 = U16(t + 6);
        // Four parallel arrays, with 2 bytes of padding after the first. For 4 segments segX2 is
        // 8, so they begin at t + 14, t + 24, t + 32 and t + 40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            int start = U16(starts + 2 * mid);
            if (cp > end) lo = mid + 1;
            else if (cp < start) hi = mid - 1;
            else
            {
                int delta = S16(deltas + 2 * mid);
                int ro = U16(ranges + 2 * mid);
                // The sum wraps at 16 bits, which lets a signed delta reach any glyph: code 65
                // with delta -29 gives glyph 36.
                if (ro == 0) return (cp + delta) & 0xffff;
                // The stored range offset counts from its own place in the ranges array, not from
                // the start of the table, so that place is part of the address. A 0 found there
                // means no glyph and must not get the delta.
                int gi = U16(ranges + 2 * mid + ro + 2 * (cp - start));
                return gi == 0 ? 0 : (gi + delta) & 0xffff;
            }
        }
        return 0;
    }

    /// <summary>
    /// Expects an index such as GetGlyphIndex returns. Glyphs past the full 4-byte records share
    /// the last advance and have only a 2-byte bearing, stored after those records. With 3 records,
    /// glyph 5 takes its advance from byte 8 and its bearing from byte 16.
    /// </summary>
    public void GetHMetrics(int glyph, out int advance, out int leftBearing)
    {
        if (glyph < _numHMetrics)
        {
            advance = U16(_hmtx + 4 * glyph);
            leftBearing = S16(_hmtx + 4 * glyph + 2);
        }
        else
        {
            advance = U16(_hmtx + 4 * (_numHMetrics - 1));
            leftBearing = S16(_hmtx + 4 * _numHMetrics + 2 * (glyph - _numHMetrics));
        }
    }

    /// <summary>Horizontal kerning between two glyphs from the kern table, in font units.</summary>
    public int GetKerning(int left, int right)
    {
        if (_kern == 0) return 0;
        try
        {
            if (U16(_kern + 2) < 1 || U16(_kern + 4 + 4) != 1) return 0; // first subtable, horizontal format 0
            int pairs = U16(_kern + 10);
            // Left glyph in the high half, right in the low, matching the 4 bytes that open each
            // sorted 6-byte pair record. One unsigned comparison thus orders by left, then right.
            // The adjustment follows the key, hence 22 against 18 below.
            uint key = (uint)(left << 16 | right);
            int lo = 0, hi = pairs - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                uint k = U32(_kern + 18 + 6 * mid);
                if (key < k) hi = mid - 1;
                else if (key > k) lo = mid + 1;
                else return S16(_kern + 22 + 6 * mid);
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return 0;
    }

    /// <summary>
    /// Gives the glyph's position in the file, or -1 with length 0 for an index out of range or a
    /// glyph without data. The end is the next glyph's start, so the table needs one entry more
    /// than there are glyphs.
    /// </summary>
    private int GlyphOffset(int glyph, out int length)
    {
        length = 0;
        if ((uint)glyph >= (uint)NumGlyphs) return -1;
        int a, b;
        // The short format stores half the byte offset: entries 50 and 80 mean bytes 100 to 160, a
        // length of 60.
        if (_locaFormat == 0) { a = U16(_loca + 2 * glyph) * 2; b = U16(_loca + 2 * glyph + 2) * 2; }
        else { a = (int)U32(_loca + 4 * glyph); b = (int)U32(_loca + 4 * glyph + 4); }
        if (b <= a) return -1; // empty glyph (space)
        length = b - a;
        return _glyf + a;
    }

    /// <summary>Bounding box of a glyph in font units (y up); false for empty glyphs.</summary>
    public bool GetGlyphBox(int glyph, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        try
        {
            int g = GlyphOffset(glyph, out _);
            if (g < 0) return false;
            x0 = S16(g + 2); y0 = S16(g + 4); x1 = S16(g + 6); y1 = S16(g + 8);
            // A box without width or height also gives false, though its coordinates are already
            // filled in, so callers must go by the result.
            return x1 > x0 && y1 > y0;
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>
    /// Appends the outline of a glyph to points (font units, y up). Compound glyphs are flattened.
    /// A damaged glyph yields what was read before the damage.
    /// </summary>
    public void GetOutline(int glyph, List<OutlinePoint> points)
    {
        // Starts with the identity transform and no shift. Points already in the list are kept, so
        // a caller reusing a list clears it first.
        try { AppendOutline(glyph, points, 1, 0, 0, 1, 0, 0, 0); }
        catch (ArgumentOutOfRangeException) { }
        catch (IndexOutOfRangeException) { }
    }

    /// <summary>
    /// The six floats map a point to (a*x + c*y + e, b*x + d*y + f). Depth counts the compound
    /// glyphs entered so far.
    /// </summary>
    private void AppendOutline(int glyph, List<OutlinePoint> pts, float a, float b, float c, float d, float e, float f, int depth)
    {
        if (depth > 8) return; // compound glyphs that refer to themselves
        int g = GlyphOffset(glyph, out _);
        if (g < 0) return;
        int contours = S16(g);
        // A negative contour count marks a compound glyph.
        if (contours >= 0) AppendSimple(g, contours, pts, a, b, c, d, e, f);
        else AppendCompound(g, pts, a, b, c, d, e, f, depth);
    }

    private void AppendSimple(int g, int contours, List<OutlinePoint> pts, float a, float b, float c, float d, float e, float f)
    {
        if (contours == 0) return;
        int endPts = g + 10;
        // Each contour stores the index of its last point, so the final entry plus one is the
        // point count: ends 3 and 7 mean 8 points.
        int n = U16(endPts + 2 * (contours - 1)) + 1;
        int insLen = U16(endPts + 2 * contours);
        int p = endPts + 2 * contours + 2 + insLen;
        Span<byte> flags = n <= 2048 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n;)
        {
            byte fl = _d[p++];
            flags[i++] = fl;
            // Bit 8 says that a repeat count follows: a count of 3 gives four points the same
            // flag. The check against n keeps a damaged count inside the buffer.
            if ((fl & 8) != 0)
            {
                int rep = _d[p++];
                while (rep-- > 0 && i < n) flags[i++] = fl;
            }
        }
        // A new glyph (a hit number at a size not drawn before) is read without a heap array.
        Span<int> xs = n <= 1024 ? stackalloc int[n] : new int[n];
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            byte fl = flags[i];
            // Coordinates are stored as differences from the previous point. Bit 2 means a single
            // byte with its sign in bit 16: from 100, a byte of 30 without bit 16 gives 70.
            // Without bit 2, bit 16 means "unchanged" and its absence a signed 16-bit difference.
            if ((fl & 2) != 0) { int dx = _d[p++]; v += (fl & 16) != 0 ? dx : -dx; }
            else if ((fl & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // All x values precede the first y in the file, which is why they are buffered. The
        // running value restarts for y, while p carries on.
        v = 0;
        int start = pts.Count;
        int contour = 0, nextEnd = U16(endPts);
        for (int i = 0; i < n; i++)
        {
            byte fl = flags[i];
            if ((fl & 4) != 0) { int dy = _d[p++]; v += (fl & 32) != 0 ? dy : -dy; }
            else if ((fl & 32) == 0) { v += S16(p); p += 2; }
            bool end = i == nextEnd;
            float x = xs[i], y = v;
            pts.Add(new OutlinePoint(a * x + c * y + e, b * x + d * y + f, (fl & 1) != 0, end));
            // The next end is read only while contours remain, as the bytes after the last one are
            // the instruction length.
            if (end && ++contour < contours) nextEnd = U16(endPts + 2 * contour);
        }
        _ = start;
    }

    private void AppendCompound(int g, List<OutlinePoint> pts, float a, float b, float c, float d, float e, float f, int depth)
    {
        int p = g + 10;
        while (true)
        {
            int flags = U16(p), child = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets, otherwise signed bytes. The position must move past
            // the form actually used, or the scale and the next part are misread.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)_d[p]; dy = (sbyte)_d[p + 1]; p += 2; }
            float ma = 1, mb = 0, mc = 0, md = 1;
            if ((flags & 8) != 0) { ma = md = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { ma = F2Dot14(p); md = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { ma = F2Dot14(p); mb = F2Dot14(p + 2); mc = F2Dot14(p + 4); md = F2Dot14(p + 6); p += 8; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point-matching placement: rare, placed at origin
            // Compose child transform with the parent's.
            float na = a * ma + c * mb, nb = b * ma + d * mb;
            float nc = a * mc + c * md, nd = b * mc + d * md;
            float ne = a * dx + c * dy + e, nf = b * dx + d * dy + f;
            AppendOutline(child, pts, na, nb, nc, nd, ne, nf, depth + 1);
            // Bit 0x20 announces another part. If damaged data keeps it set, p still advances at
            // least 6 bytes a round, until a read leaves the array and GetOutline catches the
            // exception.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1, 24576 is 1.5, and the range runs from
    /// -2 to just under 2.
    /// </summary>
    private float F2Dot14(int p) => S16(p) / 16384f;
    /// <summary>
    /// Slicing checks the bounds, so a bad position throws ArgumentOutOfRangeException, which the
    /// lookup and outline methods catch.
    /// </summary>
    private int U16(int p) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(p, 2));
    private short S16(int p) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(p, 2));
    private uint U32(int p) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(p, 4));
}
