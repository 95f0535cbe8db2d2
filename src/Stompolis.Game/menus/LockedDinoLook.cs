using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// On the menu's stage: a dinosaur the player has not unlocked stands darkened, a shadow of
/// itself, so that it reads as locked beside the owned ones; it takes its colours back as soon as
/// it is bought.
/// </summary>
public sealed class LockedDinoLook : Behaviour
{
    /// <summary>Share of its own colour a locked dinosaur keeps.</summary>
    public const float LockedShade = 0.2f;

    /// <summary>The stage's dinosaurs 1 to 5, index = dinosaur − 1.</summary>
    public SceneObject?[] Models = Array.Empty<SceneObject?>();

    private (Shape Shape, Rgba Own)[][] _shapes = Array.Empty<(Shape, Rgba)[]>();
    private bool[] _dark = Array.Empty<bool>();

    protected override void OnFirstFrame()
    {
        _shapes = new (Shape, Rgba)[Models.Length][];
        _dark = new bool[Models.Length];
        for (int i = 0; i < Models.Length; i++)
            _shapes[i] = Models[i] is { } m
                ? m.GetComponentsInChildren<Shape>(true).Select(s => (s, s.Color)).ToArray()
                : Array.Empty<(Shape, Rgba)>();
        Apply();
    }

    // A purchase changes the lock state at any moment: look each frame, recolour only on a change.
    protected override void OnFrame() => Apply();

    /// <summary>True when dinosaur <paramref name="number"/> (1 to 5) may not be played yet.</summary>
    public bool IsLocked(int number) => number != 1 && Prefs.GetString(StoreKeys.Dino(number)) != StoreKeys.Unlocked;

    private void Apply()
    {
        for (int i = 0; i < _shapes.Length; i++)
        {
            bool dark = IsLocked(i + 1);
            if (dark == _dark[i]) continue;
            _dark[i] = dark;
            foreach (var (shape, own) in _shapes[i])
                shape.Color = dark ? Shade(own) : own;
        }
    }

    private static Rgba Shade(Rgba c) =>
        new((byte)(c.R * LockedShade), (byte)(c.G * LockedShade), (byte)(c.B * LockedShade + 12), c.A);
}
