namespace Stuntline.Desktop;

/// <summary>
/// The world's lit shaders: a directional light with a little wrap, ambient, per-renderer colour and
/// distance fog. Light is worked out per vertex: the meshes are low-poly and mostly flat-shaded, so
/// per-vertex light looks the same, while a software GL (which draws on the CPU) spends most of a frame
/// in the pixel shader. Fog comes in two forms that share the rest:
/// <list type="bullet">
/// <item><see cref="PixelFogVertex"/> with <see cref="PixelFogFragment"/> works fog out per pixel, because
/// terrain and tall pieces have long triangles and distance is not linear across them.</item>
/// <item><see cref="VertexFogVertex"/> with <see cref="PlainFragment"/> works it out per vertex: the same
/// picture for whatever lies wholly nearer than where fog starts (the fog is nought at every pixel either
/// way), or with fog off, and on a software GL about a quarter less of a frame's CPU. Lower qualities use
/// it for everything.</item>
/// </list>
/// Fog is <c>clamp(distance * fogLinear.x + fogLinear.y, 0, 1)</c>; (0, 0) turns it off.
/// </summary>
internal static class RendererShaders
{
    // Attribute and matrix names are raylib's defaults, so DrawMesh feeds them by itself.
    private const string Inputs = """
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
        uniform vec3 fogColor;
        uniform vec2 fogLinear;
        out vec4 fragColor;
        vec3 Lit(vec4 base)
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Wrapped Lambert: faces just past the terminator keep a little light, so shapes read side-on.
            const float wrap = 0.25;
            float diffuse = max((dot(n, -lightDir) + wrap) / (1.0 + wrap), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            return mix(lit, base.rgb, clamp(emissive, 0.0, 1.0));
        }

        """;

    public const string PixelFogVertex = Inputs + """
        out vec3 fragFromEye;
        void main()
        {
            vec4 base = vertexColor * instanceColor;
            fragColor = vec4(Lit(base), clamp(base.a, 0.0, 1.0));
            fragFromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PixelFogFragment = """
        #version 330
        in vec3 fragFromEye;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec2 fogLinear;
        out vec4 finalColor;
        void main()
        {
            float f = clamp(length(fragFromEye) * fogLinear.x + fogLinear.y, 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, f), fragColor.a);
        }
        """;

    public const string VertexFogVertex = Inputs + """
        void main()
        {
            vec4 base = vertexColor * instanceColor;
            float d = length(vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos);
            float f = clamp(d * fogLinear.x + fogLinear.y, 0.0, 1.0);
            fragColor = vec4(mix(Lit(base), fogColor, f), clamp(base.a, 0.0, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
