namespace Stuntline.Desktop;

/// <summary>The world's one lit shader: a directional light with a little wrap, ambient, per-renderer colour and distance fog.</summary>
internal static class RendererShaders
{
    // Attribute and matrix names are raylib's defaults, so DrawMesh feeds them by itself.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 instanceColor;
        uniform float emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogEnabled;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * instanceColor;
            vec3 n = normalize(fragNormal);
            // Wrapped Lambert: faces just past the terminator keep a little light, so shapes read side-on.
            const float wrap = 0.25;
            float diffuse = max((dot(n, -lightDir) + wrap) / (1.0 + wrap), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, clamp(emissive, 0.0, 1.0));
            if (fogEnabled != 0)
            {
                float d = length(fragPosition - viewPos);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, clamp(base.a, 0.0, 1.0));
        }
        """;
}
