using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the arrow's field names are kept as the level designer set them

/// <summary>
/// A target arrow: from its first frame it faces the hero, turning smoothly (the short way) by
/// <see cref="speed"/> × frame time of the remaining turn every frame after movement, until an
/// <see cref="ArrowHandler"/> gives it another target.
/// </summary>
public sealed class LookAtTarget : Behaviour
{
    /// <summary>Not read by the arrow.</summary>
    public int level;
    /// <summary>What the arrow faces: the hero after the arrow's first frame.</summary>
    public Transform? target;
    /// <summary>Turning rate, per second.</summary>
    public float speed = 8f;
    public GameManager? GM;
    /// <summary>The arrow's own transform, taken on the first frame.</summary>
    public Transform? mTrans;

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        var gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (gm != null) GM = gm;
        var hero = GM != null && GM.HERO.Length > 0 ? GM.HERO[0] : null;
        target = hero?.Transform;
    }

    protected override void OnLateFrame()
    {
        if (target == null || !target.SceneObject.Exists) return;
        var own = mTrans ?? Transform;
        var d = target.Position - own.Position;
        if (d.Length() <= 0.001f) return;
        var want = MathUtil.LookRotation(d, Vector3.UnitY);
        own.Rotation = Quaternion.Slerp(own.Rotation, want, MathUtil.Clamp01(speed * Time.DeltaTime));
    }
}

#pragma warning restore IDE1006
