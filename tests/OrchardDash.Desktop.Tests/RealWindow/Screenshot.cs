using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>An RGB colour read off the screen.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>True when every channel is within <paramref name="tolerance"/> of the other's.</summary>
    public bool Near(Rgb other, int tolerance = 12)
        => Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    public override string ToString() => $"({R}, {G}, {B})";
}

/// <summary>
/// A picture of (part of) the X screen: read from xwd's dump format, cropped to a window, and
/// written out as PNG so that a person can look at what a test saw.
/// </summary>
public sealed class Screenshot
{
    private readonly byte[] _rgb;

    public Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public Rgb this[int x, int y]
    {
        get
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height)
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} picture");
            }

            var i = ((y * Width) + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The colour at a point given in fractional pixels (rounded down to the pixel it falls in).</summary>
    public Rgb At(Vector2 p) => this[(int)MathF.Floor(p.X), (int)MathF.Floor(p.Y)];

    /// <summary>
    /// How many pixels of <paramref name="area"/> differ from the same pixels of
    /// <paramref name="other"/> (a picture of the same window size) by more than
    /// <paramref name="tolerance"/> in some channel.
    /// </summary>
    public int CountDifferences(Screenshot other, PixelRect area, int tolerance = 24)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException($"a {other.Width} x {other.Height} picture cannot be compared with a {Width} x {Height} one", nameof(other));
        }

        var count = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                if (!this[x, y].Near(other[x, y], tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Compares <paramref name="area"/> with the same pixels of <paramref name="under"/>, this
    /// picture being expected to show <paramref name="under"/> through a veil of one colour (a dim
    /// blended over it): each channel is fitted as gain × under + offset by least squares, and the
    /// pixels the fit misses by more than <paramref name="tolerance"/> in some channel are counted.
    /// The gain returned is the channels' mean: 1 for no veil, lower the darker it is.
    /// </summary>
    public (int Misses, float Gain) CompareThroughVeil(Screenshot under, PixelRect area, int tolerance = 20)
    {
        ArgumentNullException.ThrowIfNull(under);
        if (under.Width != Width || under.Height != Height)
        {
            throw new ArgumentException($"a {under.Width} x {under.Height} picture cannot be compared with a {Width} x {Height} one", nameof(under));
        }

        var gains = new double[3];
        var offsets = new double[3];
        for (var c = 0; c < 3; c++)
        {
            double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
            for (var y = area.Y; y < area.Y + area.Height; y++)
            {
                for (var x = area.X; x < area.X + area.Width; x++)
                {
                    var i = ((y * Width) + x) * 3;
                    double b = under._rgb[i + c];
                    double a = _rgb[i + c];
                    n++;
                    sx += b;
                    sy += a;
                    sxx += b * b;
                    sxy += b * a;
                }
            }

            var spread = (n * sxx) - (sx * sx);
            gains[c] = spread > 0 ? ((n * sxy) - (sx * sy)) / spread : 0;
            offsets[c] = n > 0 ? (sy - (gains[c] * sx)) / n : 0;
        }

        var misses = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var i = ((y * Width) + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    if (Math.Abs(_rgb[i + c] - ((gains[c] * under._rgb[i + c]) + offsets[c])) > tolerance)
                    {
                        misses++;
                        break;
                    }
                }
            }
        }

        return (misses, (float)((gains[0] + gains[1] + gains[2]) / 3));
    }

    /// <summary>Reads xwd's dump of a 24- or 32-bit TrueColor ZPixmap.</summary>
    public static Screenshot FromXwd(byte[] xwd)
    {
        var s = xwd.AsSpan();
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));

        var headerSize = (int)Field(0);
        var format = Field(2);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var redMask = Field(14);
        var greenMask = Field(15);
        var blueMask = Field(16);
        var colours = (int)Field(19);
        if (format != 2 || (bitsPerPixel != 32 && bitsPerPixel != 24))
        {
            throw new InvalidDataException($"unsupported xwd dump: format {format}, {bitsPerPixel} bits per pixel");
        }

        var data = headerSize + (colours * 12);
        var bytesPerPixel = bitsPerPixel / 8;
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var row = s.Slice(data + (y * bytesPerLine), width * bytesPerPixel);
            for (var x = 0; x < width; x++)
            {
                var px = row.Slice(x * bytesPerPixel, bytesPerPixel);
                uint value = 0;
                for (var b = 0; b < bytesPerPixel; b++)
                {
                    value = byteOrder == 0 ? value | ((uint)px[b] << (8 * b)) : (value << 8) | px[b];
                }

                var o = ((y * width) + x) * 3;
                rgb[o] = Channel(value, redMask);
                rgb[o + 1] = Channel(value, greenMask);
                rgb[o + 2] = Channel(value, blueMask);
            }
        }

        return new Screenshot(width, height, rgb);
    }

    /// <summary>The part of the picture inside a rectangle (clipped to the picture).</summary>
    public Screenshot Crop(int x, int y, int width, int height)
    {
        var x0 = Math.Clamp(x, 0, Width);
        var y0 = Math.Clamp(y, 0, Height);
        var w = Math.Clamp(x + width, 0, Width) - x0;
        var h = Math.Clamp(y + height, 0, Height) - y0;
        var rgb = new byte[w * h * 3];
        for (var row = 0; row < h; row++)
        {
            Array.Copy(_rgb, (((y0 + row) * Width) + x0) * 3, rgb, row * w * 3, w * 3);
        }

        return new Screenshot(w, h, rgb);
    }

    /// <summary>Writes the picture as an RGB PNG file.</summary>
    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 2;
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(_rgb, y * Width * 3, Width * 3);
            }
        }

        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        var shift = BitOperations.TrailingZeroCount(mask);
        var bits = BitOperations.PopCount(mask);
        var v = (value & mask) >> shift;
        return bits >= 8 ? (byte)(v >> (bits - 8)) : (byte)(v * 255 / ((1u << bits) - 1));
    }

    private static void WriteChunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
