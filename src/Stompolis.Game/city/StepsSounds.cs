using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

#pragma warning disable IDE1006 // the designer's field names
/// <summary>
/// A footstep each time a foot comes down on the ground after it has been lifted: the foot's
/// first touch of the ground, at the start of the level, is silent.
/// </summary>
public sealed class StepsSounds : Behaviour
{
    public AudioSource? stepA;
    public bool canPlay;
#pragma warning restore IDE1006

    protected override void OnFirstFrame()
    {
        stepA = GetComponent<AudioSource>();
        canPlay = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Ground) return;
        if (canPlay)
        {
            stepA?.Play();
            canPlay = false;
        }
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Tag == Tags.Ground && !canPlay) canPlay = true;
    }
}
