namespace Stompolis.Engine.Services;

/// <summary>
/// Which calendar day it is for the player, the one clock the game reads that is not the frame
/// clock: for once-a-day rewards. The window's host reads the machine's local date; the headless
/// host holds a fixed day that tests and tools move by hand.
/// </summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>The machine's local date.</summary>
public sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}

/// <summary>A day that stands still until it is set (tests and headless tools).</summary>
public sealed class FixedCalendar : ICalendar
{
    /// <summary>The day a headless host starts on.</summary>
    public static readonly DateOnly FirstDay = new(2026, 1, 1);

    public FixedCalendar(DateOnly today) => Today = today;

    public DateOnly Today { get; set; }
}
