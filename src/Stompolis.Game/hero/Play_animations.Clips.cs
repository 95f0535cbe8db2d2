/*
 * Picks the dinosaur's clip late in each frame: death first, then a running bite, then idle or
 * walk by MainAnim's speed. Biting sets isbiting and starts EndBite, which clears it after the
 * lock. DinoHealth sets Dead.
 */
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;


namespace Stompolis.Game.Hero;

public partial class Play_animations
{
    public const string Idle = "idle", Walk = "walk_loop", Eat = "Eat", Death = "Death";

    /// <summary>How long the "Eat" clip is protected from being replaced, seconds.</summary>
    public const float BiteLock = 1.25f;

    private ClipPlayer? _clips;

    /// <summary>
    /// Looked up on demand, so Biting also works before the first frame.
    /// </summary>
    private ClipPlayer? Clips => _clips ??= GetComponent<ClipPlayer>();

    protected override void OnFirstFrame()
    {
        isbiting = false;
        _clips = GetComponent<ClipPlayer>();
    }

    /// <summary>Plays "Eat" unless a bite is already playing; the clip is protected for 1.25 seconds.</summary>
    public void Biting()
    {
        if (isbiting) return;
        isbiting = true;
        Clips?.CrossFade(Eat);
        StartSequenceUnheld(EndBite());
    }

    private IEnumerator<Wait> EndBite()
    {
        yield return Wait.Seconds(BiteLock);
        isbiting = false;
    }

    protected override void OnLateFrame()
    {
        if (Dead)
        {
            Clips?.CrossFade(Death);
            return;
        }
        // Without MainAnim the speed is 0, giving idle. At 0.3 it walks; exactly 0.1 matches
        // neither branch, so no new clip is requested.
        float forward = MainAnim != null ? MainAnim.GetFloat(CharacterMotor.ForwardParameter) : 0f;
        if (forward < 0.1f && !isbiting)
        {
            Clips?.CrossFade(Idle);
            Log.Write("idle");
        }
        else if (forward > 0.1f && !isbiting)
        {
            Log.Write("walk");
            Clips?.CrossFade(Walk);
        }
    }
}
