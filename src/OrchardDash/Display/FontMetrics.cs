using System.Buffers.Binary;

namespace OrchardDash;

/// <summary>A glyph's ink box in font units, y up from the baseline.</summary>
public readonly record struct GlyphBox(int XMin, int YMin, int XMax, int YMax);

/// <summary>
/// A small reader of the TrueType tables the letter and digit pictures are measured from: the
/// character map (format 4), the advance widths (hmtx), units per em (head), ascender and descender
/// (hhea) and the glyphs' ink boxes (glyf through loca). It reads the whole file once and checks
/// every offset against the data, so a damaged font fails with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class FontMetrics
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _loca;
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly bool _longLoca;
    private readonly int _numGlyphs;

    // The format 4 subtable's segment arrays.
    private readonly int _segCount;
    private readonly int _endCodes;
    private readonly int _startCodes;
    private readonly int _idDeltas;
    private readonly int _idRangeOffsets;

    private FontMetrics(byte[] data)
    {
        _data = data;
        var tables = ReadTableDirectory();
        var head = Table(tables, "head", 54);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0)
        {
            throw new InvalidDataException("font: unitsPerEm is 0");
        }

        _longLoca = I16(head + 50) == 1;
        var hhea = Table(tables, "hhea", 36);
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        var maxp = Table(tables, "maxp", 6);
        _numGlyphs = U16(maxp + 4);
        if (_numberOfHMetrics == 0 || _numberOfHMetrics > _numGlyphs)
        {
            throw new InvalidDataException("font: bad numberOfHMetrics");
        }

        _hmtx = Table(tables, "hmtx", (_numberOfHMetrics * 4) + ((_numGlyphs - _numberOfHMetrics) * 2));
        _loca = Table(tables, "loca", (_numGlyphs + 1) * (_longLoca ? 4 : 2));
        _glyf = Table(tables, "glyf", 0);
        _glyfLength = tables["glyf"].Length;

        var cmap = Table(tables, "cmap", 4);
        var sub = FindFormat4(cmap, tables["cmap"].Length);
        var segX2 = U16(sub + 6);
        _segCount = segX2 / 2;
        _endCodes = sub + 14;
        _startCodes = _endCodes + segX2 + 2;
        _idDeltas = _startCodes + segX2;
        _idRangeOffsets = _idDeltas + segX2;
        Need(_idRangeOffsets, segX2);
    }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>The typographic ascender (hhea), in font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>The typographic descender (hhea), in font units; negative below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file.</summary>
    public static FontMetrics Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Reads a font held in memory.</summary>
    public static FontMetrics FromBytes(byte[] data) => new(data);

    /// <summary>The glyph index of a character, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(char c)
    {
        int code = c;
        for (var i = 0; i < _segCount; i++)
        {
            var end = U16(_endCodes + (2 * i));
            if (end < code)
            {
                continue;
            }

            var start = U16(_startCodes + (2 * i));
            if (start > code)
            {
                return 0;
            }

            var delta = I16(_idDeltas + (2 * i));
            var rangeAt = _idRangeOffsets + (2 * i);
            var range = U16(rangeAt);
            if (range == 0)
            {
                return (code + delta) & 0xFFFF;
            }

            var at = rangeAt + range + (2 * (code - start));
            Need(at, 2);
            var glyph = U16(at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    /// <summary>True when the font maps the character to a glyph of its own.</summary>
    public bool HasGlyph(char c) => GlyphIndex(c) != 0;

    /// <summary>The advance width of a character in font units (the missing glyph's for one the font lacks).</summary>
    public int AdvanceUnits(char c) => AdvanceOfGlyph(GlyphIndex(c));

    /// <summary>The advance width of a character at an em size, in the em size's units.</summary>
    public float Advance(char c, float emSize) => AdvanceUnits(c) * emSize / UnitsPerEm;

    /// <summary>The left side bearing of a character in font units.</summary>
    public int LeftSideBearing(char c)
    {
        var g = Math.Min(GlyphIndex(c), _numGlyphs - 1);
        return g < _numberOfHMetrics
            ? I16(_hmtx + (4 * g) + 2)
            : I16(_hmtx + (4 * _numberOfHMetrics) + (2 * (g - _numberOfHMetrics)));
    }

    /// <summary>The ink box of a character's glyph, or null for a glyph without outline (the space).</summary>
    public GlyphBox? Bounds(char c)
    {
        var g = GlyphIndex(c);
        if (g >= _numGlyphs)
        {
            return null;
        }

        int from, to;
        if (_longLoca)
        {
            from = U32(_loca + (4 * g));
            to = U32(_loca + (4 * g) + 4);
        }
        else
        {
            from = U16(_loca + (2 * g)) * 2;
            to = U16(_loca + (2 * g) + 2) * 2;
        }

        if (to <= from)
        {
            return null;
        }

        if (to > _glyfLength || to - from < 10)
        {
            throw new InvalidDataException($"font: glyph {g} lies outside the glyf table");
        }

        var at = _glyf + from;
        return new GlyphBox(I16(at + 2), I16(at + 4), I16(at + 6), I16(at + 8));
    }

    private int AdvanceOfGlyph(int g)
    {
        var metric = Math.Min(g, _numberOfHMetrics - 1);
        return U16(_hmtx + (4 * metric));
    }

    private Dictionary<string, (int Offset, int Length)> ReadTableDirectory()
    {
        Need(0, 12);
        var version = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(0));
        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new InvalidDataException("font: not a TrueType font");
        }

        var count = U16(4);
        Need(12, count * 16);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(_data, entry, 4);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(entry + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(entry + 12));
            if (offset > (uint)_data.Length || length > (uint)_data.Length - offset)
            {
                throw new InvalidDataException($"font: table {tag} lies outside the file");
            }

            tables[tag] = ((int)offset, (int)length);
        }

        return tables;
    }

    private static int Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t))
        {
            throw new InvalidDataException($"font: no {tag} table");
        }

        if (t.Length < minLength)
        {
            throw new InvalidDataException($"font: the {tag} table is too short");
        }

        return t.Offset;
    }

    // The Unicode BMP subtable of format 4: Windows (3, 1) first, then any Unicode (0, x) one.
    private int FindFormat4(int cmap, int cmapLength)
    {
        var count = U16(cmap + 2);
        Need(cmap + 4, count * 8);
        var best = -1;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (8 * i);
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec + 4));
            if (offset + 14 > (uint)cmapLength)
            {
                continue;
            }

            var sub = cmap + (int)offset;
            if (U16(sub) != 4)
            {
                continue;
            }

            var rank = (platform, encoding) switch
            {
                (3, 1) => 0,
                (0, _) => 1,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }

        return best >= 0 ? best : throw new InvalidDataException("font: no Unicode character map of format 4");
    }

    private void Need(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > _data.Length - length)
        {
            throw new InvalidDataException("font: data ends early");
        }
    }

    private int U16(int at)
    {
        Need(at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    }

    private int U32(int at)
    {
        Need(at, 4);
        var v = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
        return v > int.MaxValue ? throw new InvalidDataException("font: offset out of range") : (int)v;
    }

    private int I16(int at)
    {
        Need(at, 2);
        return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    }
}
