using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Renders characters of a TrueType font with raylib's font loader (stb_truetype) and styles
/// them with <see cref="GlyphCompositor"/>. Each font file is read once; each font and pixel
/// height is rasterised once for the printable Latin-1 characters, and any other character once
/// on its own. Rasterising needs no GPU, so it works as soon as the host exists, before the first
/// frame. Used from the main thread.
/// </summary>
/// <remarks>
/// The pixel height is raylib's font size: the font's ascent to descent at that size.
/// </remarks>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    private static readonly int[] s_commonCharacters = MakeCommonCharacters();

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Size), Face> _faces = new();
    private readonly Dictionary<(string Path, int Size, char Character), Face> _singles = new();

    public GlyphBitmap? Render(string fontPath, char character, int pixelHeight, GlyphStyle style)
    {
        ArgumentNullException.ThrowIfNull(fontPath);
        ArgumentNullException.ThrowIfNull(style);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelHeight, 1);

        Face face;
        if (IsCommon(character))
        {
            if (!_faces.TryGetValue((fontPath, pixelHeight), out face!))
            {
                face = Load(fontPath, pixelHeight, s_commonCharacters);
                _faces[(fontPath, pixelHeight)] = face;
            }
        }
        else if (!_singles.TryGetValue((fontPath, pixelHeight, character), out face!))
        {
            face = Load(fontPath, pixelHeight, [character]);
            _singles[(fontPath, pixelHeight, character)] = face;
        }

        var glyph = face.Find(character);
        if (glyph is null)
        {
            return null;
        }

        var info = *glyph;
        var image = info.Image;
        var width = image.Data == null ? 0 : image.Width;
        var height = image.Data == null ? 0 : image.Height;

        // stb_truetype gives a character the font lacks no outline and no advance.
        if (info.AdvanceX == 0 && (width == 0 || height == 0))
        {
            return null;
        }

        var coverage = new byte[width * height];
        if (width > 0 && height > 0)
        {
            var pixels = (byte*)image.Data;
            switch (image.Format)
            {
                case PixelFormat.UncompressedGrayscale:
                    new ReadOnlySpan<byte>(pixels, coverage.Length).CopyTo(coverage);
                    break;
                case PixelFormat.UncompressedGrayAlpha:
                    for (var i = 0; i < coverage.Length; i++)
                    {
                        coverage[i] = pixels[(i * 2) + 1];
                    }

                    break;
                default:
                    throw new InvalidOperationException($"unexpected glyph pixel format {image.Format}");
            }
        }

        return GlyphCompositor.Compose(coverage, width, height, info.OffsetX, info.OffsetY, info.AdvanceX, pixelHeight, style);
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
        {
            face.Release();
        }

        foreach (var face in _singles.Values)
        {
            face.Release();
        }

        _faces.Clear();
        _singles.Clear();
        _files.Clear();
    }

    private static bool IsCommon(char c) => c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF');

    private static int[] MakeCommonCharacters()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        return list.ToArray();
    }

    private Face Load(string path, int size, int[] codepoints)
    {
        if (!_files.TryGetValue(path, out var bytes))
        {
            bytes = File.ReadAllBytes(path);
            _files[path] = bytes;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidDataException($"{path} could not be read as a TrueType font");
        }

        return new Face(glyphs, codepoints.Length);
    }

    /// <summary>Glyphs of one font at one size, as raylib rasterised them.</summary>
    private sealed class Face
    {
        private GlyphInfo* _glyphs;
        private readonly int _count;

        public Face(GlyphInfo* glyphs, int count)
        {
            _glyphs = glyphs;
            _count = count;
        }

        public GlyphInfo* Find(char c)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_glyphs[i].Value == c)
                {
                    return _glyphs + i;
                }
            }

            return null;
        }

        public void Release()
        {
            if (_glyphs != null)
            {
                Raylib.UnloadFontData(_glyphs, _count);
                _glyphs = null;
            }
        }
    }
}
