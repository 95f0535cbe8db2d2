using Stompolis.Engine.Core;


namespace Stompolis.Game.Level;

/// <summary>
/// Fits the hero camera to the dinosaur played, once the level run has chosen it and before the
/// camera takes its first view: the views' distances grow or shrink with the dinosaur's size
/// (measured against dinosaur 1, for which the views are laid out), and the camera aims at a
/// point a little above the middle of the dinosaur's height, so a tall one keeps its head in
/// the picture below the clock.
/// </summary>
public sealed class HeroCameraFit : Behaviour
{
    public GameManager? GM;
    public ThirdPersonCamera? Follow;
    public CameraWallGuard? Guard;
    /// <summary>The views' distances as they suit dinosaur 1.</summary>
    public int[] BaseDistances = Array.Empty<int>();

    /// <summary>The look point's height, as a share of the dinosaur's head height.</summary>
    public const float LookShare = 0.6f;

    // The level run is created before the camera rig, so the dinosaur is known here, and every
    // first frame (where the camera takes its view) comes after every creation.
    protected override void OnCreate()
    {
        if (GM == null || Follow == null) return;
        int number = Math.Clamp(GM.CurrentDino, 1, 5);
        float factor = Game.Look.DinoModels.LookOf(number).Scale / Game.Look.DinoModels.LookOf(1).Scale;
        Follow.Distance = BaseDistances.Select(d => Math.Max(1, (int)MathF.Round(d * factor))).ToArray();
        if (Guard != null) Guard.LookHeight = Game.Look.DinoModels.HeadHeight(number) * LookShare;
    }
}
