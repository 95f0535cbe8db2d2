using Stompolis.Desktop.Interface;

namespace Stompolis.Desktop.Tests;

public class OutlinedGlyphsTests
{
    // An atlas 12 wide: glyph 0 a 2×2 block at (2, 2), glyph 1 a single pixel at (8, 2); padding 1.
    private static OutlinedGlyphs Build()
    {
        var coverage = new byte[12 * 6];
        foreach (var (x, y) in new[] { (2, 2), (3, 2), (2, 3), (3, 3), (8, 2) }) coverage[y * 12 + x] = 255;
        return new OutlinedGlyphs(coverage, 12, [(2, 2, 2, 2), (8, 2, 1, 1)], padding: 1, baseSize: 16);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(OutlinedGlyphs g, int cell, int x, int y)
    {
        var (cx, cy, _, _) = g.Cells[cell];
        int o = ((cy + y) * g.Width + cx + x) * 4;
        return (g.Pixels[o], g.Pixels[o + 1], g.Pixels[o + 2], g.Pixels[o + 3]);
    }

    [Fact]
    public void Each_letter_gets_a_dark_rim_as_far_as_a_sixteenth_of_the_size_left_right_up_and_down()
    {
        var g = Build();
        Assert.Equal(1, g.Reach);
        // A cell is the glyph with its padding and the rim's reach round it.
        Assert.Equal((2 + 2 + 2, 2 + 2 + 2), (g.Cells[0].W, g.Cells[0].H));
        // The block sits at (2, 2) in its cell: padding 1 and reach 1.
        Assert.Equal((255, 255, 255, 255), Pixel(g, 0, 2, 2));
        Assert.Equal((255, 255, 255, 255), Pixel(g, 0, 3, 3));
        var rim = (OutlinedGlyphs.Rim.R, OutlinedGlyphs.Rim.G, OutlinedGlyphs.Rim.B, (byte)255);
        Assert.Equal(rim, Pixel(g, 0, 1, 2));
        Assert.Equal(rim, Pixel(g, 0, 4, 3));
        Assert.Equal(rim, Pixel(g, 0, 2, 1));
        Assert.Equal(rim, Pixel(g, 0, 3, 4));
        // Four shifted copies reach no diagonal corner.
        Assert.Equal(0, Pixel(g, 0, 1, 1).A);
        Assert.Equal(0, Pixel(g, 0, 4, 4).A);
    }

    [Fact]
    public void A_letter_takes_nothing_of_its_neighbours_and_cells_do_not_overlap()
    {
        var g = Build();
        // Glyph 1's cell: its pixel in the middle, and nothing of the block beside it.
        Assert.Equal((255, 255, 255, 255), Pixel(g, 1, 2, 2));
        Assert.Equal(0, Pixel(g, 1, 0, 2).A);
        var (ax, ay, aw, ah) = g.Cells[0];
        var (bx, by, bw, bh) = g.Cells[1];
        Assert.True(ax + aw <= bx || bx + bw <= ax || ay + ah <= by || by + bh <= ay);
        Assert.True(bx + bw <= g.Width && by + bh <= g.Height);
    }

    /// <summary>
    /// The bundled font's letters and their rims are drawn on another thread and with no window
    /// open, as the game draws them while its window opens; a missing file says so.
    /// </summary>
    [Fact]
    public async Task The_font_s_letters_are_drawn_off_the_main_thread_without_a_window()
    {
        string font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        using var letters = await Task.Run(() => FontLetters.Rasterize(font, InterfacePainter.FontSize));
        Assert.True(letters.IsValid);
        Assert.False(letters.Missing);
        var rimmed = Assert.IsType<OutlinedGlyphs>(letters.Rimmed);
        Assert.Equal(FontLetters.Count, rimmed.Cells.Length);
        // 'W' (a wide letter) has pixels of its own and of its rim in its cell.
        var (x, y, w, h) = rimmed.Cells['W' - FontLetters.First];
        int letter = 0, rim = 0;
        for (int cy = y; cy < y + h; cy++)
        for (int cx = x; cx < x + w; cx++)
        {
            int o = (cy * rimmed.Width + cx) * 4;
            if (rimmed.Pixels[o + 3] < 255) continue;
            if (rimmed.Pixels[o] == 255) letter++;
            else if (rimmed.Pixels[o] == OutlinedGlyphs.Rim.R) rim++;
        }
        Assert.True(letter > 100 && rim > 100, $"letter {letter} px, rim {rim} px");

        using var missing = FontLetters.Rasterize(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf"), 32);
        Assert.True(missing.Missing);
        Assert.False(missing.IsValid);
        Assert.Null(missing.Upload());
    }
}
