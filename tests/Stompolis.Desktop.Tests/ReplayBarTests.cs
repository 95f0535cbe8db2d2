using Stompolis.Engine.Interface;

namespace Stompolis.Desktop.Tests;

/// <summary>The replay's control bar laid out for common windows and interface sizes, beside the level display's health panel and map.</summary>
[Collection(CountingAllocations.Name)]
public class ReplayBarTests
{
    private static bool Inside(UiBox inner, UiBox outer) => inner.IsInside(outer);

    private static bool Overlap(UiBox a, UiBox b) => a.Overlaps(b);

    /// <summary>The level display's panels at pixel scale <paramref name="s"/>, where it pins them (20 units in from the corners); free roam's tally board stands where a mission's counters do.</summary>
    private static List<(string Name, UiBox Box)> Hud(int width, int height, float s, bool free)
    {
        var parts = new List<(string, UiBox)>
        {
            ("DollarPanel", new UiBox(20 * s, 20 * s, 230 * s, 60 * s)),
            ("Clock", new UiBox(width / 2f - 135 * s, 14 * s, 270 * s, 84 * s)),
            ("ShortDescObject", new UiBox(width / 2f - 280 * s, 106 * s, 560 * s, 46 * s)),
            ("PauseButton", new UiBox(width - 84 * s, 20 * s, 64 * s, 64 * s)),
            ("CameraButton", new UiBox(width - 160 * s, 20 * s, 64 * s, 64 * s)),
            ("HealButton", new UiBox(width - 170 * s, height - 426 * s, 150 * s, 76 * s)),
            ("BiteButton", new UiBox(width - 170 * s, height - 338 * s, 150 * s, 76 * s)),
            ("HealthPanel", new UiBox(20 * s, height - 72 * s, 330 * s, 52 * s)),
            ("MiniMapCanvas", new UiBox(width - 250 * s, height - 250 * s, 230 * s, 230 * s)),
        };
        if (free) parts.Add(("RampageBoard", new UiBox(20 * s, 150 * s, 340 * s, 150 * s)));
        else parts.AddRange(new[] { ("EnemyCounter", new UiBox(20 * s, 150 * s, 200 * s, 58 * s)), ("TreeCounter", new UiBox(20 * s, 216 * s, 200 * s, 58 * s)) });
        return parts;
    }

    /// <summary>
    /// The bar's controls grow with the level display (the window's pixel scale times the
    /// interface size), lie on the window and on the bar, apart, clear of every panel of the
    /// display; in one row at the foot where it fits between the health panel and the map, else in more.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, "mission", 1)]
    [InlineData(1280, 720, 0.75f, "mission", 1)]
    [InlineData(1280, 720, 1.5f, "mission", 2)]
    [InlineData(1280, 720, 1.5f, "free", 3)]
    [InlineData(1024, 768, 0.8f, "mission", 1)]
    [InlineData(1024, 768, 1.2f, "mission", 2)]
    [InlineData(1024, 768, 1.2f, "free", 2)]
    [InlineData(1920, 1080, 1.5f, "free", 1)]
    [InlineData(1920, 1080, 2.25f, "mission", 2)]
    [InlineData(1280, 720, 1.5f, "none", 1)]
    [InlineData(800, 600, 1.5f, "none", 2)]
    public void The_bar_grows_with_the_level_display_and_keeps_clear_of_its_panels(int width, int height, float s, string display, int rows)
    {
        var hud = display == "none" ? new List<(string Name, UiBox Box)>() : Hud(width, height, s, display == "free");
        UiBox? health = hud.Where(p => p.Name == "HealthPanel").Select(p => (UiBox?)p.Box).FirstOrDefault();
        var bar = ReplayBar.Lay(width, height, s, health, hud.Select(p => p.Box).ToList());
        var window = new UiBox(0, 0, width, height);
        Assert.Equal(rows, bar.Rows);
        Assert.True(Inside(bar.Bar, window), $"bar {bar.Bar} off the window");
        Assert.Equal(ReplayBar.StatusFont * s, bar.FontSize, 3);
        Assert.True(bar.StatusAt.Y >= bar.Bar.Y && bar.StatusAt.Y + bar.FontSize <= bar.Buttons.Min(b => b.Y), "the status line over the controls");
        Assert.Equal(ReplayBar.Widths.Length, bar.Buttons.Length);
        for (int i = 0; i < bar.Buttons.Length; i++)
        {
            var b = bar.Buttons[i];
            Assert.Equal(ReplayBar.ButtonHeight * s, b.Height, 3);
            Assert.Equal(ReplayBar.Widths[i] * s, b.Width, 3);
            Assert.True(Inside(b, bar.Bar), $"control {i} {b} off the bar {bar.Bar}");
            for (int j = i + 1; j < bar.Buttons.Length; j++)
                Assert.False(Overlap(b, bar.Buttons[j]), $"control {i} {b} over control {j} {bar.Buttons[j]}");
        }
        foreach (var (name, box) in hud) Assert.False(Overlap(bar.Bar, box), $"bar {bar.Bar} over {name} {box}");
    }

    [Fact]
    public void As_drawn_the_bar_keeps_its_size_at_the_foot_right_of_the_health_panel()
    {
        var hud = Hud(1280, 720, 1f, free: false);
        var bar = ReplayBar.Lay(1280, 720, 1f, hud.First(p => p.Name == "HealthPanel").Box, hud.Select(p => p.Box).ToList());
        Assert.Equal((626f, 82f, 716f), (bar.Bar.Width, bar.Bar.Height, bar.Bar.Bottom));
        Assert.Equal(358, bar.Bar.X, 3);
        Assert.Equal(bar.Buttons[0].Y, bar.Buttons[^1].Y, 3);
    }

    /// <summary>
    /// A replay's frames lay the bar out once: with nothing changed the kept bar comes back and
    /// nothing is allocated; a panel that moves in or a resized window lays it out again, as new.
    /// </summary>
    [Fact]
    public void The_bar_is_laid_out_again_only_when_the_window_or_the_panels_change()
    {
        var hud = Hud(1280, 720, 1f, free: false);
        var health = hud.First(p => p.Name == "HealthPanel").Box;
        var panels = hud.Select(p => p.Box).ToList();
        var layout = new ReplayBarLayout();
        var first = layout.For(1280, 720, 1f, health, panels);
        Assert.Equal(ReplayBar.Lay(1280, 720, 1f, health, panels).Bar, first.Bar);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = layout.For(1280, 720, 1f, health, panels);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first.Buttons, again.Buttons);

        // A panel over the bar's place at the foot (the briefing's card) moves it.
        panels.Add(new UiBox(300, 600, 700, 120));
        var moved = layout.For(1280, 720, 1f, health, panels);
        Assert.Equal(ReplayBar.Lay(1280, 720, 1f, health, panels), moved, new BarComparer());
        Assert.NotEqual(first.Bar, moved.Bar);

        var resized = layout.For(1920, 1080, 1.5f, health, panels);
        Assert.Equal(ReplayBar.Lay(1920, 1080, 1.5f, health, panels).Bar, resized.Bar);
    }

    /// <summary>
    /// The bar's captions and status line reach raylib as kept UTF-8: a caption or an unchanged
    /// status drawn again converts and allocates nothing, and a new status is what the slot then holds.
    /// </summary>
    [Fact]
    public void The_bars_texts_are_converted_once_and_a_changed_status_again()
    {
        using var texts = new NativeTexts();
        static string Read(IntPtr native) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8(native)!;
        var view = texts.Of("View: Game camera");
        var status = texts.InSlot("REPLAY  Level 4  0:06 / 0:07");
        Assert.Equal("View: Game camera", Read(view));

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool same = texts.Of("View: Game camera") == view && texts.InSlot("REPLAY  Level 4  0:06 / 0:07") == status;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(same);

        Assert.Equal("REPLAY  Level 4  0:07 / 0:07  Paused", Read(texts.InSlot("REPLAY  Level 4  0:07 / 0:07  Paused")));
        Assert.Equal("Pause", Read(texts.Of("Pause")));
        Assert.Equal("View: Game camera", Read(texts.Of("View: Game camera")));
        Assert.Equal(2, texts.Count);
    }

    private sealed class BarComparer : IEqualityComparer<ReplayBar>
    {
        public bool Equals(ReplayBar a, ReplayBar b) => a.Bar == b.Bar && a.Buttons.SequenceEqual(b.Buttons) && a.Rows == b.Rows;
        public int GetHashCode(ReplayBar bar) => bar.Bar.GetHashCode();
    }
}
