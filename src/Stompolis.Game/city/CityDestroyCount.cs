using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// On a street pole, tree or bench: the first time the hero walks into it (after the briefing),
/// it pays and reports to the mission tallies by its kind flags. It moves nothing itself.
/// </summary>
public sealed class CityDestroyCount : Behaviour
{
    public GameManager? GM;
    public bool StreetPoles;
    public bool Bench;
    public bool BigTree;
    public bool SmallTree;
    /// <summary>A small tree that stands in a park rather than on a pavement.</summary>
    public bool InPark;
    public bool CanDestroy = true;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Player || !CanDestroy || GM == null) return;
        // While the briefing is up, contacts neither count nor use the object up.
        if (GM.UIM != null && GM.UIM.LevelStarted) return;
        CanDestroy = false;
        GM.Rampage.AddKnockedDown();
        if (StreetPoles)
        {
            GM.CityStreetPolesCount();
            GM.AddDollar(4);
            Log.Write("Player Enter Street Poles");
        }
        if (SmallTree)
        {
            GM.AddDollar(2);
            GM.CityTreeCount();
            if (InPark) GM.CityParkTreeCount();
            Log.Write("Player Enter");
        }
        if (Bench)
        {
            GM.AddDollar(2);
            Log.Write("Player Enter");
        }
        if (BigTree) GM.AddDollar(4);
    }
}
