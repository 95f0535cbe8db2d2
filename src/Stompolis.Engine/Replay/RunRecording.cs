using System.IO.Compression;
using System.Text;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Replay;

/// <summary>
/// A control pressed in a recorded frame: by name, as a scripted press queues it
/// (<see cref="Clicked"/> −1), or clicked, as the <see cref="Clicked"/>-th switched-on object of
/// that name in the scene (from 0).
/// </summary>
public readonly record struct RecordedPress(string Name, int Clicked);

/// <summary>What went into one frame: its real seconds, the rig's axes, the actions pressed and held, the controls pressed.</summary>
public sealed class RecordedFrame
{
    public float Delta;
    /// <summary>Values of the recording's <see cref="RunRecording.AxisNames"/>, in that order (missing ones at the end are 0).</summary>
    public float[] Axes = [];
    public string[] Actions = [];
    public string[] Held = [];
    public RecordedPress[] Presses = [];
    /// <summary>Whether the window had the player's attention (<see cref="GameHost.HasFocus"/>).</summary>
    public bool Focus = true;
    /// <summary>Whether a key or button went down that no action is bound to (<see cref="InputRig.PressAny"/>).</summary>
    public bool Any;
    public InputDevice Device;
}

/// <summary>A checksum of the game state after frame <see cref="Frame"/> of the run (counted from 1).</summary>
public readonly record struct Checkpoint(int Frame, uint Sum);

/// <summary>Why a file is not a recording this build can play.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// One recorded run of a scene: what it started from (the game version, the scene, the level and
/// character, the random seed, the clock, the store entries it read) and every frame's input, a
/// checksum of the state every second of the run, and how it ended. Kept as a small binary
/// file: a header, then frames coded against the frame before (an unchanged frame is one byte),
/// the whole compressed.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int FormatVersion = 1;
    public const string FileExtension = ".stomprun";
    private static readonly byte[] Magic = "STOMPRUN"u8.ToArray();

    /// <summary>The game version that made the recording; another version refuses to play it.</summary>
    public string GameVersion = "";
    /// <summary>The build's full version text (with its source revision), for the record only.</summary>
    public string BuildLabel = "";
    public int BuildIndex;
    public int Level;
    public int Character;
    public ulong Seed;
    public ClockState Clock;
    public DateTime RecordedUtc;
    public List<StoreValue> Store = new();
    public List<string> AxisNames = new();
    public List<RecordedFrame> Frames = new();
    public List<Checkpoint> Checkpoints = new();

    public RunOutcome Outcome;
    /// <summary>The log line that ended the run ("" when it was left before its end).</summary>
    public string EndLine = "";
    public int Dollars;
    /// <summary>The dollars the run started with (its store's at the start).</summary>
    public int StartDollars;
    public float SecondsLeft;

    /// <summary>Real seconds of the frames recorded.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var f in Frames) s += f.Delta;
            return s;
        }
    }

    /// <summary>True when <paramref name="other"/> is a better run of the same level: won beats lost beats left; then more seconds left, then more dollars earned.</summary>
    public bool IsBetterThan(RunRecording? other)
    {
        if (other == null) return true;
        int Rank(RunOutcome o) => o switch { RunOutcome.Won => 2, RunOutcome.Lost => 1, _ => 0 };
        if (Rank(Outcome) != Rank(other.Outcome)) return Rank(Outcome) > Rank(other.Outcome);
        if (SecondsLeft != other.SecondsLeft) return SecondsLeft > other.SecondsLeft;
        return Dollars - StartDollars > other.Dollars - other.StartDollars;
    }

    // ---- writing --------------------------------------------------------------------------------

    public void Write(Stream stream)
    {
        stream.Write(Magic);
        stream.WriteByte(FormatVersion);
        using var z = new DeflateStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true);
        w.Write(GameVersion);
        w.Write(BuildLabel);
        w.Write(BuildIndex);
        w.Write(Level);
        w.Write(Character);
        w.Write(Seed);
        w.Write(Clock.Time);
        w.Write(Clock.RealTime);
        w.Write(Clock.FrameCount);
        w.Write(Clock.StepBacklog);
        w.Write(Clock.TimeScale);
        w.Write(RecordedUtc.Ticks);
        w.Write((byte)Outcome);
        w.Write(EndLine);
        w.Write(Dollars);
        w.Write(StartDollars);
        w.Write(SecondsLeft);
        w.Write7BitEncodedInt(Store.Count);
        foreach (var e in Store)
        {
            w.Write(e.Key);
            w.Write(e.Number.HasValue);
            if (e.Number is int n) w.Write(n);
            else w.Write(e.Text ?? "");
        }
        w.Write7BitEncodedInt(AxisNames.Count);
        foreach (var a in AxisNames) w.Write(a);
        w.Write7BitEncodedInt(Checkpoints.Count);
        int lastFrame = 0;
        foreach (var c in Checkpoints)
        {
            w.Write7BitEncodedInt(c.Frame - lastFrame);
            w.Write(c.Sum);
            lastFrame = c.Frame;
        }
        WriteFrames(w);
    }

    [Flags]
    private enum Has : byte
    {
        Delta = 1,
        Axes = 2,
        Actions = 4,
        Held = 8,
        Presses = 16,
        Focus = 32,
        Any = 64,
        Device = 128,
    }

    private void WriteFrames(BinaryWriter w)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        void Name(string s)
        {
            if (names.TryGetValue(s, out int i))
            {
                w.Write7BitEncodedInt(i);
                return;
            }
            // A name's first use carries it; later ones its number.
            w.Write7BitEncodedInt(names.Count);
            names[s] = names.Count;
            w.Write(s);
        }

        w.Write7BitEncodedInt(Frames.Count);
        var before = new RecordedFrame { Axes = new float[AxisNames.Count] };
        foreach (var f in Frames)
        {
            int axisMask = 0;
            for (int i = 0; i < AxisNames.Count; i++)
                if (BitConverter.SingleToUInt32Bits(AxisOf(f, i)) != BitConverter.SingleToUInt32Bits(AxisOf(before, i))) axisMask |= 1 << i;
            var has = (Has)0;
            if (BitConverter.SingleToUInt32Bits(f.Delta) != BitConverter.SingleToUInt32Bits(before.Delta)) has |= Has.Delta;
            if (axisMask != 0) has |= Has.Axes;
            if (f.Actions.Length > 0) has |= Has.Actions;
            if (!f.Held.AsSpan().SequenceEqual(before.Held)) has |= Has.Held;
            if (f.Presses.Length > 0) has |= Has.Presses;
            if (f.Focus != before.Focus) has |= Has.Focus;
            if (f.Any) has |= Has.Any;
            if (f.Device != before.Device) has |= Has.Device;
            w.Write((byte)has);
            if (has.HasFlag(Has.Device)) w.Write((byte)f.Device);
            if (has.HasFlag(Has.Delta)) w.Write(f.Delta);
            if (has.HasFlag(Has.Axes))
            {
                w.Write7BitEncodedInt(axisMask);
                for (int i = 0; i < AxisNames.Count; i++)
                    if ((axisMask & (1 << i)) != 0) w.Write(AxisOf(f, i));
            }
            if (has.HasFlag(Has.Actions))
            {
                w.Write7BitEncodedInt(f.Actions.Length);
                foreach (var a in f.Actions) Name(a);
            }
            if (has.HasFlag(Has.Held))
            {
                w.Write7BitEncodedInt(f.Held.Length);
                foreach (var a in f.Held) Name(a);
            }
            if (has.HasFlag(Has.Presses))
            {
                w.Write7BitEncodedInt(f.Presses.Length);
                foreach (var p in f.Presses)
                {
                    Name(p.Name);
                    w.Write7BitEncodedInt(p.Clicked + 1);
                }
            }
            before = f;
        }
    }

    private static float AxisOf(RecordedFrame f, int i) => i < f.Axes.Length ? f.Axes[i] : 0f;

    /// <summary>Writes the recording to <paramref name="path"/> whole or not at all (a temporary file, then a rename).</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(file);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>Reads a recording; throws <see cref="RecordingException"/> for a file that is not one, or is damaged.</summary>
    public static RunRecording Read(Stream stream)
    {
        var magic = new byte[Magic.Length];
        if (stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.AsSpan().SequenceEqual(Magic))
            throw new RecordingException("This is not a recording of a run.");
        int format = stream.ReadByte();
        if (format != FormatVersion)
            throw new RecordingException($"This recording is of layout {format}; this build reads layout {FormatVersion}.");
        try
        {
            using var z = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
            using var r = new BinaryReader(z, Encoding.UTF8, leaveOpen: true);
            var rec = new RunRecording
            {
                GameVersion = r.ReadString(),
                BuildLabel = r.ReadString(),
                BuildIndex = r.ReadInt32(),
                Level = r.ReadInt32(),
                Character = r.ReadInt32(),
                Seed = r.ReadUInt64(),
                Clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadDouble(), r.ReadSingle()),
                RecordedUtc = new DateTime(r.ReadInt64(), DateTimeKind.Utc),
                Outcome = (RunOutcome)r.ReadByte(),
                EndLine = r.ReadString(),
                Dollars = r.ReadInt32(),
                StartDollars = r.ReadInt32(),
                SecondsLeft = r.ReadSingle(),
            };
            int entries = Count(r);
            for (int i = 0; i < entries; i++)
            {
                string key = r.ReadString();
                rec.Store.Add(r.ReadBoolean() ? new StoreValue(key, r.ReadInt32(), null) : new StoreValue(key, null, r.ReadString()));
            }
            int axes = Count(r);
            if (axes > 31) throw new RecordingException("This recording is damaged (too many axes).");
            for (int i = 0; i < axes; i++) rec.AxisNames.Add(r.ReadString());
            int checkpoints = Count(r);
            int frame = 0;
            for (int i = 0; i < checkpoints; i++)
            {
                frame += r.Read7BitEncodedInt();
                rec.Checkpoints.Add(new Checkpoint(frame, r.ReadUInt32()));
            }
            rec.ReadFrames(r);
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentOutOfRangeException)
        {
            throw new RecordingException($"This recording is damaged ({e.Message}).");
        }
    }

    public static RunRecording Load(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Read(file);
    }

    private static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        // No run holds more than this of anything: a larger count is a damaged file, not a reason to run out of memory.
        if (n < 0 || n > 10_000_000) throw new RecordingException("This recording is damaged (a count out of range).");
        return n;
    }

    private void ReadFrames(BinaryReader r)
    {
        var names = new List<string>();
        string Name()
        {
            int i = r.Read7BitEncodedInt();
            if (i < names.Count && i >= 0) return names[i];
            if (i != names.Count) throw new RecordingException("This recording is damaged (a name out of order).");
            string s = r.ReadString();
            names.Add(s);
            return s;
        }
        string[] Names()
        {
            int n = Count(r);
            var a = new string[n];
            for (int i = 0; i < n; i++) a[i] = Name();
            return a;
        }

        int count = Count(r);
        var before = new RecordedFrame { Axes = new float[AxisNames.Count] };
        for (int k = 0; k < count; k++)
        {
            var has = (Has)r.ReadByte();
            var f = new RecordedFrame
            {
                Delta = before.Delta, Axes = before.Axes, Held = before.Held,
                Focus = has.HasFlag(Has.Focus) ? !before.Focus : before.Focus,
                Any = has.HasFlag(Has.Any),
                Device = has.HasFlag(Has.Device) ? (InputDevice)r.ReadByte() : before.Device,
            };
            if (has.HasFlag(Has.Delta)) f.Delta = r.ReadSingle();
            if (has.HasFlag(Has.Axes))
            {
                int mask = r.Read7BitEncodedInt();
                f.Axes = (float[])before.Axes.Clone();
                for (int i = 0; i < AxisNames.Count; i++)
                    if ((mask & (1 << i)) != 0) f.Axes[i] = r.ReadSingle();
            }
            if (has.HasFlag(Has.Actions)) f.Actions = Names();
            if (has.HasFlag(Has.Held)) f.Held = Names();
            if (has.HasFlag(Has.Presses))
            {
                int n = Count(r);
                f.Presses = new RecordedPress[n];
                for (int i = 0; i < n; i++) f.Presses[i] = new RecordedPress(Name(), r.Read7BitEncodedInt() - 1);
            }
            Frames.Add(f);
            before = f;
        }
    }
}
