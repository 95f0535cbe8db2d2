/*
 * Decodes a PNG into memory so that tests can look at single pixels. Read takes a path or a
 * stream, walks the chunks up to IEND while checking each CRC, and joins the IDAT data. It then
 * inflates that data, undoes the row filters from top to bottom, and widens the result to four
 * bytes a pixel, which the indexer and Alpha read.
 */
using System.IO.Compression;

namespace Stompolis.Desktop.Tests;

/// <summary>A decoded PNG: 8-bit RGB or RGBA, not interlaced (what the window's screenshots are).</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Pixels row by row from the top, four bytes each in the order R, G, B, A, whatever the file's
    /// channel count.
    /// </summary>
    private byte[] _rgba = [];

    /// <summary>
    /// The caller keeps x below Width and y below Height; the index is computed from both together,
    /// so an x equal to Width lands on the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>
    /// Gives 255 throughout for a file without an alpha channel, as Read fills it in.
    /// </summary>
    public byte Alpha(int x, int y) => _rgba[(y * Width + x) * 4 + 3];

    public static Png Read(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file);
    }

    /// <summary>Decodes a PNG, checking each chunk's CRC.</summary>
    public static Png Read(Stream file)
    {
        // The reader is not disposed, so the stream stays open and belongs to the caller.
        var reader = new BinaryReader(file);
        var signature = reader.ReadBytes(8);
        if (!signature.SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        var data = new MemoryStream();
        while (true)
        {
            // The length counts the data alone, not the type or CRC. If the stream ends before
            // IEND, ReadBytes returns too few bytes and BigEndian throws on its index, which ends
            // the loop.
            int length = BigEndian(reader.ReadBytes(4));
            string type = System.Text.Encoding.ASCII.GetString(reader.ReadBytes(4));
            var chunk = reader.ReadBytes(length);
            uint crc = (uint)BigEndian(reader.ReadBytes(4));
            // The CRC covers the type and the data, but not the length.
            if (crc != Crc32([.. System.Text.Encoding.ASCII.GetBytes(type), .. chunk]))
                throw new InvalidDataException($"The {type} chunk's CRC does not match its bytes.");
            if (type == "IHDR")
            {
                width = BigEndian(chunk[..4]);
                height = BigEndian(chunk[4..8]);
                if (chunk[8] != 8 || chunk[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read.");
                channels = chunk[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {chunk[9]} is not read."),
                };
            }
            else if (type == "IDAT") data.Write(chunk);
            else if (type == "IEND") break;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // A row's bytes without the filter byte that precedes it, so inflated rows lie stride + 1
        // apart: 1280 RGBA pixels make a stride of 5120 and a step of 5121.
        int stride = width * channels;
        var pixels = new byte[height * stride];
        // Starts as zeros, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            var line = new Span<byte>(bytes, y * (stride + 1) + 1, stride);
            var row = new Span<byte>(pixels, y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left (a), above (b) and above left (c),
                // with 0 beyond the left edge.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                };
                // Filters add modulo 256, and the cast wraps accordingly: 200 + 100 = 300 is
                // stored as 44.
                row[i] = (byte)v;
            }
            row.CopyTo(prev);
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new Png { Width = width, Height = height, _rgba = rgba };
    }

    /// <summary>The CRC-32 of PNG chunks, bit by bit.</summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is mixed
            // in only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is taken. Another tie order would decode wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// A set top bit makes the result negative; the CRC's cast to uint restores the same bits.
    /// </summary>
    private static int BigEndian(byte[] b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}
