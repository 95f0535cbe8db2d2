namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The lit, fogged, flat-shaded look: one directional light plus ambient (GLSL 330). Fog is
/// worked out per vertex; each face's normal comes from the face itself in the fragment shader.
/// </summary>
public static class Shaders
{
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragWorldPos;
        out vec4 fragColor;
        out float fragFog;
        float fogAt(vec3 world)
        {
            return clamp((distance(world, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>Geometry already in world space (the baked chunks).</summary>
    public const string VertexWorld = VertexCommon + """

        void main()
        {
            fragWorldPos = vertexPosition;
            fragColor = vertexColor;
            fragFog = fogAt(vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragColor = vertexColor;
            fragFog = fogAt(world.xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragColor = vertexColor;
            fragFog = fogAt(world.xyz);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec4 fragColor;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            // Each face is flat: its normal comes from how the position changes across it, turned
            // towards the viewer (only faces that look at the camera are drawn).
            vec3 n = normalize(cross(dFdx(fragWorldPos), dFdy(fragWorldPos)));
            if (dot(n, viewPos - fragWorldPos) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit);
            finalColor = vec4(mix(lit, fogColor, fragFog), base.a);
        }
        """;
}
