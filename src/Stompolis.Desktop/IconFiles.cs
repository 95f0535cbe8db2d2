using System.Buffers.Binary;
using System.Text;
using Stompolis.Engine.Interface;
using Stompolis.Game.Look;

namespace Stompolis.Desktop;

/// <summary>
/// Writes the game's icon as the files a release carries, each kind by its file name's ending:
/// <c>.png</c> one 256 × 256 picture (the Linux menu entry's), <c>.ico</c> the Windows icon
/// (16, 32, 48 and 256 pixels), <c>.icns</c> the macOS bundle's (128, 256 and 512 pixels).
/// Every size is painted afresh from the icon's picture, never scaled from another.
/// </summary>
public static class IconFiles
{
    public const int PngSize = 256;
    public static readonly int[] IcoSizes = [16, 32, 48, 256];
    /// <summary>The macOS icon's sizes and the type of the entry each goes in (all PNG-coded).</summary>
    public static readonly (int Size, string Type)[] IcnsSizes = [(128, "ic07"), (256, "ic08"), (512, "ic09")];

    public static void Write(string path)
    {
        byte[] bytes = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => Png(PngSize),
            ".ico" => Ico(),
            ".icns" => Icns(),
            _ => throw new OptionsException($"--write-icon writes .png, .ico or .icns files, not '{Path.GetFileName(path)}'."),
        };
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Png(int size) => PngFile.Encode(size, size, GameIcon.Pixels(size));

    /// <summary>An icon directory of PNG-coded images (Windows reads these since Vista).</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>A macOS icon family: a big-endian header, then one PNG-coded entry a size.</summary>
    public static byte[] Icns()
    {
        var entries = IcnsSizes.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var file = new MemoryStream(total);
        Span<byte> word = stackalloc byte[4];
        file.Write(Encoding.ASCII.GetBytes("icns"));
        BinaryPrimitives.WriteInt32BigEndian(word, total);
        file.Write(word);
        foreach (var (type, data) in entries)
        {
            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + data.Length);
            file.Write(word);
            file.Write(data);
        }
        return file.ToArray();
    }
}
