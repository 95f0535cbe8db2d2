using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>The police officers' kit: the pistol held out in front and the bullet it fires (along +Z).</summary>
public static class PoliceGear
{
    /// <summary>A pistol in the officer's outstretched hand, its barrel along +Z.</summary>
    public static SceneObject Pistol(SceneObject parent, Vector3 at)
    {
        var gun = Pivot(parent, "Pistol", at);
        var steel = Rgba.Hex("#2D3436");
        Box(gun, steel, new Vector3(0, 0, 0.1f), new Vector3(0.07f, 0.09f, 0.32f));
        Box(gun, steel, new Vector3(0, -0.09f, 0), new Vector3(0.06f, 0.16f, 0.08f), new Vector3(15, 0, 0));
        return gun;
    }

    /// <summary>A bright tracer: a glowing slug with a short trail behind it.</summary>
    public static SceneObject Bullet(SceneObject? parent = null, string name = "Model")
    {
        var o = new SceneObject(name, parent);
        var slug = Capsule(o, Rgba.Hex("#FFD32A"), Vector3.Zero, new Vector3(0.12f, 0.36f, 0.12f), new Vector3(90, 0, 0));
        slug.Unlit = true;
        var trail = Cylinder(o, new Rgba(255, 159, 67, 150), new Vector3(0, 0, -0.4f), new Vector3(0.06f, 0.6f, 0.06f), new Vector3(90, 0, 0));
        trail.Unlit = true;
        return o;
    }
}
