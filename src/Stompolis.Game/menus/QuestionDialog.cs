using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Menus;

/// <summary>
/// A yes-or-no question over the screen, asked before anything that costs dollars, loses a run
/// or ends the game. It opens with NO focused, so a key pressed out of habit changes nothing;
/// Esc (gamepad B) answers NO. Only YES runs the action asked about.
/// </summary>
public class QuestionDialog : Behaviour
{
    /// <summary>The question's screen (its backdrop, card and two answers), off while nothing is asked.</summary>
    public SceneObject? Panel;
    public TextLabel? QuestionText;
    public Button? YesButton;
    public Button? NoButton;

    private Action? _yes, _no;

    /// <summary>True while a question waits for its answer.</summary>
    public bool IsOpen => Panel is { ActiveSelf: true };

    /// <summary>The question last asked (for tests and the log).</summary>
    public string Question => QuestionText?.Text ?? "";

    protected override void OnCreate()
    {
        YesButton?.AddListener(Yes);
        NoButton?.AddListener(No);
    }

    /// <summary>Asks <paramref name="question"/>; <paramref name="onYes"/> runs only when the player answers YES.</summary>
    public void Ask(string question, Action onYes, Action? onNo = null)
    {
        _yes = onYes;
        _no = onNo;
        if (QuestionText != null) QuestionText.Text = question;
        Panel?.SetActive(true);
        Scene.GetSystem<UiSystem>().Focus(NoButton);
        Log.Write("Question: " + question);
    }

    /// <summary>Ends the game: the store is saved and the window closes.</summary>
    public void QuitGame() => Host.RequestQuit();

    private void Yes()
    {
        var action = _yes;
        Close();
        action?.Invoke();
    }

    private void No()
    {
        var action = _no;
        Close();
        action?.Invoke();
    }

    private void Close()
    {
        _yes = _no = null;
        Panel?.SetActive(false);
    }
}
