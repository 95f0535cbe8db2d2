namespace Stompolis.Engine.Core;

/// <summary>
/// The random numbers of game logic. The host seeds it afresh when a scene starts (from the
/// machine's entropy in the window, a fixed seed headless, the recorded seed in a replay), so
/// a run is known by its seed and its input alone. Its own generator (PCG-XSH-RR, 64-bit state),
/// not the base library's, so the numbers of a seed never change with the runtime. Game logic
/// draws from here and nowhere else; scene builders that want variety use a fixed seed of
/// their own.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005;
    private const ulong Increment = 1442695040888963407;
    private ulong _state;

    public GameRandom(ulong seed = 1) => Reseed(seed);

    /// <summary>The seed the numbers since the last <see cref="Reseed"/> come from.</summary>
    public ulong Seed { get; private set; }

    /// <summary>Numbers drawn since the last seed (for tests and recordings).</summary>
    public long Draws { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        Draws = 0;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
        Draws = 0;
    }

    /// <summary>Where the numbers stand, to be put back by <see cref="Restore"/>.</summary>
    internal (ulong State, ulong Seed, long Draws) Save() => (_state, Seed, Draws);

    internal void Restore((ulong State, ulong Seed, long Draws) saved) => (_state, Seed, Draws) = saved;

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        Draws++;
        ulong old = _state;
        _state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/> (min when max ≤ min).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A number from 0 up to but not including 1.</summary>
    public float Value() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>True with the chance <paramref name="probability"/> (0..1).</summary>
    public bool Chance(float probability) => Value() < probability;
}
