using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// A picture's pixels made ready for its texture: RGBA with the colour premultiplied by alpha
/// and, once <see cref="MakeMipmaps"/> has run, every smaller level down to 1 × 1 after them, in
/// one native block laid out as raylib's images keep mipmaps. Reading and preparing the pixels
/// touches no GL, so it runs on any thread; only <see cref="Upload"/> needs the main thread.
/// </summary>
/// <remarks>
/// Each level halves the one above (rounding down, at least 1 pixel) and samples it as a linear
/// filter does, at the centre of each new pixel: for even sizes the mean of each 2 × 2 block.
/// Premultiplying rounds as raylib's <c>ImageAlphaPremultiply</c> does, so that a picture looks
/// the same whichever way its texture was made.
/// </remarks>
internal sealed unsafe class PicturePixels : IDisposable
{
    private Image _image;

    private PicturePixels(Image image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>Levels held: 1, or all of them down to 1 × 1 once the mipmaps are made.</summary>
    public int Levels => _image.Mipmaps;

    /// <summary>Reads a picture's pixels: its RGBA array when it has one, else its PNG file.</summary>
    /// <param name="picture">The picture.</param>
    /// <param name="problem">Why there are no pixels, when the result is null.</param>
    public static PicturePixels? Read(Picture picture, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(picture);
        problem = null;
        if (picture.Rgba is { } rgba)
        {
            if (picture.Width <= 0 || picture.Height <= 0 || rgba.Length != picture.Width * picture.Height * 4)
            {
                problem = $"picture {picture.Name}: {rgba.Length} bytes do not make {picture.Width} x {picture.Height} RGBA";
                return null;
            }

            var image = new Image
            {
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
                Data = Raylib.MemAlloc((uint)rgba.Length),
            };
            rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
            return Prepared(image);
        }

        if (picture.EncodedPng is { } png)
        {
            var decoded = Raylib.LoadImageFromMemory(".png", png);
            if (decoded.Data == null || decoded.Width <= 0 || decoded.Height <= 0)
            {
                Raylib.UnloadImage(decoded);
                problem = $"picture {picture.Name}: its PNG could not be decoded";
                return null;
            }

            Raylib.ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
            return Prepared(decoded);
        }

        if (picture.FilePath is { } path)
        {
            if (!File.Exists(path))
            {
                problem = $"picture {picture.Name}: file {path} not found";
                return null;
            }

            var image = Raylib.LoadImage(path);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Raylib.UnloadImage(image);
                problem = $"picture {picture.Name}: {path} could not be read as an image";
                return null;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Prepared(image);
        }

        problem = $"picture {picture.Name} has no pixels to draw";
        return null;
    }

    /// <summary>The pixels of one level, RGBA row by row from the top.</summary>
    public ReadOnlySpan<byte> Level(int level)
    {
        ObjectDisposedException.ThrowIf(_image.Data == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, Levels);
        var offset = 0;
        for (var i = 0; i < level; i++)
        {
            offset += LevelBytes(i);
        }

        return new ReadOnlySpan<byte>((byte*)_image.Data + offset, LevelBytes(level));
    }

    /// <summary>
    /// Scales the (premultiplied) pixels to a new size with raylib's resampler, before any
    /// mipmaps are made; a big picture drawn smaller than its pixels then takes no more memory
    /// than the screen shows of it.
    /// </summary>
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_image.Data == null, this);
        if (_image.Mipmaps > 1)
        {
            throw new InvalidOperationException("resize before making mipmaps");
        }

        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Raylib.ImageResize(ref _image, width, height);
    }

    /// <summary>Makes every level below the first, down to 1 × 1; nothing when they exist already.</summary>
    public void MakeMipmaps()
    {
        ObjectDisposedException.ThrowIf(_image.Data == null, this);
        if (_image.Mipmaps > 1)
        {
            return;
        }

        var levels = 1;
        var total = LevelBytes(0);
        while (LevelWidth(levels - 1) > 1 || LevelHeight(levels - 1) > 1)
        {
            total += LevelBytes(levels);
            levels++;
        }

        if (levels == 1)
        {
            return;
        }

        var data = (byte*)Raylib.MemRealloc(_image.Data, (uint)total);
        if (data == null)
        {
            throw new InsufficientMemoryException($"no memory for the mipmaps of a {Width} x {Height} picture");
        }

        _image.Data = data;
        var above = data;
        for (var i = 1; i < levels; i++)
        {
            var below = above + LevelBytes(i - 1);
            Halve(above, LevelWidth(i - 1), LevelHeight(i - 1), below, LevelWidth(i), LevelHeight(i));
            above = below;
        }

        _image.Mipmaps = levels;
    }

    /// <summary>
    /// Makes the texture, with the level-0 pixels only or, when <paramref name="mipmapped"/>, with
    /// every level (made first when missing). Main thread only: this calls GL. The texture's
    /// filter is raylib's default for its levels; the caller sets its own.
    /// </summary>
    public Texture2D Upload(bool mipmapped)
    {
        ObjectDisposedException.ThrowIf(_image.Data == null, this);
        if (mipmapped)
        {
            MakeMipmaps();
        }

        var image = _image;
        image.Mipmaps = mipmapped ? _image.Mipmaps : 1;
        return Raylib.LoadTextureFromImage(image);
    }

    public void Dispose()
    {
        if (_image.Data != null)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }

    /// <summary>
    /// Multiplies each pixel's colour by its alpha in place, as raylib does: fully transparent
    /// pixels become black, opaque ones stay, the others are scaled and rounded down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Premultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
            {
                continue;
            }

            if (a == 0)
            {
                rgba[i] = 0;
                rgba[i + 1] = 0;
                rgba[i + 2] = 0;
                continue;
            }

            var alpha = a / 255f;
            rgba[i] = (byte)(rgba[i] * alpha);
            rgba[i + 1] = (byte)(rgba[i + 1] * alpha);
            rgba[i + 2] = (byte)(rgba[i + 2] * alpha);
        }
    }

    /// <summary>
    /// One level from the one above: each new pixel is the linear sample of the level above at the
    /// new pixel's centre, rounded to the nearest value (the mean of a 2 × 2 block for even sizes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Halve(byte* from, int fromWidth, int fromHeight, byte* to, int toWidth, int toHeight)
    {
        var columns = Taps(fromWidth, toWidth);
        if (fromWidth == 2 * toWidth && fromHeight == 2 * toHeight)
        {
            // Every tap lies halfway between two pixels: the sum of the four, rounded.
            var stride = fromWidth * 4;
            for (var y = 0; y < toHeight; y++)
            {
                var top = from + (2 * y * stride);
                var bottom = top + stride;
                var row = to + (y * toWidth * 4);
                for (var x = 0; x < toWidth * 4; x += 4)
                {
                    var left = 2 * x;
                    for (var c = 0; c < 4; c++)
                    {
                        row[x + c] = (byte)((top[left + c] + top[left + 4 + c] + bottom[left + c] + bottom[left + 4 + c] + 2) >> 2);
                    }
                }
            }

            return;
        }

        var rows = Taps(fromHeight, toHeight);
        for (var y = 0; y < toHeight; y++)
        {
            var (y0, y1, fy) = rows[y];
            var top = from + (y0 * fromWidth * 4);
            var bottom = from + (y1 * fromWidth * 4);
            var row = to + (y * toWidth * 4);
            for (var x = 0; x < toWidth; x++)
            {
                var (x0, x1, fx) = columns[x];
                for (var c = 0; c < 4; c++)
                {
                    var upper = top[(x0 * 4) + c] + ((top[(x1 * 4) + c] - top[(x0 * 4) + c]) * fx);
                    var lower = bottom[(x0 * 4) + c] + ((bottom[(x1 * 4) + c] - bottom[(x0 * 4) + c]) * fx);
                    row[(x * 4) + c] = (byte)(upper + ((lower - upper) * fy) + 0.5f);
                }
            }
        }
    }

    /// <summary>For each pixel of the smaller size, the two pixels of the larger one it samples and the weight of the second.</summary>
    private static (int First, int Second, float Weight)[] Taps(int from, int to)
    {
        var taps = new (int, int, float)[to];
        var scale = from / (float)to;
        for (var i = 0; i < to; i++)
        {
            var at = ((i + 0.5f) * scale) - 0.5f;
            var first = (int)MathF.Floor(at);
            var weight = at - first;
            taps[i] = (Math.Clamp(first, 0, from - 1), Math.Clamp(first + 1, 0, from - 1), weight);
        }

        return taps;
    }

    private static PicturePixels Prepared(Image image)
    {
        Premultiply(new Span<byte>(image.Data, image.Width * image.Height * 4));
        return new PicturePixels(image);
    }

    private int LevelWidth(int level) => Math.Max(_image.Width >> level, 1);

    private int LevelHeight(int level) => Math.Max(_image.Height >> level, 1);

    private int LevelBytes(int level) => LevelWidth(level) * LevelHeight(level) * 4;
}
