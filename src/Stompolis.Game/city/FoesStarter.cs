using Stompolis.Engine.Core;
using Stompolis.Game.Hero;

namespace Stompolis.Game.City;

/// <summary>
/// The level's wiring of its foes: on its first frame (when the level's object comes on, as the
/// briefing is dismissed) it starts the spawning on the level's spawner and the retargeting of
/// its arrow group, each as the spawner's or the group's own timed sequence.
/// </summary>
public sealed class FoesStarter : Behaviour
{
    public EnemyCreator? Creator;
    public ObjectGenerator? Generator;
    public ArrowHandler? Arrows;

    protected override void OnFirstFrame()
    {
        if (Creator != null) Creator.StartSequence(Creator.setStartObjects());
        if (Generator != null) Generator.StartSequence(Generator.setStartObjects());
        if (Arrows != null) Arrows.StartSequence(Arrows.SetTargets());
    }
}
