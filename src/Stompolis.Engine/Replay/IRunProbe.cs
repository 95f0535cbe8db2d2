namespace Stompolis.Engine.Replay;

/// <summary>How a recorded run ended.</summary>
public enum RunOutcome : byte
{
    /// <summary>Left before its end (the player quit, restarted or closed the window).</summary>
    Left = 0,
    Won = 1,
    Lost = 2,
}

/// <summary>
/// What the game tells a recorder or a replay about a run of one of its scenes: what is played,
/// a small checksum of the state that matters, whether the run is over and how, the dollars.
/// </summary>
public interface IRunProbe
{
    /// <summary>The level played (0 where the scene has none).</summary>
    int Level { get; }

    /// <summary>The character played (0 where the scene has none).</summary>
    int Character { get; }

    /// <summary>True from the frame in which the run was won or lost.</summary>
    bool IsOver { get; }

    /// <summary>The player's dollars now.</summary>
    int Dollars { get; }

    /// <summary>Seconds left on the run's clock (ranks won runs: more is better).</summary>
    float SecondsLeft { get; }

    /// <summary>A checksum of the state a replay must reproduce (positions, tallies, dollars).</summary>
    uint Checksum();

    /// <summary>Won or Lost when <paramref name="line"/> is the log line that ends a run, else null.</summary>
    RunOutcome? OutcomeOf(string line);
}

/// <summary>Folds values into a 32-bit checksum (FNV-1a over their exact bits).</summary>
public struct Checksum
{
    private uint _h;

    public static Checksum Start() => new() { _h = 2166136261 };

    public void Add(uint v)
    {
        for (int i = 0; i < 4; i++) _h = (_h ^ ((v >> (8 * i)) & 0xff)) * 16777619;
    }

    public void Add(int v) => Add(unchecked((uint)v));

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(System.Numerics.Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public readonly uint Value => _h;
}
