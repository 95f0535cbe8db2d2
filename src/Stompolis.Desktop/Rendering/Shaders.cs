namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The lit, fogged, flat-shaded look: one directional light plus ambient (GLSL 330). Each face
/// is lit once, at the corner that carries its normal (the last of each triangle), and the
/// colour is not blended across the face, so a vertex hands on one flat colour: on a software
/// renderer every value handed from corners to pixels costs setup work on one thread for every
/// triangle. The fog goes by each pixel's distance from the eye: its depth comes from the depth
/// the rasterizer works out anyway, and its sideways offset from the eye, which changes evenly
/// across a face in the eye's space, is handed on from the corners (a software renderer pays
/// far more per pixel to work it out from the pixel's place on the screen).
/// </summary>
public static class Shaders
{
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec2 side;
        flat out vec4 fragLit;
        out vec2 eyeOffset;
        void shade(vec3 normal)
        {
            vec4 base = vertexColor * colDiffuse;
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            fragLit = vec4(mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit), base.a);
        }
        // The corner's offset from the eye across the view, in metres: clip x and y scaled back
        // by the view's half-width and half-height (per metre of depth in a perspective view,
        // whose clip w is that depth).
        void handOn(vec4 clip)
        {
            gl_Position = clip;
            eyeOffset = clip.xy * side;
        }
        """;

    /// <summary>
    /// Merged meshes lit as they stand (the rigid models, the light turned into their own
    /// space), their normals of unit length. A corner of an unlit shape carries no normal and
    /// keeps its colour. The chunks are lit the same way when they are baked (<see cref="SunLight.Lit"/>).
    /// </summary>
    private const string VertexWorldCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        flat out vec4 fragLit;
        vec3 lightOfFace()
        {
            float lit = dot(vertexNormal, vertexNormal);
            float diffuse = max(dot(vertexNormal, -lightDir), 0.0);
            return mix(vec3(1.0), ambient + lightColor * diffuse, lit);
        }
        void shadeWorld()
        {
            fragLit = vec4(vertexColor.rgb * lightOfFace(), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sides of shapes with bands: a corner's place in its bands comes in as its texture
    /// coordinates (periods above the first band's foot, and how many bands), the bands' colour
    /// (baked lit as the face is) and the share of a period each takes as its tangent.
    /// </summary>
    private const string VertexBandsCommon = VertexBakedCommon + """

        in vec2 vertexTexCoord;
        in vec4 vertexTangent;
        flat out vec4 bandLit;
        void shadeBands()
        {
            place();
            bandLit = vertexTangent;
        }
        """;

    /// <summary>Sides with bands, handing on their offset across the view for the fog and their place in the bands, in one value.</summary>
    public const string VertexBands = VertexBandsCommon + """

        uniform vec2 side;
        out vec4 eyeBand;
        void main()
        {
            shadeBands();
            eyeBand = vec4(gl_Position.xy * side, vertexTexCoord);
        }
        """;

    /// <summary>The same wholly nearer than where the fog starts: only the place in the bands handed on.</summary>
    public const string VertexBandsClear = VertexBandsCommon + """

        out vec2 band;
        void main()
        {
            shadeBands();
            band = vertexTexCoord;
        }
        """;

    /// <summary>The rigid models, handing on their offset across the view for the fog.</summary>
    public const string VertexWorld = VertexWorldCommon + """

        uniform vec2 side;
        out vec2 eyeOffset;
        void main()
        {
            shadeWorld();
            eyeOffset = gl_Position.xy * side;
        }
        """;

    /// <summary>The same for what lies wholly nearer than where the fog starts: nothing handed on but the colour.</summary>
    public const string VertexWorldClear = VertexWorldCommon + """

        void main()
        {
            shadeWorld();
        }
        """;

    /// <summary>
    /// The static chunks, baked in world space with each corner's colour as the sun lights it
    /// (it comes in the mesh's normal buffer): nothing is left to work out but the corner's
    /// place, and its offset across the view for the fog.
    /// </summary>
    private const string VertexBakedCommon = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 2) in vec3 litColor;
        uniform mat4 mvp;
        flat out vec4 fragLit;
        void place()
        {
            fragLit = vec4(litColor, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexBaked = VertexBakedCommon + """

        uniform vec2 side;
        out vec2 eyeOffset;
        void main()
        {
            place();
            eyeOffset = gl_Position.xy * side;
        }
        """;

    /// <summary>The same for chunks wholly nearer than where the fog starts.</summary>
    public const string VertexBakedClear = VertexBakedCommon + """

        void main()
        {
            place();
        }
        """;

    /// <summary>
    /// The same for chunks whose triangles are small beside their distance from the eye: the fog
    /// is worked out at the corners and handed on unclamped, so that between corners it follows
    /// the distance as closely as <see cref="CornerFog.Error"/> allows, and each pixel only
    /// clamps it and mixes it in.
    /// </summary>
    public const string VertexBakedCornerFog = VertexBakedCommon + """

        uniform vec3 eye;
        uniform vec2 fogRange;
        out float fogAmount;
        void main()
        {
            place();
            fogAmount = (distance(vertexPosition, eye) - fogRange.x) * fogRange.y;
        }
        """;

    public const string Vertex = VertexCommon + """

        uniform mat4 matNormal;
        void main()
        {
            shade(mat3(matNormal) * vertexNormal);
            handOn(mvp * vec4(vertexPosition, 1.0));
        }
        """;

    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The cofactors of the copy's matrix turn normals as its inverse transpose would.
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            shade(cofactors * vertexNormal * sign(dot(m[0], cofactors[0])));
            handOn(mvp * world);
        }
        """;

    /// <summary>
    /// The pixel's distance from the eye, from its depth and its offset across the view: with z
    /// its depth in clip space, <c>depthFromZ</c> (a, b, c, d) gives its distance along the view
    /// as a + b / (z - c) + d z (a perspective view has only the middle term, an orthographic one
    /// the outer ones).
    /// </summary>
    public const string Fragment = """
        #version 330
        flat in vec4 fragLit;
        in vec2 eyeOffset;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 depthFromZ;
        out vec4 finalColor;
        void main()
        {
            float z = gl_FragCoord.z * 2.0 - 1.0;
            float depth = depthFromZ.x + depthFromZ.y / (z - depthFromZ.z) + depthFromZ.w * z;
            float fog = clamp((length(vec3(eyeOffset, depth)) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(fragLit.rgb, fogColor, fog), fragLit.a);
        }
        """;

    /// <summary>
    /// The colour of a pixel of a side with bands: the band's when its place lies in one (at or
    /// above the first band's foot, below the top of the last, in the lower share of its period).
    /// </summary>
    private const string BandColour = """
        vec3 bandColour(vec2 band)
        {
            float period = floor(band.x);
            bool inBand = band.x >= 0.0 && period < band.y && band.x - period < bandLit.a;
            return inBand ? bandLit.rgb : fragLit.rgb;
        }
        """;

    /// <summary>Sides with bands, fogged as <see cref="Fragment"/>.</summary>
    public const string FragmentBands = """
        #version 330
        flat in vec4 fragLit;
        flat in vec4 bandLit;
        in vec4 eyeBand;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 depthFromZ;
        out vec4 finalColor;
        """ + BandColour + """
        void main()
        {
            float z = gl_FragCoord.z * 2.0 - 1.0;
            float depth = depthFromZ.x + depthFromZ.y / (z - depthFromZ.z) + depthFromZ.w * z;
            float fog = clamp((length(vec3(eyeBand.xy, depth)) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(bandColour(eyeBand.zw), fogColor, fog), fragLit.a);
        }
        """;

    /// <summary>Sides with bands wholly nearer than where the fog starts.</summary>
    public const string FragmentBandsClear = """
        #version 330
        flat in vec4 fragLit;
        flat in vec4 bandLit;
        in vec2 band;
        out vec4 finalColor;
        """ + BandColour + """
        void main()
        {
            finalColor = vec4(bandColour(band), fragLit.a);
        }
        """;

    /// <summary>For chunks drawn through <see cref="VertexBakedCornerFog"/>.</summary>
    public const string FragmentCornerFog = """
        #version 330
        flat in vec4 fragLit;
        in float fogAmount;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragLit.rgb, fogColor, clamp(fogAmount, 0.0, 1.0)), fragLit.a);
        }
        """;

    /// <summary>For what lies wholly nearer than where the fog starts.</summary>
    public const string FragmentClear = """
        #version 330
        flat in vec4 fragLit;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragLit;
        }
        """;
}
