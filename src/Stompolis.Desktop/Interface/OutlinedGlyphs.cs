using Raylib_cs;

namespace Stompolis.Desktop.Interface;

/// <summary>
/// A font's letters each painted once with a dark rim round it, so that outlined text takes one
/// quad a letter instead of five (four dark copies pushed a sixteenth of the size left, right,
/// up and down, then the letter). The rim is the same union of four shifted copies, worked out
/// in the font's own pixels; tinting the letter tints the rim too, which stays near black.
/// </summary>
public sealed class OutlinedGlyphs
{
    /// <summary>The rim's colour before tinting.</summary>
    public static readonly (byte R, byte G, byte B) Rim = (10, 12, 20);

    /// <summary>How far the rim reaches, in the font's pixels: a sixteenth of its base size.</summary>
    public int Reach { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Each glyph's cell in <see cref="Pixels"/>: its place in the font's atlas with padding and rim.</summary>
    public (int X, int Y, int W, int H)[] Cells { get; }
    /// <summary>Straight (not premultiplied) RGBA, row by row.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Builds the rimmed letters from a font atlas's coverage (<paramref name="coverage"/>, one
    /// byte a pixel, <paramref name="atlasWidth"/> wide) and each glyph's rectangle there with
    /// <paramref name="padding"/> round it; cells are packed in rows at most <paramref name="maxWidth"/> wide.
    /// </summary>
    public OutlinedGlyphs(byte[] coverage, int atlasWidth, IReadOnlyList<(int X, int Y, int W, int H)> glyphs, int padding, int baseSize, int maxWidth = 2048)
    {
        int atlasHeight = coverage.Length / Math.Max(1, atlasWidth);
        Reach = Math.Max(1, (int)MathF.Round(baseSize / 16f));
        int m = Reach;
        Cells = new (int, int, int, int)[glyphs.Count];
        // Rows of cells, a pixel apart.
        int x = 0, y = 0, rowHeight = 0, width = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            int w = glyphs[i].W + 2 * padding + 2 * m, h = glyphs[i].H + 2 * padding + 2 * m;
            if (x > 0 && x + w > maxWidth)
            {
                x = 0;
                y += rowHeight + 1;
                rowHeight = 0;
            }
            Cells[i] = (x, y, w, h);
            x += w + 1;
            rowHeight = Math.Max(rowHeight, h);
            width = Math.Max(width, x);
        }
        Width = Math.Max(1, width);
        Height = Math.Max(1, y + rowHeight);
        Pixels = new byte[Width * Height * 4];
        for (int i = 0; i < glyphs.Count; i++)
        {
            // The glyph's own square in the atlas, padding included: nothing of its neighbours.
            int rx = glyphs[i].X - padding, ry = glyphs[i].Y - padding;
            int rw = glyphs[i].W + 2 * padding, rh = glyphs[i].H + 2 * padding;
            byte At(int sx, int sy)
            {
                if (sx < rx || sy < ry || sx >= rx + rw || sy >= ry + rh) return 0;
                if (sx < 0 || sy < 0 || sx >= atlasWidth || sy >= atlasHeight) return 0;
                return coverage[sy * atlasWidth + sx];
            }
            var (cx0, cy0, cw, ch) = Cells[i];
            for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                int sx = rx - m + cx, sy = ry - m + cy;
                float fill = At(sx, sy) / 255f;
                float rim = Math.Max(Math.Max(At(sx - m, sy), At(sx + m, sy)), Math.Max(At(sx, sy - m), At(sx, sy + m))) / 255f;
                // The letter over its rim.
                float a = fill + rim * (1 - fill);
                if (a <= 0) continue;
                int o = ((cy0 + cy) * Width + cx0 + cx) * 4;
                Pixels[o] = (byte)MathF.Round((255 * fill + Rim.R * rim * (1 - fill)) / a);
                Pixels[o + 1] = (byte)MathF.Round((255 * fill + Rim.G * rim * (1 - fill)) / a);
                Pixels[o + 2] = (byte)MathF.Round((255 * fill + Rim.B * rim * (1 - fill)) / a);
                Pixels[o + 3] = (byte)MathF.Round(255 * a);
            }
        }
    }

    /// <summary>
    /// The rimmed letters of a font atlas (white, its coverage in the alpha) whose glyphs lie at
    /// <paramref name="recs"/>; needs no window.
    /// </summary>
    public static unsafe OutlinedGlyphs? FromAtlas(Image atlas, Rectangle* recs, int count, int padding, int baseSize)
    {
        if (count <= 0 || baseSize <= 0 || atlas.Data == null || recs == null) return null;
        var copy = Raylib.ImageCopy(atlas);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        int w = copy.Width, h = copy.Height;
        var coverage = new byte[w * h];
        var rgba = (byte*)copy.Data;
        for (int i = 0; i < coverage.Length; i++) coverage[i] = rgba[i * 4 + 3];
        Raylib.UnloadImage(copy);
        var glyphs = new (int, int, int, int)[count];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var r = recs[i];
            glyphs[i] = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        return new OutlinedGlyphs(coverage, w, glyphs, padding, baseSize);
    }

    /// <summary>The rimmed letters as a texture; needs an open window.</summary>
    public unsafe Texture2D Upload()
    {
        var image = Raylib.GenImageColor(Width, Height, Color.Blank);
        new ReadOnlySpan<byte>(Pixels).CopyTo(new Span<byte>(image.Data, Pixels.Length));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
