namespace Stompolis.Game.Look;

/// <summary>
/// Names of the level interface's pictures: the mission counters' icons (named as the interface's
/// icon fields) and the display's own (dollar, heart, pause, camera view).
/// </summary>
public static partial class Icons
{
    public const string Pine = "Pine";
    public const string Benches = "Benches";
    public const string Civil = "Civil";
    public const string Car = "Car";
    public const string Truck = "Truck";
    public const string Police = "police";
    public const string PoliceCars = "PoliceCars";
    public const string Zombies = "Zombies";
    public const string Stag = "stag";
    public const string Zebra = "zebra";
    public const string DinoEnemy = "DinoEnemy";
    public const string Velicop = "Velicop";

    public const string Dollar = "HudDollar";
    public const string Heart = "HudHeart";
    public const string Pause = "HudPause";
    public const string CameraView = "HudCameraView";

    /// <summary>The twelve counter icons, in the order the interface declares them.</summary>
    public static readonly string[] CounterIcons =
    {
        Police, PoliceCars, Zombies, DinoEnemy, Velicop, Pine, Benches, Car, Truck, Civil, Zebra, Stag,
    };
}
