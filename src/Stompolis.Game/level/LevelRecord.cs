using System.Numerics;

namespace Stompolis.Game.Level;

/// <summary>What a mission counter counts: the report that moves it.</summary>
public enum CounterKind
{
    /// <summary>A small tree knocked down (<see cref="GameManager.CityTreeCount"/>).</summary>
    Tree,
    /// <summary>A small tree of a park knocked down (<see cref="GameManager.CityParkTreeCount"/>), also counted as a tree.</summary>
    ParkTree,
    /// <summary>A street pole knocked down (<see cref="GameManager.CityStreetPolesCount"/>).</summary>
    StreetPole,
    /// <summary>A civilian of the streets eaten (<see cref="GameManager.CityCivilCount"/>).</summary>
    Civilian,
    /// <summary>Someone of the city destroyed (<see cref="GameManager.CityDestroyCount"/>).</summary>
    CityDestroyed,
    /// <summary>A civilian of the mall or the hospital eaten (<see cref="GameManager.CityMallCount"/>).</summary>
    MallCivilian,
    /// <summary>A civilian of the helipad eaten (<see cref="GameManager.VelicopterCount"/>).</summary>
    VelicopterCivilian,
    /// <summary>A police officer eaten (<see cref="GameManager.CityPoliceCount"/>).</summary>
    PoliceOfficer,
    /// <summary>A school kid eaten (<see cref="GameManager.SchoolKidCount"/>).</summary>
    SchoolKid,
    /// <summary>A zombie eaten (<see cref="GameManager.ZombieCount"/>).</summary>
    Zombie,
    /// <summary>A stag eaten (<see cref="GameManager.StagCount"/>).</summary>
    Stag,
    /// <summary>A zebra eaten (<see cref="GameManager.ZebraCount"/>).</summary>
    Zebra,
    /// <summary>An animal eaten (<see cref="GameManager.AnimalCount"/>).</summary>
    Animal,
    /// <summary>A car wrecked (<see cref="GameManager.CarDestroyCount"/>).</summary>
    Car,
    /// <summary>A truck wrecked (<see cref="GameManager.TruckDestroy"/>).</summary>
    Truck,
    /// <summary>A police car wrecked (<see cref="GameManager.PoliceCarDestroyCount"/>).</summary>
    PoliceCar,
    /// <summary>A rival dinosaur killed (<see cref="GameManager.DinoDeadCount"/>).</summary>
    RivalDinosaur,
    /// <summary>A vehicle of any kind wrecked, counted by the vehicles themselves.</summary>
    Vehicle,
}

/// <summary>The level run's counter fields that mission counters move.</summary>
public enum Tally
{
    TreeCount, SLDestroyed, CivilDead, PoliceDead, KidCount, CarDestroyed, TruckDestroyed, PoliceCars,
    stag, zebra, DinoDead, Velicops,
    /// <summary>Not a field of the level run: the vehicles keep their own count.</summary>
    Vehicles,
}

/// <summary>The board label a counter writes.</summary>
public enum BoardSlot
{
    /// <summary>Counts silently.</summary>
    None,
    /// <summary>The first counter, <see cref="GameManager.EnemyCounter"/>, with the icon <c>Counter1</c>.</summary>
    First,
    /// <summary>The second counter, <see cref="GameManager.TreeCounter"/>, with the icon <c>Counter2</c>.</summary>
    Second,
}

/// <summary>How a counter's label reads when the level starts.</summary>
public enum StartLook
{
    /// <summary>"0/ 6": the 0 directly followed by the slash.</summary>
    Tight,
    /// <summary>"0 / 6", as the tallies write it.</summary>
    Spaced,
    /// <summary>Not laid out at the start; the label shows it once the counter moves.</summary>
    NotShown,
}

/// <summary>The pictures a counter can show beside its label.</summary>
public enum CounterIcon
{
    None, Pine, Benches, StreetLight, Civil, Car, Truck, Police, PoliceCars, Zombies, Stag, Zebra, DinoEnemy, Velicop,
}

/// <summary>The city's groups that levels switch on or off.</summary>
public enum CityGroup
{
    Level6Environment, SHoppingMall, PoliceStation, Hospital, RoadCivilians, RoadTraffic, Level6WallatMall,
}

/// <summary>One group switched on or off.</summary>
public readonly record struct GroupSwitch(CityGroup Group, bool On);

/// <summary>
/// One mission counter of a level: what it counts, up to which target, in which field of the
/// level run, on which label and with which icon. A counter never passes its target.
/// </summary>
public sealed record Counter(CounterKind Kind, int Target, Tally Field, BoardSlot Slot = BoardSlot.First)
{
    public CounterIcon Icon { get; init; } = CounterIcon.None;
    public StartLook Start { get; init; } = StartLook.Tight;
    /// <summary>A second report that moves this counter as well.</summary>
    public CounterKind? AlsoCounts { get; init; }

    public bool Counts(CounterKind kind) => Kind == kind || AlsoCounts == kind;

    /// <summary>The label's text when the level starts, or null when it is not laid out.</summary>
    public string? StartText => Start switch
    {
        StartLook.Tight => "0/ " + Target.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StartLook.Spaced => "0 / " + Target.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };
}

/// <summary>
/// Star thresholds of a won level: the share of the clock still left (0 to 1) at which the win
/// earns two and three stars.
/// </summary>
public readonly record struct StarThresholds(float TwoStars, float ThreeStars)
{
    /// <summary>A third of the clock left for two stars, two thirds for three.</summary>
    public static readonly StarThresholds Default = new(1f / 3f, 2f / 3f);

    /// <summary>
    /// The stars of a level by its place on the difficulty ramp: three for a win that leaves as
    /// much of the clock as a good run of a level of that place does (the first three levels take
    /// at most 35 % of it, levels 4 to 10 at most 45 %, the last five at most 55 %), two for half
    /// of that.
    /// </summary>
    public static StarThresholds OnRamp(int level)
    {
        float three = level <= 3 ? 0.65f : level <= 10 ? 0.55f : 0.45f;
        return new StarThresholds(three / 2, three);
    }
}

/// <summary>The people and animals that walk the routes of a place, in the order they are placed.</summary>
public enum WalkerKind
{
    /// <summary>Shoppers of the mall, counted as the place's civilians (they belong to the mall).</summary>
    Shoppers,
    /// <summary>Doctors and patients of the hospital's ward, counted as the place's civilians (they belong to the hospital).</summary>
    Ward,
    /// <summary>School kids, boys and girls.</summary>
    SchoolKids,
    /// <summary>Stags and zebras, by turns.</summary>
    Animals,
    /// <summary>People with propeller caps.</summary>
    Velicopters,
    /// <summary>Zombies shambling between the graves.</summary>
    Zombies,
    /// <summary>Passers-by of the streets, counted as the city's civilians, out for their level only.</summary>
    Passers,
}

/// <summary>The chasers a spawner sends.</summary>
public enum FoeKind { Zombie, RivalDinosaur }

/// <summary>Something placed in the city for a level.</summary>
public abstract record Placement;

/// <summary>
/// Walkers on the routes of <paramref name="Place"/>, one on each route; a place with fewer than
/// <paramref name="Routes"/> routes gets lanes beside its own (0: the routes it has). With a
/// <paramref name="Count"/>, only that many of its routes are walked: the ones nearest
/// <paramref name="Near"/>, or its first ones when no point is given.
/// </summary>
public sealed record Walkers(WalkerKind Kind, string Place, int Routes = 0, int Count = 0, Vector3? Near = null) : Placement;

/// <summary>Police officers at the guard points of <paramref name="Place"/>: the first <paramref name="Count"/> of them (0: all).</summary>
public sealed record Guards(string Place, int Count = 0) : Placement;

/// <summary>
/// One police officer on guard at <paramref name="At"/>, a point of the streets, facing
/// <paramref name="Yaw"/> degrees (0 north, 90 east): beyond its aiming range it fires along that line.
/// </summary>
public sealed record Post(Vector3 At, float Yaw) : Placement;

/// <summary>
/// Chasers sent from spawn points (walking and standing ones), once or in repeating waves
/// <paramref name="WaveSeconds"/> apart, and the target arrows at the start that point where they
/// come from.
/// </summary>
public sealed record Foes(FoeKind Kind, bool Repeats, Vector3[] WalkPoints, Vector3[] StandPoints, Vector3 ArrowTarget,
    int WaveSeconds = 0) : Placement;

/// <summary>
/// Police cars driving round the rectangle of roads from (<paramref name="X0"/>, <paramref name="Z0"/>)
/// to (<paramref name="X1"/>, <paramref name="Z1"/>), streamed by a traffic area of its own
/// (<paramref name="AreaHalf"/> metres each way from <paramref name="AreaCentre"/>).
/// </summary>
public sealed record Patrol(string Name, float X0, float Z0, float X1, float Z1, bool Clockwise, int Cars, float Speed,
    Vector3 AreaCentre, float AreaHalf) : Placement
{
    /// <summary>Police cars (the default), or else the city's own cars.</summary>
    public bool Police { get; init; } = true;
    /// <summary>Of the city's own cars, how many are trucks, spread along the loop.</summary>
    public int Trucks { get; init; }

    /// <summary>Whether the vehicle <paramref name="i"/> of the loop is a truck.</summary>
    public bool IsTruck(int i) => !Police && Trucks > 0 && (i * Trucks) % Cars < Trucks;
}

/// <summary>
/// A mission level, whole: its counters and win rule, the clock, where the hero starts and what it
/// faces, the texts of its briefing, the groups it switches, what is placed for it, and its stars.
/// </summary>
public sealed record LevelRecord
{
    public required int Number { get; init; }
    /// <summary>The counters, in board order.</summary>
    public required Counter[] Counters { get; init; }
    /// <summary>
    /// The ways to win: each a set of counter kinds whose counters must all be at their targets.
    /// A report tests only the ways that hold the kind it counted.
    /// </summary>
    public required CounterKind[][] WinWays { get; init; }
    /// <summary>The win counts only in mission mode (in free mode the target is merely counted).</summary>
    public bool WinNeedsMissionMode { get; init; }
    /// <summary>Whether the first counter stays on the board; a silent level starts its counters from 0.</summary>
    public bool BoardShown { get; init; } = true;
    /// <summary>Seconds on the level clock; null keeps the clock the scene gives.</summary>
    public float? Clock { get; init; }
    /// <summary>Whether the bar under the clock empties with it.</summary>
    public bool ClockBar { get; init; } = true;
    /// <summary>Where the hero starts, on open ground.</summary>
    public required Vector3 Start { get; init; }
    /// <summary>The point the hero faces at the start, so the camera behind it shows the level.</summary>
    public required Vector3 Facing { get; init; }
    /// <summary>The end point that the closing leg leads to, if the level has one.</summary>
    public Vector3? End { get; init; }
    /// <summary>
    /// The briefing as written, where "{Kind}" stands for the target of the counter of that kind
    /// ("Eat {Civilian} civilians"), so that the text always says what the counter counts.
    /// </summary>
    public required string Briefing { get; init; }
    /// <summary>The short objective line shown during play, written as <see cref="Briefing"/>.</summary>
    public required string ShortLine { get; init; }

    /// <summary>The briefing as the player reads it, the targets filled in.</summary>
    public string BriefingText => FillTargets(Briefing);

    /// <summary>The short objective line as the player reads it, the targets filled in.</summary>
    public string ShortLineText => FillTargets(ShortLine);

    /// <summary>Fills each "{Kind}" of <paramref name="text"/> with the target of that kind's counter.</summary>
    public string FillTargets(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at);
            if (open < 0) break;
            int close = text.IndexOf('}', open);
            if (close < 0) break;
            sb.Append(text, at, open - at);
            var name = text.AsSpan(open + 1, close - open - 1);
            if (!Enum.TryParse<CounterKind>(name, out var kind) || Counter(kind) is not { } counter)
                throw new InvalidOperationException($"level {Number}: no counter of \"{name}\" for its text \"{text}\"");
            sb.Append(counter.Target.ToString(System.Globalization.CultureInfo.InvariantCulture));
            at = close + 1;
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }
    /// <summary>Whether the short line is already on screen under the briefing.</summary>
    public bool ShortLineUnderBriefing { get; init; }
    /// <summary>The short line of the closing leg, where the level has one.</summary>
    public string? EndLine { get; init; }
    /// <summary>Groups switched when the level run is created (in both modes).</summary>
    public GroupSwitch[] AtCreation { get; init; } = Array.Empty<GroupSwitch>();
    /// <summary>Groups switched when the board is laid out (mission mode).</summary>
    public GroupSwitch[] AtStart { get; init; } = Array.Empty<GroupSwitch>();
    /// <summary>Groups switched when the briefing is dismissed.</summary>
    public GroupSwitch[] AtBriefingDismissed { get; init; } = Array.Empty<GroupSwitch>();
    /// <summary>Street routes peopled for this level, round <see cref="CrowdAround"/>.</summary>
    public int StreetWalkerRoutes { get; init; }
    /// <summary>The point the level's street walkers crowd round; its start where none is given.</summary>
    public Vector3? CrowdAround { get; init; }
    /// <summary>What else is placed for this level and where: walkers, guards, foes, patrols.</summary>
    public Placement[] Placements { get; init; } = Array.Empty<Placement>();
    /// <summary>The stars of a win: the level's own, or those of its place on the ramp.</summary>
    public StarThresholds Stars { get => _stars ?? StarThresholds.OnRamp(Number); init => _stars = value; }
    private readonly StarThresholds? _stars;

    /// <summary>The counter of <paramref name="kind"/>, or null when the level counts none.</summary>
    public Counter? Counter(CounterKind kind)
    {
        // Looked up every frame by the built-in player and on every report: a loop, not a closure.
        foreach (var c in Counters)
            if (c.Kind == kind) return c;
        return null;
    }

    /// <summary>The counter moved by a report of <paramref name="kind"/>, or null.</summary>
    public Counter? CounterFor(CounterKind kind)
    {
        foreach (var c in Counters)
            if (c.Counts(kind)) return c;
        return null;
    }

    /// <summary>The counter on <paramref name="slot"/> laid out when the level starts, or null.</summary>
    public Counter? OnBoard(BoardSlot slot) => Array.Find(Counters, c => c.Slot == slot && c.Start != StartLook.NotShown);
}
