using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Replay;

/// <summary>
/// The frames of the run being recorded, kept as plain values in arrays made once for the
/// recorder's life: a frame's axes and held actions only when they changed from the frame before,
/// its pressed actions and controls only when there were some. Recording a frame thus allocates
/// nothing once the arrays are as long as the longest run so far (they start with room for a few
/// minutes of play and double when a run outlasts them). <see cref="Unpack"/> turns the frames
/// into <see cref="RecordedFrame"/>s when the run is over.
/// </summary>
internal sealed class FrameTape
{
    private struct Entry
    {
        public float Delta;
        public int Axes, AxisCount;
        public int Held, HeldCount;
        public int Actions, ActionCount;
        public int Presses, PressCount;
        public bool Focus, Any;
        public InputDevice Device;
    }

    private Entry[] _frames;
    private float[] _axes;
    private string[] _names;
    private RecordedPress[] _presses;
    private int _frameCount, _axisCount, _nameCount, _pressCount;
    // Where the last frame's axes and held actions are in the arrays.
    private int _lastAxes, _lastAxisCount, _lastHeld, _lastHeldCount;

    /// <summary>Room, from the start, for this many frames of four axes each.</summary>
    public FrameTape(int frames)
    {
        frames = Math.Max(16, frames);
        _frames = new Entry[frames];
        _axes = new float[frames * 4];
        _names = new string[Math.Max(64, frames / 8)];
        _presses = new RecordedPress[64];
        Clear();
    }

    /// <summary>Frames recorded since the last <see cref="Clear"/>.</summary>
    public int Count => _frameCount;

    /// <summary>Forgets the frames recorded (their room stays).</summary>
    public void Clear()
    {
        Array.Clear(_names, 0, _nameCount);
        Array.Clear(_presses, 0, _pressCount);
        _frameCount = _axisCount = _nameCount = _pressCount = 0;
        _lastAxes = _lastAxisCount = _lastHeld = _lastHeldCount = 0;
    }

    /// <summary>Records one frame: the rig's values of <paramref name="axisNames"/>, its pressed and held actions, and the controls pressed.</summary>
    public void Add(float delta, bool focus, InputRig rig, List<string> axisNames, List<RecordedPress> presses)
    {
        if (_frameCount == _frames.Length) Array.Resize(ref _frames, 2 * _frames.Length);
        ref var e = ref _frames[_frameCount++];
        e.Delta = delta;
        e.Focus = focus;
        e.Any = rig.AnyThisFrame;
        e.Device = rig.LastDevice;

        // Unchanged axes share the frame before's values.
        int n = axisNames.Count;
        bool same = n == _lastAxisCount;
        for (int i = 0; same && i < n; i++)
            same = BitConverter.SingleToUInt32Bits(_axes[_lastAxes + i]) == BitConverter.SingleToUInt32Bits(rig.GetAxis(axisNames[i]));
        if (!same)
        {
            Room(ref _axes, _axisCount + n);
            for (int i = 0; i < n; i++) _axes[_axisCount + i] = rig.GetAxis(axisNames[i]);
            _lastAxes = _axisCount;
            _lastAxisCount = n;
            _axisCount += n;
        }
        e.Axes = _lastAxes;
        e.AxisCount = _lastAxisCount;

        e.Actions = _nameCount;
        e.ActionCount = 0;
        if (rig.PressedThisFrame.Count > 0)
        {
            Room(ref _names, _nameCount + rig.PressedThisFrame.Count);
            e.ActionCount = rig.CopyPressed(_names, _nameCount);
            _nameCount += e.ActionCount;
        }

        // Held actions, in name order, share the frame before's when they are the same set.
        bool sameHeld = rig.HeldCount == _lastHeldCount;
        for (int i = 0; sameHeld && i < _lastHeldCount; i++) sameHeld = rig.IsHeld(_names[_lastHeld + i]);
        if (!sameHeld)
        {
            Room(ref _names, _nameCount + rig.HeldCount);
            int count = rig.CopyHeld(_names, _nameCount);
            Array.Sort(_names, _nameCount, count, StringComparer.Ordinal);
            _lastHeld = _nameCount;
            _lastHeldCount = count;
            _nameCount += count;
        }
        e.Held = _lastHeld;
        e.HeldCount = _lastHeldCount;

        e.Presses = _pressCount;
        e.PressCount = presses.Count;
        if (presses.Count > 0)
        {
            Room(ref _presses, _pressCount + presses.Count);
            presses.CopyTo(_presses, _pressCount);
            _pressCount += presses.Count;
        }
    }

    private static void Room<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, 2 * array.Length));
    }

    /// <summary>The frames recorded, as the recording keeps them: frames with the same axes or held actions share one array.</summary>
    public void Unpack(List<RecordedFrame> into)
    {
        into.EnsureCapacity(into.Count + _frameCount);
        float[] axes = [];
        string[] held = [];
        int axesAt = -1, axesCount = 0, heldAt = -1, heldCount = 0;
        for (int i = 0; i < _frameCount; i++)
        {
            ref var e = ref _frames[i];
            if (e.Axes != axesAt || e.AxisCount != axesCount)
            {
                (axesAt, axesCount) = (e.Axes, e.AxisCount);
                axes = _axes.AsSpan(e.Axes, e.AxisCount).ToArray();
            }
            if (e.Held != heldAt || e.HeldCount != heldCount)
            {
                (heldAt, heldCount) = (e.Held, e.HeldCount);
                held = _names.AsSpan(e.Held, e.HeldCount).ToArray();
            }
            into.Add(new RecordedFrame
            {
                Delta = e.Delta,
                Focus = e.Focus,
                Any = e.Any,
                Device = e.Device,
                Axes = axes,
                Held = held,
                Actions = e.ActionCount > 0 ? _names.AsSpan(e.Actions, e.ActionCount).ToArray() : [],
                Presses = e.PressCount > 0 ? _presses.AsSpan(e.Presses, e.PressCount).ToArray() : [],
            });
        }
    }
}
