using System.Runtime.InteropServices;

namespace Stompolis.Desktop;

/// <summary>
/// Texts kept as native UTF-8 for raylib's text calls, which otherwise convert a text on every
/// call: each caption of a small fixed set is made once and kept, and one text that changes now
/// and then (a status line) has a slot of its own, made again only when it is another text.
/// Drawing the same texts frame after frame then allocates nothing.
/// </summary>
internal sealed class NativeTexts : IDisposable
{
    private readonly Dictionary<string, IntPtr> _kept = new(StringComparer.Ordinal);
    private string? _slotText;
    private IntPtr _slot;

    /// <summary>The kept native copy of <paramref name="text"/>, one of a fixed set of captions.</summary>
    public IntPtr Of(string text)
    {
        if (!_kept.TryGetValue(text, out var native))
        {
            native = Marshal.StringToCoTaskMemUTF8(text);
            _kept[text] = native;
        }
        return native;
    }

    /// <summary>The native copy of <paramref name="text"/> in the changing slot: made again only when it is not the text it holds.</summary>
    public IntPtr InSlot(string text)
    {
        if (_slot == IntPtr.Zero || !string.Equals(text, _slotText, StringComparison.Ordinal))
        {
            if (_slot != IntPtr.Zero) Marshal.FreeCoTaskMem(_slot);
            _slot = Marshal.StringToCoTaskMemUTF8(text);
        }
        _slotText = text;
        return _slot;
    }

    /// <summary>Captions kept (for tests).</summary>
    public int Count => _kept.Count;

    public void Dispose()
    {
        foreach (var native in _kept.Values) Marshal.FreeCoTaskMem(native);
        _kept.Clear();
        if (_slot != IntPtr.Zero) Marshal.FreeCoTaskMem(_slot);
        _slot = IntPtr.Zero;
        _slotText = null;
    }
}
