/*
 * Covers key and gamepad bindings from capture through storage to the texts that name them. Tests
 * of the screens build a headless host over a preferences folder and press the panel's controls,
 * while tests of the rules drive a Bindings object over in-memory preferences. In both, a capture
 * is started for an action and Deliver then supplies the key, which is taken, swapped or refused.
 * Two rules run through the cases: no two actions share a key, and a stored entry that cannot be
 * used falls back to the default.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;
using Stompolis.Game.Settings;

namespace Stompolis.Game.Tests;

/// <summary>Rebinding on the options screen's KEYS AND BUTTONS panel, what it keeps and what it refuses.</summary>
public sealed class BindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each test has its own folder,
    /// while two hosts made within one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stompolis-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Opens the store in the test's folder anew on each call, so a second host sees only what the
    /// first one wrote to disk. That makes a second call equal to a restart of the game.
    /// </summary>
    private HeadlessHost Host(int scene, Action<IPreferences>? store = null)
    {
        var prefs = PreferencesStore.OpenIn(_dir, new MemoryLog());
        store?.Invoke(prefs);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
        if (scene == SceneIndex.Level) host.Prefs.SetInt("CurrentDino", 1);
        host.LoadSceneNow(scene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>Opens the options, the Controls page and its KEYS AND BUTTONS panel.</summary>
    private static void OpenKeys(HeadlessHost host, string options = "SettingsButton")
    {
        // A frame runs after each press so that the page it opens is in place before a control on
        // it is pressed.
        Assert.True(host.Press(options));
        host.RunFrames(1);
        Assert.True(host.Press("TabCONTROLS"));
        host.RunFrames(1);
        Assert.True(host.Press("BindingsButton"));
        host.RunFrames(1);
    }

    private static string Shown(HeadlessHost host, string name) =>
        host.Scene!.Find(name)!.FindChild("Label")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_key_picked_on_the_panel_is_stored_at_once_and_kept_after_a_restart()
    {
        var first = Host(SceneIndex.MainMenu);
        OpenKeys(first);
        Assert.Equal("B", Shown(first, "BiteKey"));
        Assert.True(first.Press("BiteKey"));
        first.RunFrames(1);
        Assert.Equal("PRESS A KEY", Shown(first, "BiteKey"));
        Assert.Equal("PRESS THE NEW KEY FOR BITE  (ESC CANCELS)", first.Scene!.Find("BindingsNotice")!.GetComponent<TextLabel>()!.Text);
        // Pressing BiteKey has started the capture, and Deliver hands it the key directly, without
        // going through the host's input.
        Bindings.Of(first).Deliver("N");
        Assert.True(first.Press("HealPad"));
        Bindings.Of(first).Deliver("RightTrigger2");
        first.RunFrames(1);
        // The panel shows a short form, RT, while the binding itself keeps the full name
        // RightTrigger2, as the check after the restart confirms.
        Assert.Equal(("N", "RT"), (Shown(first, "BiteKey"), Shown(first, "HealPad")));
        Assert.Contains("Bite=N", first.Prefs.GetString("Options.KeyBindings"));
        // The second host reads the same folder, so the first must have written its preferences
        // out before that host is made.
        first.Prefs.Flush();

        var second = Host(SceneIndex.MainMenu);
        Assert.Equal("N", Bindings.Of(second).Of("Bite", BindDevice.Keyboard));
        Assert.Equal("RightTrigger2", Bindings.Of(second).Of("Heal", BindDevice.Gamepad));
        OpenKeys(second);
        Assert.Equal(("N", "RT"), (Shown(second, "BiteKey"), Shown(second, "HealPad")));
        // RESET ALL puts every key and button back.
        Assert.True(second.Press("ResetBindingsButton"));
        second.RunFrames(1);
        Assert.Equal(("B", "LB"), (Shown(second, "BiteKey"), Shown(second, "HealPad")));
        Assert.Equal(0, second.ErrorCount);
    }

    [Theory]
    [InlineData("Bite", "C", true, "C WAS CAMERA VIEW: SWAPPED, CAMERA VIEW IS NOW B")]
    [InlineData("Bite", "Enter", false, "ENTER IS KEPT BY THE GAME: BITE STAYS B")]
    [InlineData("Bite", "LeftControl", false, "LEFT CTRL IS KEPT BY THE GAME: BITE STAYS B")]
    [InlineData("Heal", "H", false, "HEAL STAYS H")]
    [InlineData("MoveForward", "J", true, "MOVE FORWARD IS NOW J")]
    public void A_key_another_action_has_is_swapped_and_one_the_game_keeps_is_refused(string action, string key, bool changed, string notice)
    {
        var b = new Bindings(new MemoryPreferences(), new MemoryLog());
        string? before = b.Of("CameraView", BindDevice.Keyboard);
        b.StartCapture(action, BindDevice.Keyboard);
        // Deliver tells whether a binding changed. Pressing H for Heal returns false because Heal
        // already has H, just as a key kept by the game does.
        Assert.Equal(changed, b.Deliver(key));
        Assert.Equal(notice, b.Notice);
        // After a refusal the action still has the default key from the Actions table, since these
        // preferences start out empty.
        Assert.Equal(changed ? key : Bindings.Actions[Bindings.IndexOf(action)].Key, b.Of(action, BindDevice.Keyboard));
        // Giving C to Bite hands Bite's old B to CameraView. In every other row CameraView must
        // keep the key it had.
        Assert.Equal(key == "C" ? "B" : before, b.Of("CameraView", BindDevice.Keyboard));
        // No two actions share a key, whatever happened.
        var keys = Bindings.Actions.Select(a => b.Of(a.Name, BindDevice.Keyboard)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Theory]
    [InlineData("Fly=X;Heal=J", "J", "B", "names no action \"Fly\"")]
    [InlineData("Bite=NoSuchKey;Heal=J", "J", "B", "binds Bite to no key \"NoSuchKey\"")]
    [InlineData("Bite=;Heal=J", "J", "B", "binds Bite to no key \"\"")]
    [InlineData("Bite=Enter", "H", "B", "binds Bite to no key \"Enter\"")]
    [InlineData("Bite=J;Heal=J", "H", "J", "binds J twice")]
    [InlineData("Bite=H", "B", "H", null)]
    [InlineData("nonsense", "H", "B", "names no action \"nonsense\"")]
    public void A_bad_stored_binding_is_left_out_with_one_log_line_and_the_default_kept(string stored, string heal, string bite, string? fault)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Bindings.KeyStoreKey, stored);
        var log = new MemoryLog();
        var b = new Bindings(prefs, log);
        // Entries are judged one by one. In "Fly=X;Heal=J" the unknown action is dropped and Heal
        // still gets J. In "Bite=J;Heal=J" the first entry wins and Heal stays on H. "Bite=H"
        // takes Heal's default, so Heal moves to B, and as this is a valid swap nothing is logged.
        Assert.Equal((heal, bite), (b.Of("Heal", BindDevice.Keyboard), b.Of("Bite", BindDevice.Keyboard)));
        var keys = Bindings.Actions.Select(a => b.Of(a.Name, BindDevice.Keyboard)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // A null fault means no log line may mention the store; otherwise exactly one line does,
        // and it must contain the fault.
        if (fault == null) Assert.DoesNotContain(log.Lines, l => l.Contains("Options.KeyBindings", StringComparison.Ordinal));
        else Assert.Contains(fault, Assert.Single(log.Lines, l => l.Contains("Options.KeyBindings", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pause_hint_and_the_controls_panel_name_the_live_bindings()
    {
        var host = Host(SceneIndex.Level);
        var gm = host.Scene!.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.UIM!.PauseBtnClick();
        host.RunFrames(2);
        var hint = host.Scene.Find("PausePanel")!.FindChild("KeysHint")!.GetComponent<TextLabel>()!;
        Assert.Equal("ARROWS  MOVE\nENTER  SELECT     ESC  RESUME", hint.Text);

        // The bindings change while the pause panel is open, so the hint must follow within a
        // frame without the panel being reopened.
        var b = Bindings.Of(host);
        b.StartCapture(Bindings.Pause, BindDevice.Keyboard);
        b.Deliver("P");
        b.StartCapture(Bindings.Bite, BindDevice.Keyboard);
        b.Deliver("N");
        host.RunFrames(1);
        Assert.Equal("ARROWS  MOVE\nENTER  SELECT     P  RESUME", hint.Text);

        Assert.True(host.Press("OptionsButton"));
        host.RunFrames(1);
        var panel = host.Scene.Find("CONTROLOPTIONS")!;
        // LEFT CTRL stays listed beside the new key, being one of the keys the game keeps for
        // itself.
        Assert.Equal("N, LEFT CTRL, BITE BUTTON", panel.FindChild("ControlsList/Row3/Keys3")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("P", panel.FindChild("ControlsList/Row6/Keys6")!.GetComponent<TextLabel>()!.Text);
        // Only keyboard keys were captured, so the gamepad column must not have picked up N or P.
        Assert.Equal("X, RB", panel.FindChild("ControlsList/Row3/Pad3")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, host.ErrorCount);
    }
}
