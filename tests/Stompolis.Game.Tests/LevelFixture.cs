/*
 * Builds a level scene in code for tests that drive the level run and its interface without
 * loading the real city. The constructor makes a headless host, writes the preferences, lets Build
 * create and wire the objects, applies the caller's configure hook and then starts the scene
 * unless told not to. GameManager and UIManager are created first because nearly everything else
 * is stored in their fields. A test then usually calls PressOk to get past the briefing, and reads
 * results from Gm, Ui, Audio, Ads, Prefs and Builds.
 */
using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Tests;

/// <summary>
/// The smallest level scene that the level run and its interface need: the labels, icons, panels
/// with their tweens, the level objects with start and end points, the groups, five stand-in
/// dinosaurs, the camera rig and the sounds. Scenes 1 and 2 of its catalog only count their builds.
/// </summary>
public sealed class LevelFixture
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Keyed by scene number. A scene has no entry until its first build, so index it only after a
    /// load, or use GetValueOrDefault.
    /// </summary>
    public readonly Dictionary<int, int> Builds = new();
    public GameManager Gm = null!;
    public UIManager Ui = null!;
    public ThirdPersonCamera Camera = null!;
    public readonly RecordingAudioBackend Audio = new();

    /// <summary>
    /// Relies on the headless host supplying the recording implementation; any other advertising
    /// service makes this cast throw.
    /// </summary>
    public RecordingAdvertising Ads => (RecordingAdvertising)Host.Ads;
    public IPreferences Prefs => Host.Prefs;

    /// <summary>
    /// The unlocked level count and the dinosaur are written even into a preferences store passed
    /// in, so a store carried over from an earlier fixture has both replaced by these arguments.
    /// GameMode and Sounds are written only when not null, so null leaves what the store already
    /// holds.
    /// </summary>
    public LevelFixture(int unlockedLevels = 0, int dino = 1, string? mode = null, string? sounds = "ON", bool start = true,
        float clock = 100f, Action<LevelFixture>? configure = null, IPreferences? prefs = null)
    {
        var catalog = new SceneCatalog();
        foreach (var i in new[] { 1, 2 }) catalog.Add(i, "S" + i, _ => Builds[i] = Builds.GetValueOrDefault(i) + 1);
        // Errors raised inside the scene surface in the test that caused them, instead of only
        // being counted or logged.
        Host = new HeadlessHost(catalog, prefs) { RethrowErrors = true };
        Host.SetService<IAudioBackend>(Audio);
        Prefs.SetInt("UnLockedLevels", unlockedLevels);
        Prefs.SetInt("CurrentDino", dino);
        if (mode != null) Prefs.SetString("GameMode", mode);
        if (sounds != null) Prefs.SetString("Sounds", sounds);
        Scene = new Scene(Host, "Level");
        Build(Scene, clock);
        // Runs once all objects exist but before the scene starts, so a test can alter wiring or
        // values that the start will read.
        configure?.Invoke(this);
        if (start) Host.StartScene(Scene);
    }

    public Scene Scene { get; }

    /// <summary>
    /// For a fixture made with start: false, when a test needs to do more between building and
    /// starting.
    /// </summary>
    public void StartNow() => Host.StartScene(Scene);

    private static TextLabel Label(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        o.SetActive(active);
        return o.AddComponent<TextLabel>();
    }

    /// <summary>
    /// A panel that tweens from y = -800 to the origin. It is returned active; callers that want it
    /// hidden switch it off themselves.
    /// </summary>
    private static SceneObject Slider(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var t = o.AddComponent<PositionTween>();
        t.From = new Vector3(0, -800, 0);
        t.To = Vector3.Zero;
        t.Duration = 0.5f;
        return o;
    }

    /// <summary>
    /// The clip takes the object's own name, so a played sound can be recognised by that string,
    /// such as "click" or "dollar".
    /// </summary>
    private static AudioSource Sound(SceneObject parent, string name)
    {
        var s = new SceneObject(name, parent).AddComponent<AudioSource>();
        s.Clip = name;
        return s;
    }

    private void Build(Scene scene, float clock)
    {
        var gmObject = scene.Create("GameManager");
        Gm = gmObject.AddComponent<GameManager>();
        var uiObject = scene.Create("UIManager");
        Ui = uiObject.AddComponent<UIManager>();
        Ui.GM = Gm;
        Gm.UIM = Ui;
        Ui.ClockTime = clock;
        Ui.BtnTap = Sound(uiObject, "click");
        Gm.DollarSound = Sound(gmObject, "dollar");
        Gm.BGMusic = new AudioSource?[] { Sound(gmObject, "music") };
        Gm.DirectionalLight = scene.Create("Sun").AddComponent<DirectionalLight>();
        // Each of these string fields is given its own name as value. GetField finds public fields
        // only and returns null for an unknown name, so renaming or hiding one in UIManager makes
        // the fixture throw here.
        foreach (var (field, name) in new[] { ("police", "police"), ("PoliceCars", "PoliceCars"), ("Zombies", "Zombies"),
                     ("DinoEnemy", "DinoEnemy"), ("Velicop", "Velicop"), ("Pine", "Pine"), ("Benches", "Benches"), ("StreetLight", "StreetLight"), ("Car", "Car"),
                     ("Truck", "Truck"), ("Civil", "Civil"), ("zebra", "zebra"), ("stag", "stag") })
            typeof(UIManager).GetField(field)!.SetValue(Ui, name);

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Gm.EnemyCounter = Label(canvas, "EnemyCounter");
        // Recognisable text, as with the icon pictures below, so a test can tell a counter that
        // was left alone from one the run has written.
        Gm.EnemyCounter.Text = "scene text";
        Gm.TreeCounter = Label(canvas, "TreeCounter", active: false);
        // The icon is a child of its label's object and therefore hides with it: Counter2 starts
        // out of sight because TreeCounter is inactive.
        Ui.Counter1 = new SceneObject("Counter1", Gm.EnemyCounter.SceneObject).AddComponent<Image>();
        Ui.Counter1.Picture = "scene icon 1";
        Ui.Counter2 = new SceneObject("Counter2", Gm.TreeCounter.SceneObject).AddComponent<Image>();
        Ui.Counter2.Picture = "scene icon 2";
        Gm.DollarText = Label(canvas, "DollarText");
        Gm.DollarTween = Label(canvas, "DollarTween");
        Gm.DollarTween.SceneObject.AddComponent<PositionTween>().To = new Vector3(0, 40, 0);
        Gm.ScoreBoardText = Label(canvas, "ScoreBoardText");
        // Here only the label component is off; its object stays active, unlike the elements
        // hidden with SetActive.
        Gm.ScoreBoardText.Enabled = false;
        Gm.ScoreBoardText.SceneObject.AddComponent<ScaleTween>();
        Gm.LvlSuccessCoins = Label(canvas, "LvlSuccessCoins");
        Gm.LvlSuccessCoins.SceneObject.AddComponent<ScaleTween>();
        Ui.TimerText = Label(canvas, "TimerText");
        Ui.TimerText.SceneObject.AddComponent<ScaleTween>();
        Ui.LifeBar = new SceneObject("LifeBar", canvas).AddComponent<Image>();
        Ui.ShortObjectiveText = Label(canvas, "ShortObjectiveText", active: false);
        Ui.ShortDescObject = new SceneObject("ShortDescObject", canvas);
        Ui.ShortDescObject.SetActive(false);
        Ui.Level6WallatMall = new SceneObject("Level6WallatMall", canvas);
        var play = new SceneObject("PlayControls", canvas);
        Ui.GamePlayUI = new SceneObject?[] { play };
        Ui.MiniMapCanvas = new SceneObject("MiniMapCanvas", canvas);
        Ui.MiniMapCanvas.SetActive(false);
        Ui.BGPanel = new SceneObject("BGPanel", canvas);
        Ui.BGPanel.SetActive(false);
        Ui.PausePanel = Slider(canvas, "PausePanel");
        Ui.LevelSuccessPanel = Slider(canvas, "LevelSuccessPanel");
        Ui.LevelFailPanel = Slider(canvas, "LevelFailPanel");
        Ui.FailReasonText = Label(Ui.LevelFailPanel, "FailReasonText");
        Ui.TimeLeftText = Label(Ui.LevelSuccessPanel, "TimeLeftText");
        Ui.BestText = Label(Ui.LevelSuccessPanel, "BestText");
        Ui.StarImages = Enumerable.Range(1, 3).Select(n => (Image?)new SceneObject("Star" + n, Ui.LevelSuccessPanel).AddComponent<Image>()).ToArray();
        Ui.NewBestMark = new SceneObject("NewBestMark", Ui.LevelSuccessPanel);
        Ui.NewBestMark.SetActive(false);
        Ui.CONTROLOPTIONS = new SceneObject("CONTROLOPTIONS", canvas);
        Ui.CONTROLOPTIONS.SetActive(false);
        Ui.RewardedVideoPanel = new SceneObject("RewardedVideoPanel", canvas);
        Ui.RewardedVideoPanel.SetActive(false);
        Ui.LoadingIMG = new SceneObject("LoadingIMG", canvas);
        Ui.LoadingIMG.AddComponent<AsyncScene>().SceneNumber = 7;
        Ui.LoadingIMG.SetActive(false);
        // One panel more than there are levels. Index i holds the panel named i + 1, so level 3
        // has panels[2], "ObjectivePanel3".
        var panels = new SceneObject?[16];
        for (int i = 0; i < 16; i++)
        {
            panels[i] = Slider(canvas, "ObjectivePanel" + (i + 1));
            panels[i]!.SetActive(false);
        }
        Ui.ObjectivePanel = panels;
        Ui.ObjectiveText = Label(canvas, "ObjectiveText");
        Ui.OKButtonObjective = new SceneObject("OKButtonObjective", canvas);
        var ok = new SceneObject("OKButton", Ui.OKButtonObjective);
        ok.AddComponent<UiRect>();
        var button = ok.AddComponent<Button>();
        // A press through the button needs something to make it interactable first. Its listener
        // makes the same two calls as PressOk, so keep the two in step.
        button.Interactable = false;
        button.AddListener(() =>
        {
            Ui.OKButtonPressed();
            Ui.TurnOnOffCanvas(true);
        });

        var levels = new SceneObject?[15];
        for (int i = 0; i < 15; i++)
        {
            var level = scene.Create("Level" + (i + 1));
            level.SetActive(false);
            var startPoint = new SceneObject("StartPoint", level);
            // Each level gets its own start, so the hero's position shows which level was chosen:
            // level 3 (i = 2) starts at (30, 0, 5), turned 90 degrees about the vertical.
            startPoint.Transform.LocalPosition = new Vector3(10 * (i + 1), 0, 5);
            startPoint.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
            // Only levels 1 to 5 have an end point, and it starts switched off.
            if (i < 5) new SceneObject("EndPoint", level).SetActive(false);
            levels[i] = level;
        }
        Gm.Levels = levels;
        var free = scene.Create("FreeModeStartPoint");
        // Negative x and a half turn keep this start distinct from all the level starts, whose x
        // runs from 10 to 150.
        free.Transform.LocalPosition = new Vector3(-7, 0, -9);
        free.Transform.LocalRotation = MathUtil.FromEuler(0, 180, 0);
        Gm.FreeModeStartPoint = free.Transform;

        // The starting states are mixed: this environment, the road civilians and the traffic are
        // on, while the mall, police station and hospital are off. A test of group switching has
        // to count from these.
        Gm.Level6Environment = scene.Create("Level6Environment");
        Gm.SHoppingMall = scene.Create("SHoppingMall");
        Gm.SHoppingMall.SetActive(false);
        Gm.PoliceStation = scene.Create("PoliceStation");
        Gm.PoliceStation.SetActive(false);
        Gm.Hospital = scene.Create("Hospital");
        Gm.Hospital.SetActive(false);
        Gm.RoadCivilians = scene.Create("RoadCivilians");
        Gm.RoadTraffic = scene.Create("RoadTraffic");

        var dcc = scene.Create("Controls").AddComponent<DinoCharacterControls>();
        dcc.GM = Gm;
        Gm.DCC = dcc;
        // Fills arrays that GameManager has already allocated, so both need at least five slots.
        // The same index must give a dinosaur and its own animator.
        for (int i = 0; i < 5; i++)
        {
            var dino = scene.Create("Dino" + (i + 1));
            dino.SetActive(false);
            Gm.Dinos[i] = dino;
            Gm.DinosAnimator[i] = dino.AddComponent<AnimationController>();
        }

        var rig = scene.Create("HeroCamera");
        rig.AddComponent<Engine.Rendering.Camera>();
        scene.MainCamera = rig;
        Camera = rig.AddComponent<ThirdPersonCamera>();
        Camera.GM = Gm;
        Camera.YAngle = new[] { 20, 35, 60 };
        Camera.Distance = new[] { 15, 25, 40 };
        // Slot 0 is left empty for the hero and slot 1 holds the camera rig.
        Gm.HERO = new SceneObject?[] { null, rig };
    }

    /// <summary>
    /// Null until the level run has put a dinosaur in slot 0, so read it only after the scene has
    /// started.
    /// </summary>
    public SceneObject Hero => Gm.HERO[0]!;

    /// <summary>Runs the first frame and dismisses the briefing as the OK button would.</summary>
    public LevelFixture PressOk()
    {
        // The scene must have been started already. The handlers are called directly, so this
        // works even while the OK button is not yet interactable, and the button itself registers
        // no click.
        Host.RunFrames(1);
        Ui.OKButtonPressed();
        Ui.TurnOnOffCanvas(true);
        return this;
    }
}
