namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The lit, fogged, flat-shaded look: one directional light plus ambient (GLSL 330). Each face
/// is lit once, at the corner that carries its normal (the last of each triangle), and the
/// colour is not blended across the face; fog is worked out per vertex. The fragment shader only
/// mixes the two, which keeps a software renderer fast.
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
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float unlit;
        flat out vec4 fragLit;
        out float fragFog;
        void shade(vec3 world, vec3 normal)
        {
            vec4 base = vertexColor * colDiffuse;
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            fragLit = vec4(mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit), base.a);
            fragFog = clamp((distance(world, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>Geometry already in world space (the baked chunks).</summary>
    public const string VertexWorld = VertexCommon + """

        void main()
        {
            shade(vertexPosition, vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            shade((matModel * vec4(vertexPosition, 1.0)).xyz, mat3(matNormal) * vertexNormal);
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
            shade(world.xyz, cofactors * vertexNormal * sign(dot(m[0], cofactors[0])));
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        flat in vec4 fragLit;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragLit.rgb, fogColor, fragFog), fragLit.a);
        }
        """;
}
