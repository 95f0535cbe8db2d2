using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.City;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Places the street furniture: poles, trees and benches that count when the hero walks into
/// them and fall over, and breakables (kiosks, fences, bus shelters) whose pieces fall apart.
/// Every knockable prop carries an <see cref="ImpactSound"/> with its audio source.
/// </summary>
public sealed class CityFurniture
{
    /// <summary>The synthesized knock of props that are hit.</summary>
    public const string KnockClip = SoundClips.Knock;

    private readonly CityKit _kit;
    private readonly SceneObject _parent;

    public CityFurniture(CityKit kit, SceneObject parent)
    {
        _kit = kit;
        _parent = parent;
    }

    public List<CityDestroyCount> Counters { get; } = new();
    public List<CanBreak> Breakables { get; } = new();

    public SceneObject StreetPole(Vector3 at, float yaw)
    {
        var o = Knockable("StreetPole", at, yaw, new Vector3(0.5f, PropModels.PoleHeight, 0.5f), 60f, KnockClip);
        PropModels.StreetPole(o);
        ModelKit.MarkStatic(o);
        Count(o).StreetPoles = true;
        return o;
    }

    public SceneObject SmallTree(Vector3 at, int variant)
    {
        var o = Knockable("SmallTree", at, variant * 40f, new Vector3(0.6f, PropModels.SmallTreeHeight, 0.6f), 80f, KnockClip);
        PropModels.SmallTree(o, variant);
        ModelKit.MarkStatic(o);
        Count(o).SmallTree = true;
        return o;
    }

    public SceneObject BigTree(Vector3 at, int variant)
    {
        var o = Knockable("BigTree", at, variant * 60f, new Vector3(1.0f, PropModels.BigTreeHeight, 1.0f), 250f, KnockClip);
        PropModels.BigTree(o, variant);
        ModelKit.MarkStatic(o);
        Count(o).BigTree = true;
        return o;
    }

    /// <summary>A bench's solid depth, front to back.</summary>
    public const float BenchDepth = 0.6f;

    public SceneObject Bench(Vector3 at, float yaw)
    {
        var o = Knockable("Bench", at, yaw, new Vector3(2.0f, 1.1f, BenchDepth), 40f, KnockClip);
        PropModels.Bench(o);
        ModelKit.MarkStatic(o);
        Count(o).Bench = true;
        return o;
    }

    public SceneObject Kiosk(Vector3 at, float yaw, int variant)
    {
        var colours = new[] { "#E67E22", "#16A085", "#8E44AD", "#C0392B" };
        return Breakable("Kiosk", at, yaw, new Vector3(3.0f, 3.4f, 2.6f), PropModels.KioskPieces(Rgba.Hex(colours[variant % 4])));
    }

    public SceneObject BusShelter(Vector3 at, float yaw)
        => Breakable("BusShelter", at, yaw, new Vector3(4.2f, 2.7f, 1.6f), PropModels.ShelterPieces());

    public SceneObject Fence(Vector3 at, float yaw)
        => Breakable("Fence", at, yaw, new Vector3(6.0f, 1.5f, 0.4f), PropModels.FencePieces());

    /// <summary>
    /// A prop that stands frozen until the hero walks into it, then falls by physics: a solid
    /// body, a slightly larger volume that notices the hero, a knock sound.
    /// </summary>
    private SceneObject Knockable(string name, Vector3 at, float yaw, Vector3 size, float mass, string clip)
    {
        var o = _kit.Place(_parent, name, at, yaw);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        _kit.Solid(o, size);
        CityKit.Volume(o, new Vector3(0, 0.3f + size.Y / 2, 0), new Vector3(size.X + 0.8f, size.Y, size.Z + 0.8f));
        o.AddComponent<KnockOver>();
        Sound(o, clip);
        _kit.Furniture.Add(o);
        return o;
    }

    private CityDestroyCount Count(SceneObject o)
    {
        var c = o.AddComponent<CityDestroyCount>();
        Counters.Add(c);
        return c;
    }

    private static void Sound(SceneObject o, string clip)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Spatial = true;
        var impact = o.AddComponent<ImpactSound>();
        impact.collisionSound = clip;
    }

    /// <summary>
    /// A breakable: a group holding the frozen pieces and, beside them (not above them), the
    /// object with the <see cref="CanBreak"/> and a solid box round the whole.
    /// </summary>
    private SceneObject Breakable(string name, Vector3 at, float yaw, Vector3 size, (Vector3 Center, Vector3 Size, Rgba Color)[] pieces)
    {
        var group = _kit.Place(_parent, name, at, yaw);
        var breaker = new SceneObject("Whole", group);
        _kit.Solid(breaker, size + new Vector3(0.3f, 0.3f, 0.3f));
        var canBreak = breaker.AddComponent<CanBreak>();
        canBreak.canEnter = true;
        var list = new SceneObject?[pieces.Length];
        for (int k = 0; k < pieces.Length; k++)
        {
            var (center, pieceSize, color) = pieces[k];
            var piece = new SceneObject("Piece" + k, group);
            piece.Transform.LocalPosition = center;
            PropModels.Piece(piece, color, pieceSize);
            var body = piece.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.Mass = 20f + pieceSize.X * pieceSize.Y * pieceSize.Z * 40f;
            var col = piece.AddComponent<BoxCollider>();
            col.Size = pieceSize;
            Sound(piece, KnockClip);
            list[k] = piece;
        }
        canBreak.TObjects = list;
        Breakables.Add(canBreak);
        _kit.Furniture.Add(group);
        return group;
    }

    /// <summary>Gives every counter of the city the level's <see cref="Level.GameManager"/>.</summary>
    public void Wire(Level.GameManager? gm)
    {
        foreach (var c in Counters) c.GM = gm;
    }
}
