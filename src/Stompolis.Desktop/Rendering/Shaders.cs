namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The lit, fogged, flat-shaded look: one directional light plus ambient (GLSL 330). Each face
/// is lit once, at the corner that carries its normal (the last of each triangle), and the
/// colour is not blended across the face, so a vertex hands on one flat colour and nothing else:
/// on a software renderer every value handed from corners to pixels costs setup work on one
/// thread for every triangle. The fog is worked out per pixel from its depth instead (the
/// distance from the eye, as the pixel threads share that work), and mixed in.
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
        flat out vec4 fragLit;
        void shade(vec3 normal)
        {
            vec4 base = vertexColor * colDiffuse;
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            fragLit = vec4(mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit), base.a);
        }
        """;

    /// <summary>
    /// Geometry already in world space (the baked chunks), its normals of unit length. A corner
    /// of an unlit shape carries no normal and keeps its colour.
    /// </summary>
    public const string VertexWorld = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        flat out vec4 fragLit;
        void main()
        {
            float lit = dot(vertexNormal, vertexNormal);
            float diffuse = max(dot(vertexNormal, -lightDir), 0.0);
            fragLit = vec4(vertexColor.rgb * mix(vec3(1.0), ambient + lightColor * diffuse, lit), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Vertex = VertexCommon + """

        uniform mat4 matNormal;
        void main()
        {
            shade(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The pixel's distance from the eye, from its window position and depth: with z its depth in
    /// clip space, <c>depthFromZ</c> (a, b, c, d) gives its distance along the view as
    /// a + b / (z - c) + d z (a perspective view has only the middle term, an orthographic one the
    /// outer ones); <c>side</c> turns its place on the screen into its sideways offset, per metre
    /// of depth when <c>sidePerDepth</c> is 1 (perspective), in metres when 0 (orthographic).
    /// </summary>
    public const string Fragment = """
        #version 330
        flat in vec4 fragLit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 pixelToNdc;
        uniform vec4 depthFromZ;
        uniform vec2 side;
        uniform float sidePerDepth;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy * pixelToNdc - 1.0;
            float z = gl_FragCoord.z * 2.0 - 1.0;
            float depth = depthFromZ.x + depthFromZ.y / (z - depthFromZ.z) + depthFromZ.w * z;
            vec2 offset = ndc * side * mix(1.0, depth, sidePerDepth);
            float fog = clamp((length(vec3(offset, depth)) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(fragLit.rgb, fogColor, fog), fragLit.a);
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
