namespace Stuntline.Desktop;

/// <summary>
/// The world's one lit shader: a directional light with a little wrap, ambient, per-renderer colour and
/// distance fog. Light is worked out per vertex and fog per pixel: the meshes are low-poly and mostly
/// flat-shaded, so per-vertex light looks the same, while a software GL (which draws on the CPU) spends
/// most of a frame in the pixel shader and runs this one in well under half the time. Fog stays per
/// pixel because terrain triangles are long and distance is not linear across them.
/// </summary>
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
        uniform vec4 instanceColor;
        uniform float emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec3 fragFromEye;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * instanceColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Wrapped Lambert: faces just past the terminator keep a little light, so shapes read side-on.
            const float wrap = 0.25;
            float diffuse = max((dot(n, -lightDir) + wrap) / (1.0 + wrap), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            fragColor = vec4(mix(lit, base.rgb, clamp(emissive, 0.0, 1.0)), clamp(base.a, 0.0, 1.0));
            fragFromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragFromEye;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogEnabled;
        out vec4 finalColor;
        void main()
        {
            vec3 color = fragColor.rgb;
            if (fogEnabled != 0)
            {
                float d = length(fragFromEye);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, fragColor.a);
        }
        """;
}
