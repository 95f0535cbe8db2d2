using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stompolis.Desktop.Interface;

/// <summary>One corner of the interface's triangles: its place in pixels, its place in the texture, its colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly struct UiVertex(Vector2 position, Vector2 uv, Color color)
{
    public readonly Vector2 Position = position;
    public readonly Vector2 Uv = uv;
    public readonly Color Color = color;
}

/// <summary>A run of the batch's triangles drawn with one texture: it goes on to where the next begins.</summary>
public readonly record struct UiRun(uint Texture, int FirstVertex);

/// <summary>
/// The interface's triangles for a frame, built on the CPU and drawn in a few draws, one per run
/// of triangles that share a texture. The corners go up to the GPU on their own
/// (<see cref="Upload"/>), before the 3D view is drawn, and the draws follow after it
/// (<see cref="Render"/>): a driver that takes GL calls on a thread of its own makes the game
/// wait for everything queued before a large upload, and the 3D view is most of a frame's queue.
/// Shapes without a picture take the texture coordinates <see cref="NoTexture"/>. With the
/// batch's own shaders they go in runs of <see cref="Flat"/>, drawn by a shader that samples
/// nothing: a software renderer works out both sides of a branch for every pixel, so one shader
/// for both kinds would filter a texel under every pixel of every panel. Without those shaders
/// they sample <see cref="White"/>, a texture of one white pixel.
/// </summary>
public sealed unsafe class UiBatch : IDisposable
{
    /// <summary>The most segments round a quarter of a rounded rectangle, and round a circle.</summary>
    public const int CornerSegments = 8;
    public const int CircleSegments = 24;

    /// <summary>
    /// How far, in pixels, a segment of a rounded outline may fall inside the true curve: a
    /// third of a pixel cannot be seen, and a software renderer pays for every triangle in every
    /// tile it touches, so a small corner need not be cut as finely as a big one.
    /// </summary>
    public const float CurveTolerance = 0.33f;

    /// <summary>The fewest segments (up to <paramref name="most"/>) round <paramref name="turn"/> radians of a curve of <paramref name="radius"/> pixels that keep within <see cref="CurveTolerance"/> of it.</summary>
    public static int SegmentsFor(float radius, float turn, int most)
    {
        if (radius <= CurveTolerance) return 1;
        // A chord across the angle a of a circle falls r (1 - cos(a / 2)) inside it at its middle.
        float widest = 2 * MathF.Acos(1 - CurveTolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(turn / widest - 1e-4f), 1, most);
    }

    /// <summary>Segments round each corner of a rounded rectangle of <paramref name="radius"/> pixels.</summary>
    public static int CornerSegmentsFor(float radius) => SegmentsFor(radius, MathF.PI / 2, CornerSegments);

    /// <summary>Segments round a circle of <paramref name="radius"/> pixels (at least eight).</summary>
    public static int CircleSegmentsFor(float radius) => Math.Max(8, SegmentsFor(radius, 2 * MathF.PI, CircleSegments));

    private UiVertex[] _vertices = new UiVertex[4096];
    private readonly List<UiRun> _runs = new();
    private uint _vao, _vbo;
    private int _capacity, _uploaded;

    public int VertexCount { get; private set; }
    public IReadOnlyList<UiRun> Runs => _runs;
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The texture that shapes without a picture sample without the batch's own shader.</summary>
    public uint White { get; set; }

    /// <summary>Where the corners of a shape without a picture point in the texture: nowhere.</summary>
    public static readonly Vector2 NoTexture = new(-1, -1);

    /// <summary>The run texture of shapes without a picture drawn by the batch's own flat shader: none.</summary>
    public const uint Flat = 0;

    /// <summary>Whether shapes without a picture go in runs of <see cref="Flat"/> (the batch's own shaders are loaded) rather than of <see cref="White"/>.</summary>
    public bool FlatRuns { get; set; }

    public void Clear()
    {
        VertexCount = 0;
        _runs.Clear();
    }

    // ---- building -----------------------------------------------------------------------------

    private void Begin(uint texture, int vertices)
    {
        if (_vertices.Length < VertexCount + vertices) Array.Resize(ref _vertices, Math.Max(VertexCount + vertices, 2 * _vertices.Length));
        if (_runs.Count > 0 && _runs[^1].Texture == texture) return;
        _runs.Add(new UiRun(texture, VertexCount));
    }

    /// <summary>Room for a shape without a picture, in a run of <see cref="Flat"/> or of <see cref="White"/>.</summary>
    private void BeginFlat(int vertices) => Begin(FlatRuns ? Flat : White, vertices);

    private void Put(Vector2 p, Vector2 uv, Color c) => _vertices[VertexCount++] = new UiVertex(p, uv, c);

    /// <summary>Where run <paramref name="i"/> ends.</summary>
    public int RunEnd(int i) => i + 1 < _runs.Count ? _runs[i + 1].FirstVertex : VertexCount;

    public void Triangle(uint texture, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color)
    {
        Begin(texture, 3);
        Put(a, ua, color);
        Put(b, ub, color);
        Put(c, uc, color);
    }

    /// <summary>An upright rectangle showing the part <paramref name="uvMin"/>..<paramref name="uvMax"/> of a texture.</summary>
    public void Quad(uint texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y || color.A == 0) return;
        Begin(texture, 6);
        PutQuad(min, max, uvMin, uvMax, color);
    }

    private void PutQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Vector2 b = new(max.X, min.Y), d = new(min.X, max.Y);
        Vector2 ub = new(uvMax.X, uvMin.Y), ud = new(uvMin.X, uvMax.Y);
        Put(min, uvMin, color); Put(d, ud, color); Put(max, uvMax, color);
        Put(min, uvMin, color); Put(max, uvMax, color); Put(b, ub, color);
    }

    public void Rect(Vector2 min, Vector2 max, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y || color.A == 0) return;
        BeginFlat(6);
        PutQuad(min, max, NoTexture, NoTexture, color);
    }

    /// <summary>A rectangle with its corners rounded by <paramref name="radius"/> (at most half its shorter side).</summary>
    public void RoundedRect(Vector2 min, Vector2 max, float radius, Color color)
    {
        var size = max - min;
        radius = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2);
        if (radius < 0.5f)
        {
            Rect(min, max, color);
            return;
        }
        if (size.X <= 0 || size.Y <= 0 || color.A == 0) return;
        // Three upright bands and a small fan in each corner: a software rasterizer pays for
        // every triangle in every tile it touches, so no long thin triangles across the panel.
        Rect(new Vector2(min.X + radius, min.Y), new Vector2(max.X - radius, max.Y), color);
        Rect(new Vector2(min.X, min.Y + radius), new Vector2(min.X + radius, max.Y - radius), color);
        Rect(new Vector2(max.X - radius, min.Y + radius), new Vector2(max.X, max.Y - radius), color);
        int segments = CornerSegmentsFor(radius);
        BeginFlat(12 * segments);
        for (int corner = 0; corner < 4; corner++)
        {
            int first = corner * (segments + 1);
            var centre = CornerCentre(min, max, radius, corner);
            var prev = Outline(min, max, radius, first, segments);
            for (int k = 1; k <= segments; k++)
            {
                var next = Outline(min, max, radius, first + k, segments);
                Put(centre, NoTexture, color);
                Put(prev, NoTexture, color);
                Put(next, NoTexture, color);
                prev = next;
            }
        }
    }

    /// <summary>A band <paramref name="thickness"/> wide round the outside of a rounded rectangle.</summary>
    public void RoundedBorder(Vector2 min, Vector2 max, float radius, float thickness, Color color)
    {
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0 || thickness <= 0 || color.A == 0) return;
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(size.X, size.Y) / 2));
        var grow = new Vector2(thickness);
        // The outer edge is the longer: it sets the segments of both.
        int segments = CornerSegmentsFor(radius + thickness);
        int points = 4 * (segments + 1);
        BeginFlat(6 * points);
        Vector2 inner0 = Outline(min, max, radius, 0, segments), outer0 = Outline(min - grow, max + grow, radius + thickness, 0, segments);
        Vector2 inner = inner0, outer = outer0;
        for (int i = 1; i <= points; i++)
        {
            var nextInner = i == points ? inner0 : Outline(min, max, radius, i, segments);
            var nextOuter = i == points ? outer0 : Outline(min - grow, max + grow, radius + thickness, i, segments);
            Put(inner, NoTexture, color); Put(outer, NoTexture, color); Put(nextOuter, NoTexture, color);
            Put(inner, NoTexture, color); Put(nextOuter, NoTexture, color); Put(nextInner, NoTexture, color);
            inner = nextInner;
            outer = nextOuter;
        }
    }

    /// <summary>
    /// Point <paramref name="i"/> of a rounded rectangle's outline with <paramref name="segments"/>
    /// segments a corner, clockwise on the screen from the start of the top-right corner's arc.
    /// </summary>
    public static Vector2 Outline(Vector2 min, Vector2 max, float radius, int i, int segments)
    {
        int corner = i / (segments + 1) % 4, step = i % (segments + 1);
        var centre = CornerCentre(min, max, radius, corner);
        // Each arc turns a quarter from its start.
        float a = (corner + step / (float)segments) * MathF.PI / 2;
        // Angle 0 points up the screen, turning clockwise (towards +x).
        return centre + radius * new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>The centre of a rounded rectangle's corner arc, clockwise from the top right.</summary>
    private static Vector2 CornerCentre(Vector2 min, Vector2 max, float radius, int corner) => corner switch
    {
        0 => new Vector2(max.X - radius, min.Y + radius),
        1 => new Vector2(max.X - radius, max.Y - radius),
        2 => new Vector2(min.X + radius, max.Y - radius),
        _ => new Vector2(min.X + radius, min.Y + radius),
    };

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0 || color.A == 0) return;
        int segments = CircleSegmentsFor(radius);
        BeginFlat(3 * segments);
        var prev = centre + new Vector2(0, -radius);
        for (int i = 1; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var next = centre + radius * new Vector2(MathF.Sin(a), -MathF.Cos(a));
            Put(centre, NoTexture, color);
            Put(prev, NoTexture, color);
            Put(next, NoTexture, color);
            prev = next;
        }
    }

    /// <summary>
    /// A line of text in <paramref name="font"/> with its top left at <paramref name="position"/>,
    /// <paramref name="size"/> pixels high, <paramref name="spacing"/> pixels between letters:
    /// placed as raylib places it, so that its measure of the text holds.
    /// </summary>
    /// <remarks>
    /// With <paramref name="rimmed"/> (the font's letters with their dark rims, and its texture),
    /// each letter is drawn once with its rim.
    /// </remarks>
    public void Text(in Font font, string text, Vector2 position, float size, float spacing, Color color,
        (OutlinedGlyphs Glyphs, Texture2D Texture)? rimmed = null)
    {
        if (color.A == 0 || font.GlyphCount <= 0 || font.BaseSize <= 0) return;
        uint texture = rimmed?.Texture.Id ?? font.Texture.Id;
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        var texSize = rimmed is { } r ? new Vector2(r.Texture.Width, r.Texture.Height) : new Vector2(font.Texture.Width, font.Texture.Height);
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = Raylib.GetGlyphIndex(font, cp);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (cp != ' ' && cp != '\t' && rimmed is { } rim)
            {
                var (cx, cy, cw, ch) = rim.Glyphs.Cells[index];
                float reach = pad + rim.Glyphs.Reach;
                var min = new Vector2(position.X + x + (glyph.OffsetX - reach) * scale, position.Y + (glyph.OffsetY - reach) * scale);
                Quad(texture, min, min + new Vector2(cw, ch) * scale, new Vector2(cx, cy) / texSize, new Vector2(cx + cw, cy + ch) / texSize, color);
            }
            else if (cp != ' ' && cp != '\t')
            {
                var min = new Vector2(position.X + x + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale);
                var max = min + new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad) * scale;
                var uvMin = new Vector2(rec.X - pad, rec.Y - pad) / texSize;
                var uvMax = new Vector2(rec.X + rec.Width + pad, rec.Y + rec.Height + pad) / texSize;
                Quad(texture, min, max, uvMin, uvMax, color);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }

    // ---- drawing ------------------------------------------------------------------------------

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Sends the corners built since <see cref="Clear"/> to the GPU. Needs an open window.</summary>
    public void Upload()
    {
        _uploaded = 0;
        if (VertexCount == 0) return;
        int stride = sizeof(UiVertex);
        if (_capacity < VertexCount)
        {
            Release();
            _capacity = Math.Max(VertexCount, 2 * _capacity);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * stride, true);
            var locs = Rlgl.GetShaderLocsDefault();
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, stride, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, 8);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 16);
            Rlgl.DisableVertexArray();
        }
        fixed (UiVertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo, data, VertexCount * stride, 0);
        _uploaded = VertexCount;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Draws what <see cref="Upload"/> sent, over whatever the frame holds, in a view <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        if (_uploaded == 0 || width <= 0 || height <= 0) return;
        // Anything raylib has batched goes first, under the interface.
        Rlgl.DrawRenderBatchActive();
        bool own = _shader.Id != 0;
        var mvp = Raymath.MatrixOrtho(0, width, height, 0, -1, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        bool? flatOn = null;
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            int end = Math.Min(RunEnd(i), _uploaded);
            if (end <= run.FirstVertex) continue;
            bool flat = own && run.Texture == Flat;
            if (flatOn != flat)
            {
                if (flat) UseShader(_flatShader.Id, _flatShader.Locs, mvp);
                else if (own) UseShader(_shader.Id, _shader.Locs, mvp);
                else UseShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault(), mvp);
                flatOn = flat;
            }
            if (!flat) Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArray(run.FirstVertex, end - run.FirstVertex);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private static void UseShader(uint id, int* locs, Matrix4x4 mvp)
    {
        Rlgl.EnableShader(id);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        if (locs[(int)ShaderLocationIndex.MapDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>The batch's own shaders: one for shapes with a picture, one for those without.</summary>
    private Shader _shader, _flatShader;

    /// <summary>
    /// Loads the batch's own shaders, the one for shapes without a picture giving them their
    /// colour as it is. Needs an open window; without them the batch draws with raylib's default
    /// shader.
    /// </summary>
    public void LoadShader()
    {
        const string vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            flat out vec4 fragColor;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                fragColor = vertexColor;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        // Each shape has one colour; a software driver then has nothing to blend across it.
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            flat in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main()
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
            """;
        const string flatVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec4 vertexColor;
            uniform mat4 mvp;
            flat out vec4 fragColor;
            void main()
            {
                fragColor = vertexColor;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        const string flatFragment = """
            #version 330
            flat in vec4 fragColor;
            out vec4 finalColor;
            void main()
            {
                finalColor = fragColor;
            }
            """;
        if (_shader.Id != 0) return;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when one does not build.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return;
        var flat = Raylib.LoadShaderFromMemory(flatVertex, flatFragment);
        if (flat.Id == 0 || flat.Id == Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(shader);
            return;
        }
        _shader = shader;
        _flatShader = flat;
        FlatRuns = true;
    }

    private void Release()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _capacity = 0;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        if (_flatShader.Id != 0) Raylib.UnloadShader(_flatShader);
        _shader = _flatShader = default;
        FlatRuns = false;
    }
}
