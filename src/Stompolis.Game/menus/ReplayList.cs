using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Replay;

namespace Stompolis.Game.Menus;

/// <summary>
/// The Replays screen: the last runs kept (level, dinosaur, result, date) and each level's best,
/// one row a run; a row plays its recording back. It reads the kept recordings each time it opens.
/// Where the host keeps none (no replay desk), every row is off and the screen says so.
/// </summary>
public class ReplayList : Behaviour
{
    /// <summary>The rows of the last runs, newest first; each has a "Label" text.</summary>
    public Button?[] LastRows = Array.Empty<Button?>();
    /// <summary>The rows of the levels' bests, one a level that has one, in level order.</summary>
    public Button?[] BestRows = Array.Empty<Button?>();
    /// <summary>Says why the list of last runs is empty.</summary>
    public TextLabel? Notice;
    /// <summary>The name of dinosaur 1 to 5.</summary>
    public Func<int, string>? DinoName;

    public const string NoRuns = "NO RUNS KEPT YET: EVERY LEVEL YOU PLAY IS KEPT HERE";
    public const string NoDesk = "THIS BUILD KEEPS NO REPLAYS";

    private readonly List<string> _lastPaths = new();
    private readonly List<string> _bestPaths = new();

    protected override void OnSwitchedOn() => Fill();

    /// <summary>Reads the kept recordings into the rows.</summary>
    public void Fill()
    {
        var desk = Host.GetService<ReplayDesk>();
        var last = desk?.Library.LastRuns() ?? new List<ReplayFile>();
        _lastPaths.Clear();
        for (int i = 0; i < LastRows.Length; i++)
        {
            var row = LastRows[i];
            if (row == null) continue;
            bool shown = i < last.Count;
            row.SceneObject.SetActive(shown);
            if (!shown) continue;
            _lastPaths.Add(last[i].Path);
            SetLabel(row, Describe(last[i].Recording));
        }
        if (Notice != null) Notice.Text = desk == null ? NoDesk : last.Count == 0 ? NoRuns : "";
        // Only levels with a best run get a row: nothing on the screen is there to be pressed in vain.
        _bestPaths.Clear();
        var bests = new List<ReplayFile>();
        for (int level = 1; desk != null && level <= BestRows.Length; level++)
            if (desk.Library.Best(level) is { } best) bests.Add(best);
        for (int i = 0; i < BestRows.Length; i++)
        {
            var row = BestRows[i];
            if (row == null) continue;
            bool shown = i < bests.Count;
            row.SceneObject.SetActive(shown);
            if (!shown) continue;
            _bestPaths.Add(bests[i].Path);
            SetLabel(row, "LEVEL " + bests[i].Recording.Level.ToString(CultureInfo.InvariantCulture) + "   " + Result(bests[i].Recording));
        }
    }

    private static void SetLabel(Button row, string text)
    {
        if (row.SceneObject.FindChild("Label")?.GetComponent<TextLabel>() is { } label) label.Text = text;
    }

    /// <summary>One row of the last runs: "LEVEL 3   CARNOTAURUS   WON, 61.5 S LEFT   25 DEC 07:02".</summary>
    public string Describe(RunRecording r)
    {
        string level = r.Level > 0 ? "LEVEL " + r.Level.ToString(CultureInfo.InvariantCulture) : "FREE ROAM";
        string dino = DinoName?.Invoke(r.Character) ?? "DINOSAUR " + r.Character.ToString(CultureInfo.InvariantCulture);
        string date = r.RecordedUtc.ToLocalTime().ToString("dd MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
        return $"{level}   {dino}   {Result(r)}   {date}";
    }

    /// <summary>How a run ended, in a few words.</summary>
    public static string Result(RunRecording r) => r.Outcome switch
    {
        RunOutcome.Won => "WON, " + r.SecondsLeft.ToString("0.0", CultureInfo.InvariantCulture) + " S LEFT",
        RunOutcome.Lost => r.EndLine.Contains("hero killed", StringComparison.Ordinal) ? "LOST: KILLED" : "LOST: TIME UP",
        _ => "LEFT EARLY",
    };

    /// <summary>Plays the <paramref name="index"/>-th of the last runs.</summary>
    public void PlayLast(int index)
    {
        if (index >= 0 && index < _lastPaths.Count) Play(_lastPaths[index]);
    }

    /// <summary>Plays the best run of the <paramref name="index"/>-th row of bests.</summary>
    public void PlayBest(int index)
    {
        if (index >= 0 && index < _bestPaths.Count) Play(_bestPaths[index]);
    }

    private void Play(string path)
    {
        Log.Write("Replay asked for: " + Path.GetFileName(path));
        Host.GetService<ReplayDesk>()?.Play(path);
    }
}
