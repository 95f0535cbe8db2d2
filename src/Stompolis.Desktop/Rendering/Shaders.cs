namespace Stompolis.Desktop.Rendering;

/// <summary>The lit, fogged, flat-shaded look: one directional light plus ambient (GLSL 330).</summary>
public static class Shaders
{
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string Vertex = VertexCommon + """

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            lit = mix(lit, base.rgb, unlit);
            float dist = length(fragWorldPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
