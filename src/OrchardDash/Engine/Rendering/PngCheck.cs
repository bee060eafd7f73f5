/*
 * Walks a PNG's chunks in one loop, checking each one's length and checksum before its type is
 * looked at, then inflates the image data and counts the bytes. IsDecodable drives it: TryHeader
 * turns the first chunk into the byte count to expect, the loop notes where the IDAT bodies lie,
 * and once IEND is reached InflatesTo compares the real count with the expected one. Each failure
 * returns at once with a short reason. The checksum table is the only shared state and is not
 * written after it is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrchardDash.Engine;

/// <summary>
/// Tells whether bytes are a PNG picture that a decoder can read whole, without decoding it to
/// pixels: the signature, every chunk's length and checksum, a header of a valid kind within
/// the side bound, and image data that inflates to exactly the size the header promises, then the
/// end chunk. A cut, padded or damaged file fails here, before it is kept or drawn.
/// </summary>
public static class PngCheck
{
    private static readonly uint[] s_crcTable = CrcTable();

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when <paramref name="bytes"/> is a whole PNG of at most <paramref name="maxSide"/> pixels a side; the reason otherwise.</summary>
    public static bool IsDecodable(byte[] bytes, int maxSide, out string reason)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        reason = "";
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            reason = "not a PNG";
            return false;
        }

        var at = Signature.Length;
        var sawHeader = false;
        long expected = 0;
        // Holds places in the input, not copies. PNG may split one zlib stream over several IDAT
        // chunks, so InflatesTo must join them in file order.
        var data = new List<(int Offset, int Length)>();
        while (true)
        {
            // An empty chunk still takes 12 bytes: length, type and checksum, 4 each. A file with
            // no IEND ends up here too, since only IEND breaks the loop.
            if (bytes.Length - at < 12)
            {
                reason = "cut short";
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            // The length is compared with the room left, because adding it to the position first
            // could overflow. With 100 bytes and a chunk at 8, a body may have at most 80. Passing
            // this also makes the int casts below exact.
            if (length > int.MaxValue || length > (uint)(bytes.Length - at - 12))
            {
                reason = "a chunk runs past the end";
                return false;
            }

            var type = bytes.AsSpan(at + 4, 4);
            var body = bytes.AsSpan(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + (int)length));
            // The checksum covers the type and body but not the length field, hence the start at +
            // 4.
            if (Crc(bytes.AsSpan(at + 4, 4 + (int)length)) != stored)
            {
                reason = "a chunk's checksum is wrong";
                return false;
            }

            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || !TryHeader(body, maxSide, out expected, out reason))
                {
                    // A wrong chunk type skips TryHeader and leaves the reason empty, while a
                    // failed TryHeader has set its own.
                    if (reason.Length == 0)
                    {
                        reason = "no header first";
                    }

                    return false;
                }

                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Add((at + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            // Chunks of other types also come through here, passed over once their checksum is
            // right.
            at += 12 + (int)length;
        }

        if (data.Count == 0)
        {
            reason = "no image data";
            return false;
        }

        return InflatesTo(bytes, data, expected, out reason);
    }

    /// <summary>
    /// Sets expected only for a header it accepts; on failure it stays 0.
    /// </summary>
    private static bool TryHeader(ReadOnlySpan<byte> header, int maxSide, out long expected, out string reason)
    {
        expected = 0;
        reason = "";
        if (header.Length != 13)
        {
            reason = "a header of the wrong size";
            return false;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        // Sides are read as signed, so a stored value above int.MaxValue turns negative and fails
        // here.
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
        {
            reason = $"a side outside 1 to {maxSide} pixels";
            return false;
        }

        int depth = header[8], colour = header[9];
        // Samples per pixel by PNG colour type: grey, RGB, palette index, grey with alpha, RGBA. 0
        // marks an unknown type and is refused below.
        int samples = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        // Bytes 10 and 11 are the compression and filter methods, where PNG defines only 0. Byte
        // 12 is interlacing: 0 for none, 1 for Adam7.
        if (samples == 0 || !depthFits || header[10] != 0 || header[11] != 0 || header[12] > 1)
        {
            reason = "a header of no valid kind";
            return false;
        }

        var bitsPerPixel = samples * depth;
        if (header[12] == 0)
        {
            // Rows are padded to whole bytes: 10 pixels of 1 bit in 3 rows give 3 * (1 + 17 / 8) =
            // 9 bytes.
            expected = Rows(width, height, bitsPerPixel);
            return true;
        }

        // Adam7: seven reduced pictures, each with its own rows.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        for (var pass = 0; pass < 7; pass++)
        {
            // Division rounded up: the pixels from x0 on, taken every dx. For pass 1, width 5
            // gives (5 - 4 + 7) / 8 = 1 and width 4 gives 7 / 8 = 0.
            var w = (width - x0[pass] + dx[pass] - 1) / dx[pass];
            var h = (height - y0[pass] + dy[pass] - 1) / dy[pass];
            // An empty pass has no rows and so no filter bytes; without this test a pass of zero
            // width would still add one byte per row.
            if (w > 0 && h > 0)
            {
                expected += Rows(w, h, bitsPerPixel);
            }
        }

        return true;
    }

    /// <summary>The filtered size of a picture: one filter byte and the packed pixels per row.</summary>
    private static long Rows(long width, long height, int bitsPerPixel) => height * (1 + ((width * bitsPerPixel) + 7) / 8);

    private static bool InflatesTo(byte[] bytes, List<(int Offset, int Length)> data, long expected, out string reason)
    {
        reason = "";
        try
        {
            using var joined = new MemoryStream();
            foreach (var (offset, length) in data)
            {
                joined.Write(bytes, offset, length);
            }

            joined.Position = 0;
            using var inflate = new ZLibStream(joined, CompressionMode.Decompress);
            var buffer = new byte[16 * 1024];
            long total = 0;
            int n;
            // The output is only counted, and each read reuses the buffer. Stopping as soon as the
            // total passes expected keeps a small stream that inflates hugely from being run to
            // its end.
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > expected)
                {
                    reason = "more image data than the header says";
                    return false;
                }
            }

            if (total != expected)
            {
                reason = "less image data than the header says";
                return false;
            }

            return true;
        }
        catch (InvalidDataException)
        {
            reason = "image data that does not inflate";
            return false;
        }
    }

    /// <summary>The CRC-32 of a chunk's type and body, as PNG stores it.</summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            // One lookup stands for eight single-bit steps: the low byte, mixed with the input
            // byte, picks the entry.
            crc = s_crcTable[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is what eight bitwise CRC steps make of byte n, low bit first. For 128, seven shifts
    /// leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[(int)n] = c;
        }

        return table;
    }
}
