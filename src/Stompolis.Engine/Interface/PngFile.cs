/*
 * Encodes a raw pixel buffer in memory as the bytes of a complete PNG. Encode checks the sizes,
 * filters the rows into one buffer, compresses that with zlib, and has Chunk frame the header, the
 * pixel data and the end marker in that order after the signature. Chunk closes each with a
 * checksum from Crc, which reads a table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Stompolis.Engine.Interface;

/// <summary>Writes 8-bit RGBA pixels as a PNG image (not interlaced, each row filtered by its left neighbour).</summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG of <paramref name="rgba"/> (rows from the top, 4 bytes a pixel).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        int stride = width * 4;
        // Each row gets one extra leading byte for its filter number: 2×3 pixels take 3 × (8 + 1)
        // = 27 bytes.
        var rows = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            rows[o] = 1; // Sub: each byte less the same channel of the pixel to its left
            var row = rgba.Slice(y * stride, stride);
            // The difference wraps modulo 256: 4 after 250 is stored as 10, and a decoder's 250 +
            // 10 wraps back to 4. The first pixel has no left neighbour, so it is stored
            // unchanged.
            for (int i = 0; i < stride; i++) rows[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }
        var packed = new MemoryStream();
        // Disposing the stream writes the last compressed data and the zlib checksum, so it must
        // happen before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(rows);

        var png = new MemoryStream();
        png.Write(Signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(data);
        // The checksum covers type and data but not the length; the register carries over between
        // the two calls and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works bit by bit from the lowest: 128 shifts down to 1 in seven rounds, and the
            // eighth makes its entry 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
