using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The game's other screens (briefing, pause, questions, free roam's summary, loading screens, title cards, the level's display, the options): their letters and controls half as large again at 150 %.</summary>
public sealed partial class InterfaceSizeTests
{
    /// <summary>A part of a screen: a control <paramref name="Drawn"/> units tall, or a label when 0.</summary>
    private readonly record struct Part(string Name, float Drawn = 0);

    private static readonly Dictionary<string, Part[]> ScreenParts = new()
    {
        ["Briefing"] = new Part[] { new("Title"), new("ObjectiveText"), new("OKButton", 70) },
        ["Hud"] = new Part[] { new("DollarText"), new("TimerText"), new("PauseButton", 64), new("BiteButton", 76) },
        ["Pause"] = new Part[] { new("Title"), new("KeysHint"), new("ResumeButton", 62) },
        ["PauseOptions"] = new Part[] { new("Heading"), new("TabSOUND", 50) },
        ["LevelQuestion"] = new Part[] { new("QuestionText"), new("KeysHint"), new("YesButton", 80) },
        ["FreeRunSummary"] = new Part[] { new("Title"), new("ThisRunHeading"), new("ThisRun"), new("BestRun"), new("KeysHint"), new("SummaryContinueButton", 66) },
        ["RewardedVideo"] = new Part[] { new("Title"), new("Text"), new("CloseButton", 64) },
        ["LevelLoading"] = new Part[] { new("Title"), new("Text"), new("ProgressText") },
        ["PreSplash"] = new Part[] { new("Title"), new("Tagline"), new("SkipHint") },
        ["MenuQuestion"] = new Part[] { new("QuestionText"), new("KeysHint"), new("NoButton", 80) },
        ["MenuLoading"] = new Part[] { new("LoadingText"), new("Tip"), new("ProgressText") },
        ["Options"] = new Part[] { new("Heading"), new("TabSOUND", 50) },
        ["TitleCard"] = new Part[] { new("Title"), new("Tagline"), new("Credit"), new("SkipHint") },
    };

    public static TheoryData<string, int, int> OtherScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in ScreenParts.Keys)
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
                data.Add(screen, w, h);
        return data;
    }

    /// <summary>Level 1 with its briefing up (typed at once) and slid in.</summary>
    private static HeadlessHost Briefing(int width, int height, float scale, string mode = StoreKeys.Mission)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt(StoreKeys.CurrentDino, 1);
        host.Prefs.SetString(StoreKeys.GameMode, mode);
        host.Prefs.SetString("Options.TypingSpeed", "INSTANT");
        host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(2);
        Size(host, width, height, scale);
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 20));
        host.RunSeconds(1);
        return host;
    }

    private static void Presses(HeadlessHost host, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(host.Press(name), name);
            host.RunSeconds(1);
        }
    }

    /// <summary>Opens one of the screens above at a window and interface size; returns the host and the screen's card (or the screen itself where it has none).</summary>
    private static (HeadlessHost Host, SceneObject Card) OpenScreen(string screen, int width, int height, float scale)
    {
        HeadlessHost host;
        SceneObject Show(string name)
        {
            var o = host.Scene!.FindIncludingInactive(name)!;
            o.SetActive(true);
            return o;
        }
        switch (screen)
        {
            case "Briefing":
                host = Briefing(width, height, scale);
                return (host, host.Scene!.Find("ObjectivePanel1")!);
            case "Hud":
                host = PlayLevel(width, height, scale);
                return (host, host.Scene!.Find("HudCanvas")!);
            case "Pause" or "PauseOptions" or "LevelQuestion":
                host = PlayLevel(width, height, scale);
                Presses(host, "PauseButton");
                if (screen == "Pause") return (host, host.Scene!.Find("PausePanel")!);
                if (screen == "PauseOptions")
                {
                    Presses(host, "PauseOptionsButton");
                    return (host, host.Scene!.Find("OptionsCard")!);
                }
                Presses(host, "RestartButton");
                return (host, host.Scene!.Find("QuestionCard")!);
            case "FreeRunSummary":
                host = Briefing(width, height, scale, StoreKeys.Free);
                Presses(host, "OKButton", "PauseButton", "HomeButton", "YesButton");
                return (host, host.Scene!.Find("FreeRunSummary")!);
            case "RewardedVideo":
                host = PlayLevel(width, height, scale);
                return (host, Show("RewardedVideoPanel"));
            case "LevelLoading":
                host = PlayLevel(width, height, scale);
                return (host, Show("LoadingIMG"));
            case "PreSplash":
                host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
                host.LoadSceneNow(SceneIndex.MainMenu);
                host.RunFrames(2);
                Size(host, width, height, scale);
                host.RunFrames(1);
                return (host, host.Scene!.Find("PreSplash")!);
            case "MenuQuestion":
                host = OpenMenuScreen(new[] { "QuitButton" }, width, height, scale);
                return (host, host.Scene!.Find("QuestionCard")!);
            case "MenuLoading":
                host = Menu(width, height, scale);
                return (host, Show("Loading"));
            case "Options":
                host = OpenMenuScreen(new[] { "SettingsButton" }, width, height, scale);
                return (host, host.Scene!.Find("OptionsCard")!);
            case "TitleCard":
                host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
                host.LoadSceneNow(SceneIndex.Launch);
                host.RunFrames(2);
                Size(host, width, height, scale);
                host.RunFrames(1);
                return (host, host.Scene!.Find("TitleCard")!);
        }
        throw new ArgumentException(screen);
    }

    /// <summary>A part of the open screen: under its card, or beside it on the same screen (a question's key hint).</summary>
    private static SceneObject PartOf(SceneObject card, string name) =>
        (card.Transform.FindDeep(name) ?? card.Parent?.Transform.FindDeep(name))?.SceneObject ?? throw new InvalidOperationException(name + " not on " + card.Name);

    private static float ReachedOf(HeadlessHost host, SceneObject part, float drawn) =>
        drawn > 0 ? Reached(host, part.GetComponent<UiRect>()!, drawn) : TextReached(host, part.GetComponent<TextLabel>()!);

    /// <summary>
    /// Every screen that does not lay itself out as the menus do shows its letters and controls
    /// half as large again at 150 % as at 100 % (not shrunk back into the room a large interface
    /// size leaves), each of them inside the window and its card.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherScreens))]
    public void Every_other_screen_shows_its_letters_and_controls_half_as_large_again_at_150_percent(string screen, int width, int height)
    {
        var (normal, normalCard) = OpenScreen(screen, width, height, 1f);
        var (large, largeCard) = OpenScreen(screen, width, height, 1.5f);
        var canvas = large.Scene!.GetSystem<UiSystem>().CanvasSizeOf(largeCard);
        var window = new UiBox(0, 0, canvas.X, canvas.Y);
        var cardBox = largeCard.GetComponent<UiRect>() is { } rect ? BoxOf(rect, canvas) : window;
        Assert.True(Inside(cardBox, window), $"{screen}: {cardBox} off {canvas}");
        foreach (var part in ScreenParts[screen])
        {
            var o = PartOf(largeCard, part.Name);
            float ratio = ReachedOf(large, o, part.Drawn) / ReachedOf(normal, PartOf(normalCard, part.Name), part.Drawn);
            Assert.True(ratio is >= 1.45f and <= 1.55f, $"{screen}: {part.Name} shows at {ratio:0.###} of its 100 % size at 150 %");
            var box = BoxOf(o.GetComponent<UiRect>()!, canvas);
            Assert.True(Inside(box, window), $"{screen}: {part.Name} {box} off {canvas}");
        }
    }

    /// <summary>
    /// Free roam's summary keeps its letters at the chosen size in every window: its two runs side
    /// by side on the card, the NEW BEST mark and CONTINUE at its foot, none over another, and
    /// CONTINUE taking the keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Free_roams_summary_keeps_its_letters_at_the_chosen_size_and_its_parts_apart(int width, int height, float scale)
    {
        var (host, card) = OpenScreen("FreeRunSummary", width, height, scale);
        var ui = host.Scene!.GetSystem<UiSystem>();
        // Laid out as if this run were the best, so that the mark takes its room too.
        card.FindChild("NewBestMark")!.SetActive(true);
        var canvas = ui.CanvasSizeOf(card);
        var cardBox = BoxOf(card.GetComponent<UiRect>()!, canvas);
        Assert.True(Inside(cardBox, new UiBox(0, 0, canvas.X, canvas.Y)), $"{cardBox} off {canvas}");
        var names = new[] { "Title", "ThisRunHeading", "BestRunHeading", "ThisRun", "BestRun", "NewBestMark", "SummaryContinueButton", "KeysHint" };
        var boxes = names.Select(n => BoxOf(card.FindChild(n)!.GetComponent<UiRect>()!, canvas)).ToArray();
        for (int a = 0; a < names.Length; a++)
        {
            Assert.True(Inside(boxes[a], cardBox), $"{names[a]} {boxes[a]} off the card {cardBox}");
            for (int b = a + 1; b < names.Length; b++)
                Assert.False(Overlap(boxes[a], boxes[b]), $"{names[a]} {boxes[a]} over {names[b]} {boxes[b]}");
        }
        foreach (var name in new[] { "Title", "ThisRun", "BestRun" }) AssertReaches(host, scale, card.FindChild(name)!);
        AssertReaches(host, scale, card.FindChild("SummaryContinueButton")!, 66);
        Assert.Equal("SummaryContinueButton", ui.Focused?.SceneObject.Name);
        // A run's lines are as wide as its column lets them be drawn: four lines in a box of five.
        Assert.True(boxes[3].Height >= 4 * 28 * 1.1f && boxes[3].Width >= 300, $"ThisRun {boxes[3]}");
        // CONTINUE carries on to the menu.
        Key(host, UiSystem.Submit);
        Assert.False(card.ActiveSelf);
    }

    /// <summary>The title card's foot: the credit and the hint to press a key on the window and apart, the credit in the middle where the foot is wide enough.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    [InlineData(1024, 768, 1f)]
    [InlineData(1280, 720, 1.25f)]
    public void The_title_cards_credit_stands_clear_of_the_hint_at_every_size(int width, int height, float scale)
    {
        var (host, card) = OpenScreen("TitleCard", width, height, scale);
        var canvas = host.Scene!.GetSystem<UiSystem>().CanvasSizeOf(card);
        var credit = BoxOf(card.FindChild("Credit")!.GetComponent<UiRect>()!, canvas);
        var hint = BoxOf(card.FindChild("SkipHint")!.GetComponent<UiRect>()!, canvas);
        var window = new UiBox(0, 0, canvas.X, canvas.Y);
        Assert.True(Inside(credit, window) && Inside(hint, window), $"{credit} {hint} on {canvas}");
        Assert.False(Overlap(credit, hint), $"credit {credit} over the hint {hint} on {canvas}");
        bool middle = canvas.X >= LaunchScene.CreditBesideHintFrom;
        Assert.Equal(middle ? canvas.X / 2 : 88 + credit.Width / 2, credit.Center.X, 1);
        Assert.Equal(middle ? TextAlign.Center : TextAlign.Left, card.FindChild("Credit")!.GetComponent<TextLabel>()!.Align);
    }

    /// <summary>
    /// The question's key hint lies on the window clear of YES and NO at every size: at the
    /// window's foot clear of the card and of the main menu's version line underneath, or, where a
    /// large interface size leaves little room and the foot is the screen underneath's, in the
    /// card under its buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    [InlineData(1024, 768, 1f)]
    [InlineData(1280, 720, 1.25f)]
    public void The_questions_key_hint_stands_clear_of_its_answers_and_the_menus_foot(int width, int height, float scale)
    {
        var (host, card) = OpenScreen("MenuQuestion", width, height, scale);
        host.RunFrames(1);
        var ui = host.Scene!.GetSystem<UiSystem>();
        var canvas = ui.CanvasSizeOf(card);
        var cardBox = BoxOf(card.GetComponent<UiRect>()!, canvas);
        var hint = BoxOf(PartOf(card, "KeysHint").GetComponent<UiRect>()!, canvas);
        Assert.True(Inside(cardBox, new UiBox(0, 0, canvas.X, canvas.Y)), $"{cardBox} off {canvas}");
        Assert.True(Inside(hint, new UiBox(0, 0, canvas.X, canvas.Y)), $"{hint} off {canvas}");
        var question = BoxOf(card.FindChild("QuestionText")!.GetComponent<UiRect>()!, canvas);
        foreach (var name in new[] { "YesButton", "NoButton" })
        {
            var button = BoxOf(card.FindChild(name)!.GetComponent<UiRect>()!, canvas);
            Assert.False(Overlap(hint, button), $"{hint} over {name} {button}");
            Assert.False(Overlap(question, button), $"the question {question} over {name} {button}");
            Assert.True(Inside(button, cardBox), $"{name} {button} off the card {cardBox}");
        }
        AssertReaches(host, scale, card.FindChild("YesButton")!, 80);
        if (canvas.X < Scenes.MenuWidgets.StageSize.X) Assert.True(Inside(hint, cardBox), $"{hint} off the card {cardBox}");
        else
        {
            Assert.False(Overlap(hint, cardBox), $"{hint} over the card {cardBox}");
            var version = host.Scene.Find("VersionLabel")!;
            var versionBox = BoxOf(version.GetComponent<UiRect>()!, ui.CanvasSizeOf(version));
            Assert.False(Overlap(hint, versionBox), $"{hint} over the version line {versionBox}");
        }
    }
}
