/*
 * Turns a FrameBuffer into a complete PNG in memory. Encode writes the signature, then the header,
 * one compressed data chunk and the end chunk, in the order the format requires. WriteChunk frames
 * each chunk with its length and checksum, using a CRC table built once when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Compression;

namespace Kolvy.Engine.Camera;

/// <summary>Writes a frame buffer as a PNG file: 8 bits per channel, RGB or RGBA, no filtering.</summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly ImmutableArray<uint> CrcTable = MakeCrcTable();

    /// <summary>The PNG bytes; with <paramref name="withAlpha"/> false the alpha channel is dropped (24-bit RGB).</summary>
    public static byte[] Encode(FrameBuffer frame, bool withAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var channels = withAlpha ? 4 : 3;
        using var png = new MemoryStream();
        png.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), frame.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), frame.Height);
        header[8] = 8;                          // bit depth
        header[9] = (byte)(withAlpha ? 6 : 2);  // colour type: RGBA or RGB
        header[10] = 0;                         // deflate
        header[11] = 0;                         // adaptive filtering (each row says "none")
        header[12] = 0;                         // no interlace
        WriteChunk(png, "IHDR", header);

        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before the data is read, since that flushes its last
            // block and trailer; leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                // One buffer serves every row: a filter byte, then the pixels, so a 2-pixel RGB
                // row takes 1 + 2 * 3 = 7 bytes.
                var row = new byte[1 + frame.Width * channels];
                var pixels = frame.Pixels;
                for (var y = 0; y < frame.Height; y++)
                {
                    row[0] = 0; // filter: none
                    // The source always has 4 bytes per pixel, whatever the output has; the RGB
                    // loop therefore steps 4 in the source but 3 in the row, skipping alpha.
                    var src = y * frame.Width * 4;
                    if (withAlpha)
                        Buffer.BlockCopy(pixels, src, row, 1, frame.Width * 4);
                    else
                        for (int x = 0, d = 1; x < frame.Width; x++, d += 3, src += 4)
                        {
                            row[d] = pixels[src];
                            row[d + 1] = pixels[src + 1];
                            row[d + 2] = pixels[src + 2];
                        }
                    z.Write(row);
                }
            }
            WriteChunk(png, "IDAT", data.ToArray());
        }

        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>CRC-32 (ISO 3309, as PNG chunks use) of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => ~UpdateCrc(0xFFFFFFFFu, bytes);

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value is carried from type to data and inverted only once at the end, giving
        // the same CRC as one joined array.
        var crc = ~UpdateCrc(UpdateCrc(0xFFFFFFFFu, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> bytes)
    {
        // The low byte of crc ^ b picks the table entry, replacing eight single-bit steps.
        foreach (var b in bytes) crc = CrcTable[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        return crc;
    }

    private static ImmutableArray<uint> MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Works from the lowest bit up, as PNG's reflected CRC needs. For n = 128, seven
            // shifts leave 1 and the eighth step yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return ImmutableArray.Create(table);
    }
}
