using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Rendering;
using Image = Stompolis.Engine.Interface.Image;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop.Interface;

/// <summary>
/// Paints the scene's canvases over the 3D view: panels, pictures (named pictures painted once
/// into textures from their primitives; unknown names as a tinted rounded box), buttons in their
/// normal, hover, pressed and not-interactable looks, toggles, and text in the bundled font.
/// A frame's interface is built into a <see cref="UiBatch"/> first (<see cref="Build"/>), which
/// goes up to the GPU before the 3D view is drawn (<see cref="Upload"/>) and is drawn over it
/// after (<see cref="Render"/>); <see cref="Draw"/> does all three at once.
/// </summary>
public sealed unsafe class InterfacePainter : IDisposable
{
    public const int PictureResolution = 256;
    private const string FallbackPicture = "\0box";
    /// <summary>The corner radius of a box without a picture, against its shorter side (as the square one is drawn).</summary>
    private const float FallbackRoundness = 0.125f;

    /// <summary>What was painted from one host's pictures, as of which version of them.</summary>
    private sealed class Painted
    {
        public int Version = -1;
        public readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    }

    /// <summary>The pictures painted so far for each host (the bench draws two hosts' scenes with one painter).</summary>
    private readonly Dictionary<PictureLibrary, Painted> _painted = new();
    /// <summary>The pictures of the scene laid out last (an empty library before any).</summary>
    private PictureLibrary _library = new();
    private Painted _current = new();
    private readonly Font _font;

    /// <summary>The font the interface is written in (the window's own overlays measure with it).</summary>
    public Font Font => _font;
    private readonly bool _ownFont;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, LaidOutText> _texts = new();
    private readonly UiBatch _batch = new();
    private SceneObject? _focusedNow;
    /// <summary>The bundled font's letters with their rims, for outlined text in one pass.</summary>
    private readonly (OutlinedGlyphs Glyphs, Texture2D Texture)? _rimmed;

    /// <summary>The triangles of the interface built last.</summary>
    public UiBatch Batch => _batch;

    /// <summary>
    /// A label's lines as last laid out, with each line's measure; laid out and measured again
    /// only when its text, size or width changes (a measure converts the line for raylib).
    /// </summary>
    private sealed class LaidOutText
    {
        public string Text = "";
        public float Size, Width;
        public bool Wrap;
        public readonly List<string> Lines = new();
        public readonly List<Vector2> Measures = new();
    }

    /// <summary>The words a switch shows (ON, OFF), kept as raylib measures them.</summary>
    private readonly NativeTexts _words = new();

    /// <summary>Needs an open window. Loads the bundled font, or raylib's own when it cannot.</summary>
    public InterfacePainter(string? fontPath, ILog? log = null)
        : this(FontLetters.Rasterize(fontPath, FontSize), log)
    {
    }

    /// <summary>Needs an open window. Takes the bundled font's letters drawn before it opened, or raylib's own font when they could not be.</summary>
    public InterfacePainter(FontLetters letters, ILog? log = null)
    {
        _batch.LoadShader();
        _font = Raylib.GetFontDefault();
        var uploaded = letters.Upload();
        if (uploaded is { } f && Raylib.IsFontValid(f))
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            _font = f;
            _ownFont = true;
            if (letters.Rimmed is { } rimmed) _rimmed = (rimmed, rimmed.Upload());
        }
        else
        {
            if (uploaded is { } bad) Raylib.UnloadFont(bad);
            log?.Write(letters.Missing ? "Font file missing; using the built-in font." : $"Font could not be loaded ({letters.Path}); using the built-in font.");
        }
        letters.Dispose();
    }

    /// <summary>The size the bundled font's letters are drawn at, in pixels.</summary>
    public const int FontSize = 64;

    public bool UsesBundledFont => _ownFont;

    /// <summary>Builds, sends and draws the interface of <paramref name="layout"/> over the frame.</summary>
    public void Draw(UiLayout layout)
    {
        Build(layout);
        Upload();
        Render(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Sends the interface built last to the GPU: best before the frame's 3D view is drawn.</summary>
    public void Upload() => _batch.Upload();

    /// <summary>Draws the interface sent last over the frame, in a view <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height) => _batch.Render(width, height);

    /// <summary>
    /// Builds the interface's triangles for <paramref name="layout"/>. Pictures not yet painted
    /// are painted now, so call it outside a frame's drawing or before it begins.
    /// </summary>
    public void Build(UiLayout layout)
    {
        _batch.Clear();
        _batch.White = Rlgl.GetTextureIdDefault();
        UsePictures(layout.Pictures ?? _library);
        var focused = _focusedNow = layout.Focused;
        foreach (var item in layout.Items)
        {
            DrawItem(item);
            if (focused != null && ReferenceEquals(item.Object, focused)) DrawFocusRing(item);
        }
    }

    /// <summary>Paints from <paramref name="library"/> from now on; what was painted from it is kept unless a picture was registered or replaced since.</summary>
    private void UsePictures(PictureLibrary library)
    {
        if (!ReferenceEquals(library, _library))
        {
            if (!_painted.TryGetValue(library, out var painted)) _painted[library] = painted = new Painted();
            _library = library;
            _current = painted;
        }
        int version = library.Version;
        if (_current.Version == version) return;
        // A picture was registered or replaced: paint them again when next shown.
        foreach (var tex in _current.Textures.Values) Raylib.UnloadTexture(tex);
        _current.Textures.Clear();
        _current.Version = version;
    }

    /// <summary>The colour of the ring round the focused control.</summary>
    public static readonly Rgba FocusColor = new(255, 226, 70);

    /// <summary>A bright ring just outside the focused control, over its border.</summary>
    private void DrawFocusRing(UiItem item)
    {
        var box = item.Box;
        float s = item.Scale, outset = 5 * s, width = 5 * s;
        // A switch is a pill: its ring is one too.
        float corner = item.Object.GetComponent<Toggle>() != null ? box.Height / 2 / s : item.Object.GetComponent<Panel>()?.CornerRadius ?? 12;
        float radius = corner * s + outset;
        var min = new Vector2(box.X - outset, box.Y - outset);
        var max = new Vector2(box.Right + outset, box.Bottom + outset);
        _batch.RoundedBorder(min - new Vector2(2 * s), max + new Vector2(2 * s), radius + 2 * s, 2 * s, ToColor(new Rgba(20, 16, 0, 200)));
        _batch.RoundedBorder(min, max, radius, width, ToColor(FocusColor));
    }

    private void DrawItem(UiItem item)
    {
        var o = item.Object;
        var box = item.Box;
        if (box.Width <= 0 || box.Height <= 0) return;
        var button = o.GetComponent<Button>();
        var tint = button is { Enabled: true } ? button.CurrentTint : Rgba.White;
        // The focused control looks as if the pointer were over it.
        if (button is { Enabled: true, Interactable: true, IsHeldDown: false } && ReferenceEquals(o, _focusedNow)) tint = button.HoverTint;
        bool drewLook = false;

        if (o.GetComponent<Panel>() is { Enabled: true } panel)
        {
            float radius = panel.CornerRadius * item.Scale;
            _batch.RoundedRect(Min(box), Max(box), radius, ToColor(Multiply(panel.Color, tint)));
            if (panel.BorderWidth > 0 && panel.BorderColor.A > 0)
                _batch.RoundedBorder(Min(box), Max(box), radius, panel.BorderWidth * item.Scale, ToColor(Multiply(panel.BorderColor, tint)));
            drewLook = true;
        }
        if (o.GetComponent<Image>() is { Enabled: true } image)
        {
            DrawImage(image, box, Multiply(image.Color, tint));
            drewLook = true;
        }
        if (button is { Enabled: true } && !drewLook)
        {
            _batch.RoundedRect(Min(box), Max(box), 10 * item.Scale, ToColor(Multiply(new Rgba(70, 110, 200), tint)));
        }
        if (o.GetComponent<Toggle>() is { Enabled: true } toggle) DrawToggle(toggle, box, drewLook, item.Scale);
        if (o.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, box, item.Scale);
        if (o.GetComponent<TextLabel>() is { Enabled: true } label && label.Text.Length > 0) DrawLabel(label, box, item.Scale);
    }

    // ---- pictures -----------------------------------------------------------------------------

    private void DrawImage(Image image, UiBox box, Rgba color)
    {
        if (color.A == 0) return;
        var dest = box;
        if (image.PreserveAspect)
        {
            float side = MathF.Min(box.Width, box.Height);
            dest = new UiBox(box.X + (box.Width - side) / 2, box.Y + (box.Height - side) / 2, side, side);
        }
        string name = _library.Contains(image.Picture) ? image.Picture : FallbackPicture;
        if (name == FallbackPicture) dest = box;
        var c = ToColor(color);
        float fill = image.FillAmount;
        if (name == FallbackPicture && image.Fill != FillMethod.Radial)
        {
            // A box without a picture (a bar, a backing) is a rounded rectangle of its own
            // size: the square picture stretched to a long bar would bulge at its ends.
            if (image.Fill == FillMethod.Horizontal && fill <= 0) return;
            float width = image.Fill == FillMethod.Horizontal ? dest.Width * fill : dest.Width;
            _batch.RoundedRect(Min(dest), new Vector2(dest.X + width, dest.Bottom), FallbackRoundness * MathF.Min(width, dest.Height), c);
            return;
        }
        var tex = PictureTexture(name);
        switch (image.Fill)
        {
            case FillMethod.Horizontal:
                if (fill <= 0) return;
                // Pictures are stored upside down: the top of the picture is the texture's v = 1.
                _batch.Quad(tex.Id, Min(dest), new Vector2(dest.X + dest.Width * fill, dest.Bottom), new Vector2(0, 1), new Vector2(fill, 0), c);
                break;
            case FillMethod.Radial:
                if (fill <= 0) return;
                DrawRadial(tex, dest, fill, c);
                break;
            default:
                _batch.Quad(tex.Id, Min(dest), Max(dest), new Vector2(0, 1), new Vector2(1, 0), c);
                break;
        }
    }

    /// <summary>Draws the part of a picture swept clockwise from the top through <paramref name="fill"/> of a turn.</summary>
    private void DrawRadial(Texture2D tex, UiBox dest, float fill, Color c)
    {
        int segments = Math.Max(1, (int)MathF.Ceiling(64 * fill));
        var centre = new Vector2(0.5f, 0.5f);
        var prev = EdgePoint(0);
        for (int i = 1; i <= segments; i++)
        {
            var next = EdgePoint(fill * i / segments);
            _batch.Triangle(tex.Id, At(dest, centre), Uv(centre), At(dest, prev), Uv(prev), At(dest, next), Uv(next), c);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="turn"/> of a clockwise turn from the top leaves the unit square.</summary>
    public static Vector2 EdgePoint(float turn)
    {
        float a = turn * 2 * MathF.PI;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    private static Vector2 At(UiBox dest, Vector2 uv) => new(dest.X + uv.X * dest.Width, dest.Y + uv.Y * dest.Height);

    // Pictures are stored upside down.
    private static Vector2 Uv(Vector2 picture) => new(picture.X, 1 - picture.Y);

    /// <summary>
    /// The picture painted once into a texture. It is painted into a render target and then
    /// copied into a plain texture (still stored upside down): a software GL driver finishes
    /// everything queued before it lets a frame sample a texture that was once a render target.
    /// </summary>
    private Texture2D PictureTexture(string name)
    {
        if (_current.Textures.TryGetValue(name, out var cached)) return cached;
        var rt = Raylib.LoadRenderTexture(PictureResolution, PictureResolution);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(255, 255, 255, 0));
        if (name == FallbackPicture)
            Raylib.DrawRectangleRounded(new Rectangle(0, 0, PictureResolution, PictureResolution), 0.25f, 8, Color.White);
        else if (_library.TryGet(name, out var picture))
            foreach (var step in picture.Steps) Paint(step, PictureResolution);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(rt);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _current.Textures[name] = texture;
        return texture;
    }

    private static void Paint(in PicturePrimitive p, float s)
    {
        var c = ToColor(p.Color);
        switch (p.Op)
        {
            case PictureOp.Rect:
                Raylib.DrawRectangleRec(new Rectangle(p.A.X * s, p.A.Y * s, p.B.X * s, p.B.Y * s), c);
                break;
            case PictureOp.RoundedRect:
                Raylib.DrawRectangleRounded(new Rectangle(p.A.X * s, p.A.Y * s, p.B.X * s, p.B.Y * s), p.Size, 8, c);
                break;
            case PictureOp.Circle:
                Raylib.DrawCircleV(p.A * s, p.Size * s, c);
                break;
            case PictureOp.Ellipse:
                Raylib.DrawEllipse((int)(p.A.X * s), (int)(p.A.Y * s), p.B.X * s, p.B.Y * s, c);
                break;
            case PictureOp.Ring:
                Raylib.DrawRing(p.A * s, p.Inner * s, p.Size * s, 0, 360, 48, c);
                break;
            case PictureOp.Triangle:
            {
                Vector2 a = p.A * s, b = p.B * s, d = p.C * s;
                // raylib wants its triangles counter-clockwise on screen.
                float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                if (cross > 0) Raylib.DrawTriangle(a, d, b, c);
                else Raylib.DrawTriangle(a, b, d, c);
                break;
            }
            case PictureOp.Line:
                Raylib.DrawLineEx(p.A * s, p.B * s, MathF.Max(1, p.Size * s), c);
                break;
        }
    }

    // ---- toggles and text ---------------------------------------------------------------------

    private void DrawToggle(Toggle toggle, UiBox box, bool hasLook, float scale)
    {
        // A switch: a rounded track in the on or off colour and a knob at its end.
        float h = hasLook ? MathF.Min(box.Height * 0.6f, 36 * scale) : box.Height;
        float w = hasLook ? h * 1.8f : box.Width;
        float x = hasLook ? box.Right - w - 8 * scale : box.X;
        float y = box.Y + (box.Height - h) / 2;
        var track = toggle.IsOn ? toggle.OnColor : toggle.OffColor;
        if (!toggle.Interactable) track = Multiply(track, new Rgba(160, 160, 160, 200));
        else if (toggle.IsHovered) track = Rgba.Lerp(track, Rgba.White, 0.15f);
        _batch.RoundedRect(new Vector2(x, y), new Vector2(x + w, y + h), h / 2, ToColor(track));
        float r = h * 0.4f;
        float cx = toggle.IsOn ? x + w - h / 2 : x + h / 2;
        _batch.Circle(new Vector2(cx, y + h / 2), r, Color.White);
        // The state in words as well as colour: ON beside the knob on the left, OFF on the right.
        string word = toggle.IsOn ? "ON" : "OFF";
        float size = MathF.Max(6, h * 0.42f), spacing = size / 16f;
        var measure = Raylib.MeasureTextEx(_font, (sbyte*)_words.Of(word), size, spacing);
        float free = w - h;
        float tx = toggle.IsOn ? x + (free - measure.X) / 2 + h * 0.15f : x + h + (free - measure.X) / 2 - h * 0.15f;
        _batch.Text(_font, word, new Vector2(MathF.Round(tx), MathF.Round(y + (h - measure.Y) / 2)), size, spacing, Color.White);
    }

    private void DrawSlider(Slider slider, UiBox box, float scale)
    {
        // A track filled up to the value, with a knob at the value and a notch at each end.
        float h = MathF.Min(box.Height * 0.35f, 14 * scale);
        float y = box.Y + (box.Height - h) / 2;
        float r = MathF.Min(box.Height * 0.45f, 18 * scale);
        float x0 = box.X + r, x1 = box.Right - r;
        float at = x0 + (x1 - x0) * slider.Fraction;
        var fill = slider.Interactable ? slider.FillColor : Multiply(slider.FillColor, new Rgba(160, 160, 160, 200));
        _batch.RoundedRect(new Vector2(x0, y), new Vector2(x1, y + h), h / 2, ToColor(slider.TrackColor));
        if (at > x0) _batch.RoundedRect(new Vector2(x0, y), new Vector2(MathF.Max(at, x0 + h), y + h), h / 2, ToColor(fill));
        _batch.Circle(new Vector2(at, y + h / 2), r, Color.White);
        _batch.Circle(new Vector2(at, y + h / 2), r * 0.55f, ToColor(fill));
    }

    private void DrawLabel(TextLabel label, UiBox box, float scale)
    {
        float size = MathF.Max(6, label.FontSize * scale);
        float spacing = size / 16f;
        var laid = _texts.GetOrCreateValue(label);
        if (laid.Text != label.Text || laid.Size != size || laid.Width != box.Width || laid.Wrap != label.Wrap)
        {
            laid.Text = label.Text;
            laid.Size = size;
            laid.Width = box.Width;
            laid.Wrap = label.Wrap;
            laid.Lines.Clear();
            // A line of its own (a counter, a clock) is taken as it is: it changes often.
            if (!label.Wrap && label.Text.AsSpan().IndexOfAny('\r', '\n') < 0) laid.Lines.Add(label.Text);
            else
                foreach (var line in label.Text.Replace("\r", "").Split('\n'))
                {
                    if (label.Wrap) Wrap(line, size, spacing, box.Width, laid.Lines);
                    else laid.Lines.Add(line);
                }
            laid.Measures.Clear();
            foreach (var line in laid.Lines) laid.Measures.Add(Raylib.MeasureTextEx(_font, line, size, spacing));
        }
        var lines = laid.Lines;
        float lineHeight = size * 1.1f;
        float y = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => box.Y,
            TextVerticalAlign.Bottom => box.Bottom - lineHeight * lines.Count,
            _ => box.Y + (box.Height - lineHeight * lines.Count) / 2,
        };
        var color = ToColor(label.Color);
        var outline = new Color(10, 12, 20, (int)label.Color.A);
        float o = MathF.Max(1, size / 16f);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            var measure = laid.Measures[i];
            float x = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.Right - measure.X,
                _ => box.X + (box.Width - measure.X) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Outline && _rimmed != null)
            {
                _batch.Text(_font, line, pos, size, spacing, color, _rimmed);
                y += lineHeight;
                continue;
            }
            if (label.Outline && label.Color.A > 0)
            {
                _batch.Text(_font, line, pos + new Vector2(-o, 0), size, spacing, outline);
                _batch.Text(_font, line, pos + new Vector2(o, 0), size, spacing, outline);
                _batch.Text(_font, line, pos + new Vector2(0, -o), size, spacing, outline);
                _batch.Text(_font, line, pos + new Vector2(0, o), size, spacing, outline);
            }
            _batch.Text(_font, line, pos, size, spacing, color);
            y += lineHeight;
        }
    }

    private void Wrap(string text, float size, float spacing, float width, List<string> into)
    {
        var words = text.Split(' ');
        string current = "";
        foreach (var w in words)
        {
            string attempt = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && Raylib.MeasureTextEx(_font, attempt, size, spacing).X > width)
            {
                into.Add(current);
                current = w;
            }
            else current = attempt;
        }
        into.Add(current);
    }

    /// <summary>Draws a text already in native UTF-8 (<see cref="NativeTexts"/>): nothing is converted or allocated.</summary>
    public void DrawText(sbyte* text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(_font, text, position, size, size / 16f, color);

    // ---- helpers ------------------------------------------------------------------------------

    private static Vector2 Min(UiBox b) => new(b.X, b.Y);
    private static Vector2 Max(UiBox b) => new(b.Right, b.Bottom);

    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Color ToColor(Rgba c) => SceneRenderer.ToColor(c);

    public void Dispose()
    {
        foreach (var painted in _painted.Values.Append(_current).Distinct())
            foreach (var tex in painted.Textures.Values) Raylib.UnloadTexture(tex);
        _painted.Clear();
        _batch.Dispose();
        _words.Dispose();
        if (_rimmed is { } rimmed) Raylib.UnloadTexture(rimmed.Texture);
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
