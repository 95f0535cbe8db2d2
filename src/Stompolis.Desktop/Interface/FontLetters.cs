using Raylib_cs;

namespace Stompolis.Desktop.Interface;

/// <summary>
/// The bundled font's letters drawn into an atlas, and their rimmed copy, made without a window
/// (so beside its opening, on another thread): what the interface painter hands to the GPU once
/// the window is open. The same steps as the window library's own font loading, split where the
/// GPU comes in.
/// </summary>
public sealed unsafe class FontLetters : IDisposable
{
    /// <summary>The pixels round each letter in the atlas, as the window library pads the fonts it loads.</summary>
    public const int Padding = 4;

    /// <summary>The characters drawn: 32 to 255.</summary>
    public const int First = 32, Count = 256 - 32;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontLetters(string path, int size, bool missing)
    {
        Path = path;
        Size = size;
        Missing = missing;
    }

    public string Path { get; }
    public int Size { get; }

    /// <summary>No file was there.</summary>
    public bool Missing { get; }

    /// <summary>The letters were drawn (else the file could not be read as a font).</summary>
    public bool IsValid => _glyphs != null && _atlas.Data != null;

    /// <summary>The letters with their rims, or null where they could not be made.</summary>
    public OutlinedGlyphs? Rimmed { get; private set; }

    /// <summary>Draws the letters of the font at <paramref name="path"/> at <paramref name="size"/> pixels; needs no window.</summary>
    public static FontLetters Rasterize(string? path, int size)
    {
        if (path == null || !File.Exists(path)) return new FontLetters(path ?? "", size, missing: true);
        var letters = new FontLetters(path, size, missing: false);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return letters;
        }
        var codepoints = new int[Count];
        for (int i = 0; i < Count; i++) codepoints[i] = First + i;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            letters._glyphs = Raylib.LoadFontData(d, data.Length, size, c, Count, FontType.Default);
        if (letters._glyphs == null) return letters;
        Rectangle* recs = null;
        letters._atlas = Raylib.GenImageFontAtlas(letters._glyphs, &recs, Count, size, Padding, 0);
        letters._recs = recs;
        if (letters._atlas.Data == null) return letters;
        // Each letter's own picture cut from the atlas, white with its coverage in the alpha.
        for (int i = 0; i < Count; i++)
        {
            Raylib.UnloadImage(letters._glyphs[i].Image);
            letters._glyphs[i].Image = Raylib.ImageFromImage(letters._atlas, recs[i]);
        }
        letters.Rimmed = OutlinedGlyphs.FromAtlas(letters._atlas, recs, Count, Padding, size);
        return letters;
    }

    /// <summary>
    /// The font on the GPU (needs the open window); its letters then belong to the font, which
    /// <see cref="Raylib.UnloadFont"/> frees. Null when they were not drawn.
    /// </summary>
    public Font? Upload()
    {
        if (!IsValid) return null;
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _recs = null;
        _glyphs = null;
        return font;
    }

    /// <summary>Frees letters that were never uploaded.</summary>
    public void Dispose()
    {
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Count);
        if (_recs != null) Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
