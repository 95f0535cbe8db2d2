namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The window's frames over the last second, for the F3 overlay: the time from the start of one
/// frame to the start of the next (what the player sees), its median and 99th percentile, and the
/// median of each part of it. Keeps its samples in fixed arrays: measuring allocates nothing.
/// </summary>
public sealed class FrameMeter
{
    /// <summary>The parts of a frame, in the order <see cref="Add"/> takes them.</summary>
    public static readonly string[] PartNames = ["logic", "gather", "draw calls", "present"];

    /// <summary>Frames remembered at most (a second at up to this many frames a second).</summary>
    public const int Capacity = 2048;

    private readonly double[] _at = new double[Capacity];
    private readonly double[] _frame = new double[Capacity];
    private readonly double[][] _parts = PartNames.Select(_ => new double[Capacity]).ToArray();
    private readonly double[] _scratch = new double[Capacity];
    private int _next, _count;

    /// <summary>Frames in the last second.</summary>
    public int Frames { get; private set; }
    public double MedianMs { get; private set; }
    public double P99Ms { get; private set; }
    /// <summary>The median of each part over the last second (see <see cref="PartNames"/>).</summary>
    public double[] PartMedianMs { get; } = new double[PartNames.Length];

    /// <summary>
    /// A frame that ended at <paramref name="atSeconds"/> (any steady clock) after
    /// <paramref name="frameMs"/> since the one before, with the time of each of its parts.
    /// </summary>
    public void Add(double atSeconds, double frameMs, double logicMs, double gatherMs, double drawMs, double presentMs)
    {
        _at[_next] = atSeconds;
        _frame[_next] = frameMs;
        _parts[0][_next] = logicMs;
        _parts[1][_next] = gatherMs;
        _parts[2][_next] = drawMs;
        _parts[3][_next] = presentMs;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }

    /// <summary>Works the figures out over the frames that ended in the second up to <paramref name="nowSeconds"/>.</summary>
    public void Update(double nowSeconds)
    {
        int n = Collect(_frame, nowSeconds);
        Frames = n;
        MedianMs = Quantile(n, 0.5);
        P99Ms = Quantile(n, 0.99);
        for (int p = 0; p < _parts.Length; p++)
        {
            Collect(_parts[p], nowSeconds);
            PartMedianMs[p] = Quantile(n, 0.5);
        }
    }

    /// <summary>Copies the values of the last second into the scratch array, sorted; returns how many.</summary>
    private int Collect(double[] values, double now)
    {
        int n = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (_next - 1 - k + Capacity) % Capacity;
            if (_at[i] <= now - 1) break;
            _scratch[n++] = values[i];
        }
        Array.Sort(_scratch, 0, n);
        return n;
    }

    /// <summary>The nearest-rank quantile of the first <paramref name="n"/> sorted scratch values.</summary>
    private double Quantile(int n, double q) =>
        n == 0 ? 0 : _scratch[Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1)];
}
