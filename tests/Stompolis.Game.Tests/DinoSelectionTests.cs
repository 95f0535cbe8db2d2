/*
 * Drives the dinosaur selection screen without a window: a fixture builds a small menu scene
 * around a CameraController, and the tests call the controller's methods as its controls would.
 * Results are read back from the stored preferences, the labels, the log and the active flags of
 * scene objects. What the controller needs at start must be stored before the scene is built, and
 * a frame must run before its first state can be checked. Two further classes check the arrow keys
 * and, on the game's own main menu scene, the darkened look of locked dinosaurs. That last class
 * runs in the collection for allocation counts because one of its tests measures bytes.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class DinoSelectionTests
{
    /// <summary>
    /// Indexed by view, which starts at 0, while the stored names start at 1: Dino2 is view 1 and
    /// costs Prices[1] = 100. Each fixture hands out a clone, so nothing written through a
    /// controller reaches this shared array.
    /// </summary>
    private static readonly int[] Prices = { 0, 100, 200, 300, 400 };

    /// <summary>A showcase camera with five view points, its screens, and a shop.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly CameraController Cc;
        public readonly ShopController Shop;

        /// <summary>
        /// The callback fills the preferences before the host and scene exist, so the controller
        /// starts up on the seeded values. Seeding after construction would come too late for what
        /// is read at the start.
        /// </summary>
        public Fixture(Action<MemoryPreferences>? store = null)
        {
            var prefs = new MemoryPreferences();
            store?.Invoke(prefs);
            Host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
            // The compiler does not count assignments made inside a lambda, so these begin as
            // null! and are filled while NewScene builds the scene.
            CameraController cc = null!;
            ShopController shop = null!;
            Host.NewScene("Menu", s =>
            {
                shop = s.Create("Shop").AddComponent<ShopController>();
                // Starts switched off, so a later check that it is active proves that the code
                // under test opened it.
                shop.ShopPanel = Off(s.Create("ShopPanel"));
                var cam = s.Create("Camera");
                cc = cam.AddComponent<CameraController>();
                cc.Prices = (int[])Prices.Clone();
                cc.MyShop = shop;
                cc.MenuDino = s.Create("MenuDino").Transform;
                // Views stand 20 units apart along X, view 2 at x = 40 for example, so a camera
                // heading for the wrong one misses by far more than the tolerances used below.
                cc.views = Enumerable.Range(0, 5).Select(i =>
                {
                    var v = s.Create("View" + i);
                    v.Transform.Position = new Vector3(i * 20, 0, 0);
                    // The cast gives the array a nullable element type, to match the controller's
                    // views.
                    return (Transform?)v.Transform;
                }).ToArray();
                cc.MainMenuDinoScreeen = s.Create("MainScreen");
                cc.DinoSelectionScreen = Off(s.Create("DinoScreen"));
                cc.DinoLockerImage = s.Create("Locker");
                cc.PlayBtn = s.Create("Play");
                cc.RightArrow = s.Create("Right");
                cc.LeftArrow = s.Create("Left");
                cc.DinoInfoText = s.Create("Info").AddComponent<TextLabel>();
                cc.DinoPriceTxt = s.Create("Price").AddComponent<TextLabel>();
                cc.ComingSoonPanel = Off(s.Create("ComingSoon"));
                cc.MissionBtn = s.Create("Mission").AddComponent<Button>();
            });
            Cc = cc;
            Shop = shop;
            // The controller's first frame settles the view and types the first letter of the
            // card, so every test begins after it.
            Host.RunFrames(1);
        }

        public IPreferences Prefs => Host.Prefs;
        public string Info => Cc.DinoInfoText!.Text;

        /// <summary>
        /// Returns the object it switches off, so that it fits inside an assignment.
        /// </summary>
        private static SceneObject Off(SceneObject o)
        {
            o.SetActive(false);
            return o;
        }
    }

    [Fact]
    public void An_empty_store_unlocks_dinosaur_1_only_and_opens_on_it()
    {
        var f = new Fixture();
        // The lock states are written out to the store, not just assumed: a store without any of
        // these keys ends with all five filled.
        Assert.Equal("Unlocked", f.Prefs.GetString("Dino1"));
        foreach (var n in new[] { 2, 3, 4, 5 }) Assert.Equal("Locked", f.Prefs.GetString("Dino" + n));
        Assert.Equal(0, f.Cc.CurrentViewPosition);
        Assert.False(f.Cc.LeftArrow!.ActiveSelf);
        Assert.True(f.Cc.RightArrow!.ActiveSelf);
        // The camera rests on the menu dinosaur until a mode is chosen, although the selected view
        // is already 0.
        Assert.Same(f.Cc.MenuDino, f.Cc.currentView);
    }

    [Theory]
    [InlineData("Unlocked", "Unlocked")]
    [InlineData("Locked", "Locked")]
    [InlineData("unlocked", "Locked")]
    [InlineData("", "Locked")]
    public void Stored_lock_states_of_dinosaurs_2_to_5_only_stay_unlocked_when_exactly_Unlocked(string stored, string expected)
    {
        // Dino1 is stored as locked in each case and must still come out unlocked. The comparison
        // for the others is exact, so a lower-case "unlocked" is rewritten to "Locked".
        var f = new Fixture(p =>
        {
            p.SetString("Dino1", "Locked");
            p.SetString("Dino3", stored);
        });
        Assert.Equal("Unlocked", f.Prefs.GetString("Dino1"));
        Assert.Equal(expected, f.Prefs.GetString("Dino3"));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(99, 0)]
    public void Stored_view_outside_the_five_opens_on_dinosaur_1(int stored, int expected)
    {
        var f = new Fixture(p => p.SetInt("CurrentView", stored));
        Assert.Equal(expected, f.Cc.CurrentViewPosition);
        // The corrected index is stored as well: 5, one past the last view, becomes 0 in the store
        // too, so a later reader of the key does not meet the bad value.
        Assert.Equal(expected, f.Prefs.GetInt("CurrentView"));
    }

    [Fact]
    public void Arrows_step_through_the_five_and_stop_at_the_ends()
    {
        var f = new Fixture();
        // Choosing a mode moves the camera from the menu dinosaur to the selected view.
        f.Cc.PlayBtnPress("mission");
        Assert.Same(f.Cc.views[0], f.Cc.currentView);
        f.Cc.GoDown();
        Assert.Equal(0, f.Cc.CurrentViewPosition);
        // One push more than needed at the end: four of the six calls move from 0 to 4, and the
        // last two must leave the view where it is.
        for (int i = 0; i < 6; i++) f.Cc.GoUp();
        Assert.Equal(4, f.Cc.CurrentViewPosition);
        Assert.Same(f.Cc.views[4], f.Cc.currentView);
        Assert.Equal(4, f.Prefs.GetInt("CurrentView"));
        Assert.False(f.Cc.RightArrow!.ActiveSelf);
        Assert.True(f.Cc.LeftArrow!.ActiveSelf);
        f.Cc.BackBtnPress();
        Assert.Same(f.Cc.MenuDino, f.Cc.currentView);
        Assert.True(f.Cc.MainMenuDinoScreeen!.ActiveSelf);
        Assert.False(f.Cc.DinoSelectionScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData("mission")]
    [InlineData("free")]
    public void A_mode_control_stores_the_mode_and_logs_it(string mode)
    {
        var f = new Fixture();
        f.Cc.PlayBtnPress(mode);
        Assert.Equal(mode, f.Prefs.GetString("GameMode"));
        // The logged text has no space before the mode, so "mission" gives "Game Mode ismission".
        Assert.Contains("Game Mode is" + mode, f.Host.LogLines);
        Assert.True(f.Cc.DinoSelectionScreen!.ActiveSelf);
    }

    [Fact]
    public void Locked_dinosaur_shows_the_lock_with_its_price_and_unlocked_the_play_control()
    {
        var f = new Fixture(p => p.SetString("Dino3", "Unlocked"));
        f.Cc.PlayBtnPress("mission");
        Assert.True(f.Cc.PlayBtn!.ActiveSelf);
        Assert.False(f.Cc.DinoLockerImage!.ActiveSelf);
        f.Cc.GoUp();
        Assert.False(f.Cc.PlayBtn.ActiveSelf);
        Assert.True(f.Cc.DinoLockerImage.ActiveSelf);
        // View 1 shows Prices[1], the price of Dino2.
        Assert.Equal("100", f.Cc.DinoPriceTxt!.Text);
        f.Cc.GoUp();
        Assert.True(f.Cc.PlayBtn.ActiveSelf);
        f.Cc.SelectAndPlayBtnPress();
        // The stored dinosaur number starts at 1: two steps up from view 0 reach view 2, which is
        // stored as 3.
        Assert.Equal(3, f.Prefs.GetInt("CurrentDino"));
    }

    [Fact]
    public void Card_types_one_letter_per_frame_plus_two_hundredths_of_a_second()
    {
        var f = new Fixture();
        var card = f.Cc.DinoInfo[0];
        // The first letter appears at once, on the view change at the first frame.
        Assert.Equal(card[..1], f.Info);
        f.Host.FrameTime = 0.015f;
        // Each letter waits a frame, then 0.02 s: three frames of 0.015 s at this frame rate.
        f.Host.RunFrames(3);
        Assert.Equal(card[..2], f.Info);
        // Two letters are out, so Length - 2 remain at three frames each. Running Length + 2 turns
        // leaves room for four more letters, which shows that the typing stops at the end of the
        // card.
        f.Host.RunFrames(3 * (card.Length + 2));
        Assert.Equal(card, f.Info);
    }

    [Fact]
    public void A_view_change_clears_the_card_and_types_the_new_one_from_its_first_letter()
    {
        var f = new Fixture();
        f.Host.RunSeconds(0.8);
        Assert.StartsWith("NAME   TYRANNO", f.Info);
        f.Cc.GoUp();
        // The old text goes and the new first letter appears within the call itself, with no frame
        // run in between.
        Assert.Equal("N", f.Info);
        f.Host.RunSeconds(0.6);
        Assert.StartsWith("NAME   CAR", f.Info);
        // The arguments are this way round on purpose: the text on screen must be a beginning of
        // the whole card, so a single letter mixed in from the old card fails.
        Assert.StartsWith(f.Info, f.Cc.DinoInfo[1], StringComparison.Ordinal);
        // Only one typing runs: nothing of the old card comes back.
        f.Host.RunSeconds(5);
        Assert.Equal(f.Cc.DinoInfo[1], f.Info);
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 0, -90)]
    [InlineData(-30, 30, 60)]
    [InlineData(720, 0, 0)]
    public void Each_angle_takes_its_shortest_turn(float from, float to, float expected)
    {
        // The plain difference is brought within half a turn: 350 - 10 = 340, less 360, gives -20.
        // Exactly half a turn from 0 to 180 stays +180, and 720 to 0 is two whole turns, so 0.
        Assert.Equal(expected, CameraController.ShortestTurn(from, to), 3);
    }

    [Fact]
    public void Camera_eases_part_of_the_way_and_jumps_once_the_step_reaches_one()
    {
        var f = new Fixture();
        var view = f.Cc.views[2]!;
        view.EulerAngles = new Vector3(350, 90, 0);
        f.Cc.Transform.Position = Vector3.Zero;
        f.Cc.Transform.EulerAngles = new Vector3(10, 0, 0);
        // The step is speed times time: 2 × 0.25 = 0.5 in the first call and 2 × 0.5 = 1 in the
        // second.
        f.Cc.transitionSpeed = 2f;

        f.Cc.EaseTowards(view, 0.25f);
        // The view is at x = 40, so the target is (40, 5, -15) and half the way from the origin is
        // (20, 2.5, -7.5). The offset is written out here, so a change to it shows up in this
        // test.
        var target = view.Position + new Vector3(0, 5, -15);
        Assert.True(Vector3.Distance(target * 0.5f, f.Cc.Transform.Position) < 1e-3f);
        // Half of the shortest turn from 10° to 350°: -10°, so the camera pitches up to 0°.
        Assert.Equal(0f, Wrap(f.Cc.Transform.EulerAngles.X), 2);

        // A step of 1 covers all that is left from the half-way point, so the camera lands on the
        // target.
        f.Cc.EaseTowards(view, 0.5f);
        Assert.True(Vector3.Distance(target, f.Cc.Transform.Position) < 1e-3f);
        Assert.Equal(-10f, Wrap(f.Cc.Transform.EulerAngles.X), 2);
        // The view is turned 90° about Y, yet the camera ends at 0°: its yaw is not a copy of the
        // view's.
        Assert.Equal(0f, Wrap(f.Cc.Transform.EulerAngles.Y), 2);
    }

    /// <summary>
    /// Brings an angle to its signed form, 350 to -10 for instance, so the checks hold whichever
    /// way the engine reports the same direction.
    /// </summary>
    private static float Wrap(float deg) => CameraController.ShortestTurn(0, deg);

    [Fact]
    public void Camera_follows_the_current_view_every_frame()
    {
        var f = new Fixture();
        f.Cc.PlayBtnPress("mission");
        f.Cc.GoUp();
        // Each frame covers just a part of the remaining distance, so the camera closes in on the
        // target gradually; six seconds bring it within the centimetre allowed below.
        f.Host.RunSeconds(6);
        var target = f.Cc.views[1]!.Position + CameraController.ViewOffset;
        Assert.True(Vector3.Distance(target, f.Cc.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(250, true, 150)]
    [InlineData(99, false, 99)]
    [InlineData(0, false, 0)]
    [InlineData(-50, false, -50)]
    public void A_dinosaur_is_bought_with_at_least_its_price(int dollars, bool bought, int left)
    {
        var f = new Fixture(p => p.SetInt("TotalDollar", dollars));
        f.Cc.PlayBtnPress("mission");
        // Moves to view 1, which is Dino2 at 100 dollars. Exactly 100 is enough and leaves 0; 99
        // buys nothing, leaves the purse alone and opens the shop instead.
        f.Cc.GoUp();
        f.Cc.BuyDinoButtonPress();

        Assert.Equal(bought ? "Unlocked" : "Locked", f.Prefs.GetString("Dino2"));
        Assert.Equal(left, f.Prefs.GetInt("TotalDollar"));
        Assert.Equal(bought, f.Cc.PlayBtn!.ActiveSelf);
        Assert.Equal(!bought, f.Cc.DinoLockerImage!.ActiveSelf);
        Assert.Equal(!bought, f.Shop.ShopPanel!.ActiveSelf);
        Assert.Equal(!bought, f.Host.LogLines.Contains("You cannot buy this item"));
        if (bought) Assert.Contains("Total $ are: " + left, f.Host.LogLines);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(5, true)]
    public void A_free_or_negative_price_never_lets_an_empty_purse_buy_nor_charges_below_zero(int dollars, bool bought)
    {
        var f = new Fixture(p => p.SetInt("TotalDollar", dollars));
        // Dino3 costs -40 here, which 0 and even -1 would cover in a plain comparison, so the
        // purse must also hold something. With 5 dollars the sale goes through and the total stays
        // 5: the negative price is not paid out as a gain to 45.
        f.Cc.Prices = new[] { 0, 0, -40, 0, 0 };
        f.Cc.PlayBtnPress("mission");
        f.Cc.GoUp();
        f.Cc.GoUp();
        f.Cc.BuyDinoButtonPress();
        Assert.Equal(bought ? "Unlocked" : "Locked", f.Prefs.GetString("Dino3"));
        Assert.Equal(dollars, f.Prefs.GetInt("TotalDollar"));
    }

    // Every mission won (15, or 16 from an older store) still opens missions, to play them again.
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void The_mission_control_works_whatever_the_progress(int won)
    {
        var f = new Fixture(p => p.SetInt("UnLockedLevels", won));
        // The first frame has already run in the fixture, so these flags show what the
        // controller's start left behind.
        Assert.True(f.Cc.MissionBtn!.CanPress);
        Assert.True(f.Cc.MissionBtn.SceneObject.ActiveSelf);
        Assert.False(f.Cc.ComingSoonPanel!.ActiveSelf);
    }
}

public class DinoSelectionKeysTests
{
    [Fact]
    public void Left_and_right_keys_press_the_arrows_once_per_push()
    {
        var host = new HeadlessHost();
        var presses = new List<string>();
        host.NewScene("Keys", s =>
        {
            var screen = s.Create("DinoSelectionScreen");
            var keys = screen.AddComponent<ArrowKeys>();
            keys.Previous = s.Create("PrevDinoButton").AddComponent<Button>();
            keys.Next = s.Create("NextDinoButton").AddComponent<Button>();
            // Both listeners write to one list, so the order of the presses is checked along with
            // their number.
            keys.Previous.AddListener(() => presses.Add("prev"));
            keys.Next.AddListener(() => presses.Add("next"));
        });
        // One value per frame. The first 1 presses next and the held ones do not; after the return
        // to 0 the next 1 presses again. 0.3 presses nothing, -1 presses previous once, and
        // holding it adds nothing.
        foreach (var x in new[] { 0f, 1f, 1f, 1f, 0f, 1f, 0.3f, -1f, -1f, 0f })
        {
            host.SetAxis("Horizontal", x);
            host.RunFrames(1);
        }
        Assert.Equal(new[] { "next", "next", "prev" }, presses);
    }
}

[Collection(CountingAllocations.Name)]
public class LockedDinoLookTests
{
    [Fact]
    public void A_locked_dinosaur_stands_darkened_and_takes_its_colours_back_when_bought()
    {
        var host = new HeadlessHost(Scenes.GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetString("Dino3", "Unlocked");
        host.Prefs.SetInt("TotalDollar", 1000);
        host.LoadSceneNow(Layout.SceneIndex.MainMenu);
        // The colours the models are built with, before the look has run.
        var own = Enumerable.Range(1, 5).Select(n => host.Scene!.Find("ShowcaseDino" + n)!
            .GetComponentsInChildren<Shape>(true).Select(s => s.Color).ToArray()).ToArray();
        // The look needs frames to run before it darkens anything, which is why the models' own
        // colours are taken above, straight after loading.
        host.RunFrames(2);
        // Takes the dinosaur's number from 1, while own is indexed from 0, so Now(n) is compared
        // with own[n - 1].
        Rgba[] Now(int n) => host.Scene!.Find("ShowcaseDino" + n)!.GetComponentsInChildren<Shape>(true).Select(s => s.Color).ToArray();
        static int Brightness(Rgba[] colours) => colours.Sum(c => c.R + c.G + c.B);

        Assert.Equal(own[0], Now(1));
        Assert.Equal(own[2], Now(3));
        // Dino3 was stored as unlocked and Dino1 is unlocked at every start, which leaves these
        // three.
        foreach (int locked in new[] { 2, 4, 5 })
            Assert.True(Brightness(Now(locked)) < Brightness(own[locked - 1]) / 3, $"dinosaur {locked} is darkened");

        var cc = host.Scene!.FindComponents<CameraController>().Single();
        Assert.Equal(0, cc.CurrentViewPosition);
        // Buying works on the selected view alone, so the selection screen need not be opened
        // first.
        cc.GoUp();
        cc.BuyDinoButtonPress();
        Assert.Equal("Unlocked", host.Prefs.GetString("Dino2"));
        host.RunFrames(1);
        // The colours must match exactly, not just be bright again, one frame after the purchase.
        Assert.Equal(own[1], Now(2));
    }

    /// <summary>
    /// The main menu, its splash over, looks up every dinosaur's lock each frame: a frame of it
    /// allocates nothing (a key made anew at each look-up would be four strings a frame).
    /// </summary>
    [Fact]
    public void The_main_menus_frames_allocate_nothing_once_its_splash_is_over()
    {
        var host = new HeadlessHost(Scenes.GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetString("Dino3", "Unlocked");
        host.LoadSceneNow(Layout.SceneIndex.MainMenu);
        host.RunSeconds(MainMenuController.PreSplashSeconds + 2);
        // Looked up before the count begins, because the search itself allocates.
        var look = host.Scene!.FindComponents<LockedDinoLook>().Single();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Over 300 frames even one small object per frame adds up to a clear figure. The counter
        // covers this thread only, the one that runs the frames.
        host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the look really tells the locks apart, so the zero does not come from a look
        // that never ran.
        Assert.True(look.IsLocked(2) && !look.IsLocked(3));
    }
}
