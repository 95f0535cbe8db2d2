using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The level selection, the replays and the controls panel at small and large interface sizes: their controls at the size the player chose, on the card, apart and in reach.</summary>
public sealed partial class InterfaceSizeTests
{
    /// <summary>The main menu with the pre-splash skipped, in a window of the given size and interface size.</summary>
    private static HeadlessHost Menu(int width, int height, float scale, Action<HeadlessHost>? before = null)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        before?.Invoke(host);
        host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunFrames(2);
        host.Input.PressAction(UiSystem.Submit);
        host.Input.PressAny();
        host.RunFrames(2);
        Size(host, width, height, scale);
        return host;
    }

    /// <summary>The presses from the main menu to the level selection, in missions or free roam.</summary>
    private static string[] ToLevels(string mode = "MissionModeButton") => new[] { "MenuPlayButton", mode, "DinoPlayButton" };

    private static Canvas CanvasOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        throw new InvalidOperationException(o.Name + " is on no canvas");
    }

    /// <summary>
    /// How much larger than at 100 % <paramref name="c"/> shows in the window: its height in window
    /// pixels against the height it is drawn with (<paramref name="drawn"/> units) scaled to the
    /// window alone. A card shrunk to fit shows less than the interface size asks for.
    /// </summary>
    private static float Reached(HeadlessHost host, Component c, float drawn)
    {
        var ui = host.Scene!.GetSystem<UiSystem>();
        var canvas = CanvasOf(c.SceneObject);
        var (size, pixels) = canvas.Fit(ui.WindowSize.X, ui.WindowSize.Y, ui.InterfaceScale);
        var (_, asDrawn) = canvas.Fit(ui.WindowSize.X, ui.WindowSize.Y, 1f);
        return BoxOf(c, size).Height * pixels / (drawn * asDrawn);
    }

    /// <summary>How much larger than at 100 % a label's letters show: a card shrunk to fit draws them smaller.</summary>
    private static float TextReached(HeadlessHost host, TextLabel label)
    {
        var ui = host.Scene!.GetSystem<UiSystem>();
        var canvas = CanvasOf(label.SceneObject);
        var (size, pixels) = canvas.Fit(ui.WindowSize.X, ui.WindowSize.Y, ui.InterfaceScale);
        var (_, asDrawn) = canvas.Fit(ui.WindowSize.X, ui.WindowSize.Y, 1f);
        label.GetComponent<UiRect>()!.Resolve(size, out float shrink, out _);
        return shrink * pixels / asDrawn;
    }

    /// <summary>A control of <paramref name="drawn"/> units' height, or a label when <paramref name="drawn"/> is 0, shows at the interface size within 3 %.</summary>
    private static void AssertReaches(HeadlessHost host, float scale, SceneObject o, float drawn = 0)
    {
        float reached = drawn > 0 ? Reached(host, o.GetComponent<UiRect>()!, drawn) : TextReached(host, o.GetComponent<TextLabel>()!);
        Assert.True(MathF.Abs(reached / scale - 1) < 0.03f, $"{o.Name} shows at {reached:0.###} of its drawn size, not {scale}");
    }

    /// <summary>
    /// Tab goes round every control of the open screen: each one it lands on comes into sight, on
    /// <paramref name="card"/>; no two controls in sight overlap. Returns the controls.
    /// </summary>
    private static List<Component> AssertEveryControlInReach(HeadlessHost host, SceneObject card, string what)
    {
        var ui = host.Scene!.GetSystem<UiSystem>();
        var canvasSize = ui.CanvasSizeOf(card);
        var cardBox = card.GetComponent<UiRect>()!.Resolve(canvasSize);
        Assert.True(Inside(cardBox, new UiBox(0, 0, canvasSize.X, canvasSize.Y)), $"{what}: card {cardBox} on {canvasSize}");
        var controls = ui.FocusCandidates(ui.OpenScope!);
        Assert.NotEmpty(controls);
        var seen = new HashSet<Component>();
        for (int i = 0; i < controls.Count; i++)
        {
            Key(host, UiSystem.Tab);
            var f = ui.Focused!;
            seen.Add(f);
            Assert.True(InSight(f, canvasSize), $"{what}: {f.SceneObject.Name} focused out of sight");
            Assert.True(Inside(BoxOf(f, canvasSize), cardBox), $"{what}: {f.SceneObject.Name} {BoxOf(f, canvasSize)} off the card {cardBox}");
            var shown = controls.Where(c => InSight(c, canvasSize)).ToList();
            for (int a = 0; a < shown.Count; a++)
                for (int b = a + 1; b < shown.Count; b++)
                    Assert.False(Overlap(BoxOf(shown[a], canvasSize), BoxOf(shown[b], canvasSize)),
                        $"{what}: {shown[a].SceneObject.Name} {BoxOf(shown[a], canvasSize)} over {shown[b].SceneObject.Name} {BoxOf(shown[b], canvasSize)}");
        }
        Assert.Equal(controls.Count, seen.Count);
        return controls;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_selection_keeps_its_buttons_at_the_chosen_size_and_every_row_in_reach(int width, int height, float scale)
    {
        // Fourteen won and the last one next: every level button takes the focus.
        var host = OpenMenuScreen(ToLevels(), width, height, scale, h => h.Prefs.SetInt(StoreKeys.UnLockedLevels, 14));
        var ui = host.Scene!.GetSystem<UiSystem>();
        var card = host.Scene.Find("LevelCard")!;
        var canvasSize = ui.CanvasSizeOf(card);
        AssertReaches(host, scale, host.Scene.Find("LevelButton1")!, LevelGridLayout.CellSize.Y);
        AssertReaches(host, scale, card.FindChild("LevelPlayButton")!, LevelGridLayout.PlayHeight);
        AssertReaches(host, scale, card.FindChild("Status")!);
        var controls = AssertEveryControlInReach(host, card, "level selection");
        Assert.Equal(15 + 3, controls.Count);
        var grid = host.Scene.Find("LevelGrid")!;
        var scroll = grid.GetComponent<UiScroll>()!;
        // As drawn: five columns of three rows, nothing to scroll.
        if (width == 1280 && scale == 1f)
        {
            scroll.Measure(canvasSize);
            Assert.Equal(0, scroll.MaxOffset);
            Assert.Equal(5, host.Scene.Find("LevelSelectPanel")!.GetComponent<LevelGridLayout>()!.Columns);
        }
        // The marks and the texts of the card stand clear of the buttons.
        var cardBox = BoxOf(card.GetComponent<UiRect>()!, canvasSize);
        foreach (var name in new[] { "Heading", "Status", "KeysHint", "LevelsMoreAbove", "LevelsMoreBelow" })
        {
            var label = card.FindChild(name)!.GetComponent<TextLabel>()!;
            if (!label.Enabled) continue;
            var box = BoxOf(label, canvasSize);
            Assert.True(Inside(box, cardBox), $"{name} {box} off the card {cardBox}");
            foreach (var c in controls.Where(c => InSight(c, canvasSize)))
                Assert.False(Overlap(box, BoxOf(c, canvasSize)), $"{name} {box} over {c.SceneObject.Name}");
        }

        // Down from the first level walks its column row by row to the last row, each in sight; Up walks back to the top.
        int columns = host.Scene.Find("LevelSelectPanel")!.GetComponent<LevelGridLayout>()!.Columns;
        int rows = (15 + columns - 1) / columns;
        ui.Focus(host.Scene.Find("LevelButton1")!.GetComponent<Button>());
        host.RunFrames(1);
        for (int row = 1; row < rows; row++)
        {
            Key(host, UiSystem.Down);
            Assert.Equal("LevelButton" + (1 + row * columns), ui.Focused!.SceneObject.Name);
            Assert.True(InSight(ui.Focused, canvasSize), ui.Focused.SceneObject.Name + " out of sight");
        }
        for (int row = rows - 2; row >= 0; row--) Key(host, UiSystem.Up);
        Assert.Equal("LevelButton1", ui.Focused!.SceneObject.Name);
        Assert.Equal(0, scroll.Offset);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Free_roams_card_fits_between_the_heading_and_the_foot(int width, int height, float scale)
    {
        var host = OpenMenuScreen(ToLevels("FreeModeButton"), width, height, scale);
        var card = host.Scene!.Find("LevelCard")!;
        var canvasSize = host.Scene.GetSystem<UiSystem>().CanvasSizeOf(card);
        var controls = AssertEveryControlInReach(host, card, "free roam");
        Assert.Equal(3, controls.Count);
        AssertReaches(host, scale, card.FindChild("LevelPlayButton")!, LevelGridLayout.PlayHeight);
        var free = host.Scene.Find("FreeRoamCard")!;
        var freeBox = BoxOf(free.GetComponent<UiRect>()!, canvasSize);
        Assert.True(Inside(freeBox, BoxOf(card.GetComponent<UiRect>()!, canvasSize)), $"free roam's card {freeBox}");
        Assert.False(Overlap(freeBox, BoxOf(card.FindChild("Status")!.GetComponent<UiRect>()!, canvasSize)), "over the status line");
        foreach (var c in controls) Assert.False(Overlap(freeBox, BoxOf(c, canvasSize)), $"free roam's card over {c.SceneObject.Name}");
        foreach (var part in new[] { "Footprint", "Title", "Hint" })
            Assert.True(Inside(BoxOf(free.FindChild(part)!.GetComponent<UiRect>()!, canvasSize), freeBox), part);
        AssertReaches(host, scale, free.FindChild("Title")!);
    }

    /// <summary>Labels of <paramref name="card"/> that are shown: on the card and clear of every control in sight.</summary>
    private static void AssertLabelsClear(HeadlessHost host, SceneObject card, IEnumerable<Component> controls, params string[] names)
    {
        var canvasSize = host.Scene!.GetSystem<UiSystem>().CanvasSizeOf(card);
        var cardBox = BoxOf(card.GetComponent<UiRect>()!, canvasSize);
        foreach (var name in names)
        {
            var label = card.FindChild(name)!.GetComponent<TextLabel>()!;
            if (!label.Enabled) continue;
            var box = BoxOf(label, canvasSize);
            Assert.True(Inside(box, cardBox), $"{name} {box} off the card {cardBox}");
            foreach (var c in controls.Where(c => InSight(c, canvasSize)))
                Assert.False(Overlap(box, BoxOf(c, canvasSize)), $"{name} {box} over {c.SceneObject.Name} {BoxOf(c, canvasSize)}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_replays_keep_their_rows_at_the_chosen_size_and_the_keys_walk_both_lists(int width, int height, float scale)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-replay-sizes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Twelve levels won once each: ten last runs (all the screen lists) and twelve bests.
            var library = new ReplayLibrary(folder, new MemoryLog());
            var at = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
            for (int level = 1; level <= 12; level++)
                library.Add(new RunRecording { GameVersion = "1", Level = level, Character = 1 + level % 5, Outcome = RunOutcome.Won, SecondsLeft = 20 + level, RecordedUtc = at.AddMinutes(level) });
            var host = OpenMenuScreen(ToLevels().Append("ReplaysButton").ToArray(), width, height, scale,
                h => h.SetService(new ReplayDesk(new ReplayLibrary(folder, h.Log))));
            var ui = host.Scene!.GetSystem<UiSystem>();
            var card = host.Scene.Find("ReplaysCard")!;
            var canvasSize = ui.CanvasSizeOf(card);
            AssertReaches(host, scale, host.Scene.Find("LastRun1")!, ReplaysLayout.LastHeight);
            AssertReaches(host, scale, host.Scene.Find("BestRun1")!, ReplaysLayout.BestHeight);
            AssertReaches(host, scale, card.FindChild("ReplaysBackButton")!, ReplaysLayout.BackHeight);
            AssertReaches(host, scale, host.Scene.Find("LastHeading")!);
            var controls = AssertEveryControlInReach(host, card, "replays");
            Assert.Equal(10 + 12 + 1, controls.Count);
            AssertLabelsClear(host, card, controls, "Heading", "KeysHint", "ReplaysMoreAbove", "ReplaysMoreBelow");
            var scroll = host.Scene.Find("ReplaysList")!.GetComponent<UiScroll>()!;
            // As drawn: the two lists side by side, nothing to scroll.
            if (width == 1280 && scale == 1f)
            {
                scroll.Measure(canvasSize);
                Assert.Equal(0, scroll.MaxOffset);
                Assert.False(host.Scene.Find("ReplaysPanel")!.GetComponent<ReplaysLayout>()!.Stacked);
            }

            // Down from the newest run walks every last run, then every best, each row in sight
            // (the first of a list with its heading); Up walks back to the top.
            var order = Enumerable.Range(1, 10).Select(i => "LastRun" + i).Concat(Enumerable.Range(1, 12).Select(i => "BestRun" + i)).ToList();
            bool stacked = host.Scene.Find("ReplaysPanel")!.GetComponent<ReplaysLayout>()!.Stacked;
            ui.Focus(host.Scene.Find("LastRun1")!.GetComponent<Button>());
            host.RunFrames(1);
            var walk = stacked ? order : order.Take(10).ToList();
            for (int i = 1; i < walk.Count; i++)
            {
                Key(host, UiSystem.Down);
                Assert.Equal(walk[i], ui.Focused!.SceneObject.Name);
                Assert.True(InSight(ui.Focused, canvasSize), walk[i] + " out of sight");
                if (walk[i] == "BestRun1") Assert.True(InSight(host.Scene.Find("BestHeading")!.GetComponent<TextLabel>()!, canvasSize), "the bests' heading out of sight");
            }
            for (int i = walk.Count - 2; i >= 0; i--) Key(host, UiSystem.Up);
            Assert.Equal("LastRun1", ui.Focused!.SceneObject.Name);
            Assert.Equal(0, scroll.Offset);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_controls_panel_keeps_its_letters_at_the_chosen_size_and_the_arrows_bring_every_row_into_sight(int width, int height, float scale)
    {
        var host = PlayLevel(width, height, scale);
        Assert.True(host.Press("PauseButton"));
        host.RunFrames(30);
        Assert.True(host.Press("OptionsButton"));
        host.RunFrames(2);
        var ui = host.Scene!.GetSystem<UiSystem>();
        var card = host.Scene.Find("CONTROLOPTIONS")!;
        var canvasSize = ui.CanvasSizeOf(card);
        var cardBox = BoxOf(card.GetComponent<UiRect>()!, canvasSize);
        var list = card.FindChild("ControlsList")!;
        var scroll = list.GetComponent<UiScroll>()!;
        var rows = list.Children.ToList();
        Assert.Equal(LevelScreens.ControlRows.Length, rows.Count);
        AssertReaches(host, scale, card.FindChild("Title")!);
        AssertReaches(host, scale, card.FindChild("OptionsBackButton")!, ControlsLayout.BackHeight);
        var controls = AssertEveryControlInReach(host, card, "controls");
        Assert.Equal("OptionsBackButton", Assert.Single(controls).SceneObject.Name);
        var back = BoxOf(controls[0], canvasSize);
        var fixedParts = new[] { "Title", "KeysHeading", "PadHeading", "ControlsMoreAbove", "ControlsMoreBelow", "KeysHint" }
            .Select(n => card.FindChild(n)!.GetComponent<TextLabel>()!).ToList();
        AssertLabelsClear(host, card, controls, "Title", "KeysHeading", "PadHeading", "ControlsMoreAbove", "ControlsMoreBelow", "KeysHint");
        // Where the rows scroll, the hint names the arrows that read them.
        bool compact = card.GetComponent<ControlsLayout>()!.Compact;
        Assert.Equal(compact ? "ARROWS  SCROLL\nESC  BACK" : "ESC  BACK", card.FindChild("KeysHint")!.GetComponent<TextLabel>()!.Text);
        if (width == 1280 && scale == 1f)
        {
            scroll.Measure(canvasSize);
            Assert.Equal(0, scroll.MaxOffset);
            Assert.False(card.GetComponent<ControlsLayout>()!.Compact);
        }

        // Down reads the rows a step at a time until the last is in sight; every row comes into
        // sight on the way, its three labels on the card, apart, clear of BACK and of the headings.
        var seen = new HashSet<SceneObject>();
        for (int step = 0; step <= rows.Count; step++)
        {
            var view = BoxOf(scroll, canvasSize);
            foreach (var row in rows.Where(r => UiScroll.Shows(BoxOf(r.GetComponent<UiRect>()!, canvasSize), view)))
            {
                seen.Add(row);
                var cells = row.Children.Select(c => (c.Name, Box: BoxOf(c.GetComponent<UiRect>()!, canvasSize))).ToList();
                Assert.Equal(3, cells.Count);
                foreach (var (name, box) in cells)
                {
                    Assert.True(Inside(box, cardBox), $"{name} {box} off the card {cardBox}");
                    Assert.False(Overlap(box, back), $"{name} {box} over BACK {back}");
                    foreach (var part in fixedParts.Where(p => p.Enabled))
                        Assert.False(Overlap(box, BoxOf(part, canvasSize)), $"{name} {box} over {part.SceneObject.Name}");
                }
                for (int a = 0; a < cells.Count; a++)
                    for (int b = a + 1; b < cells.Count; b++)
                        Assert.False(Overlap(cells[a].Box, cells[b].Box), $"{cells[a].Name} over {cells[b].Name}");
            }
            Key(host, UiSystem.Down);
        }
        Assert.Equal(rows.Count, seen.Count);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        Assert.Equal("OptionsBackButton", ui.Focused!.SceneObject.Name);
        for (int step = 0; step <= rows.Count; step++) Key(host, UiSystem.Up);
        Assert.Equal(0, scroll.Offset);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_keys_and_buttons_panel_keeps_its_rows_at_the_chosen_size(int width, int height, float scale)
    {
        var host = OpenMenuScreen(new[] { "SettingsButton", "TabCONTROLS", "BindingsButton" }, width, height, scale);
        var card = host.Scene!.Find("BindingsCard")!;
        var list = card.FindChild("BindingsList")!;
        // A row is 42 units tall, its key and gamepad buttons as tall as the row.
        AssertReaches(host, scale, list.FindChild("Row0")!, 42);
        AssertReaches(host, scale, card.FindChild("Heading")!);
        var controls = AssertEveryControlInReach(host, card, "keys and buttons");
        AssertLabelsClear(host, card, controls, "Heading", "BindingsMoreAbove", "BindingsMoreBelow");
    }
}
