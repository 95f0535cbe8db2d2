/*
 * Checks how the game window's rectangle is picked, using plain numbers and an in-memory store, so
 * no window opens. One test sizes and centres the first window in a work area; the others pass a
 * store to Choose, either fresh or filled by Remember, and expect the remembered rectangle or the
 * first window as fallback.
 */
using Stompolis.Engine.Services;

namespace Stompolis.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1040, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 728, 1024, 576)]
    [InlineData(1366, 600, 1066, 600)]
    [InlineData(800, 1200, 800, 450)]
    public void The_first_window_is_the_largest_16_9_up_to_1280x720_that_fits_the_work_area(int workW, int workH, int w, int h)
    {
        // Width 1366 by height 600 is limited by height: 600 * 16 / 9 = 1066.67, cut to 1066.
        Assert.Equal((w, h), WindowPlacement.FirstSize(new ScreenRect(0, 0, workW, workH)));
        // The origin is off zero so that centring must add it: for 1366 by 600, x is 100 + 300 / 2
        // = 250.
        var first = WindowPlacement.First(new ScreenRect(100, 40, workW, workH));
        Assert.Equal(new ScreenRect(100 + (workW - w) / 2, 40 + (workH - h) / 2, w, h), first);
    }

    /// <summary>
    /// Side by side, they span x from 0 to 3200, so the remembered window at 2000, 1200 wide, ends
    /// exactly on the right edge.
    /// </summary>
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
    private static readonly ScreenRect Work = new(0, 0, 1920, 1040);

    [Theory]
    [InlineData(200, 100, 1000, 560, "OFF", true)]
    [InlineData(2000, 300, 1200, 675, "ON", true)]      // on the second monitor
    [InlineData(5000, 5000, 1000, 560, "OFF", false)]   // off every monitor
    [InlineData(-950, 100, 1000, 560, "OFF", false)]    // only 50 pixels of its title bar on a monitor
    [InlineData(300, -40, 1000, 560, "OFF", false)]     // title bar above the top of the screen
    [InlineData(0, 0, 2600, 1400, "OFF", false)]        // bigger than the monitor it is on
    [InlineData(100, 100, 100, 60, "OFF", false)]       // too small to be a real window
    public void A_remembered_window_comes_back_where_it_was_unless_it_is_off_every_monitor(int x, int y, int w, int h, string fullscreen, bool kept)
    {
        var prefs = new MemoryPreferences();
        WindowPlacement.Remember(prefs, new ScreenRect(x, y, w, h), fullscreen == "ON");
        var (window, full) = WindowPlacement.Choose(prefs, TwoMonitors, Work);
        Assert.Equal(kept ? new ScreenRect(x, y, w, h) : WindowPlacement.First(Work), window);
        // The expected flag follows the stored value alone, whatever becomes of the rectangle.
        Assert.Equal(fullscreen == "ON", full);
    }

    [Fact]
    public void A_fresh_store_opens_the_first_window()
    {
        var (window, full) = WindowPlacement.Choose(new MemoryPreferences(), TwoMonitors, Work);
        // Centred in Work: (1920 - 1280) / 2 = 320 and (1040 - 720) / 2 = 160.
        Assert.Equal(new ScreenRect(320, 160, 1280, 720), window);
        Assert.False(full);
    }
}
