namespace Bottlebrush.Engine.Window;

/// <summary>
/// The GLSL 330 programs of the renderer. Kept free of any engine type so that the bare
/// benchmark program compiles this same file and draws with the very same shaders.
/// </summary>
public static class Shaders
{
    public const int MaxPointLights = 8;
    /// <summary>Texture unit the shadow map is bound to; the material's own texture uses unit 0.</summary>
    public const int ShadowSlot = 10;

    /// <summary>What a quality level (0–5) buys: shadow-map size (0 = none), filtered shadow taps, point lights.</summary>
    public static (int ShadowSize, int Taps, int PointLights) QualityBudget(int level) => level switch
    {
        <= 0 => (0, 1, 2),
        1 => (512, 1, 3),
        2 => (1024, 1, 4),
        3 => (1024, 9, 6),
        4 => (2048, 9, 8),
        _ => (2048, 9, 8),
    };

    /// <summary>
    /// Drawn instanced (see <see cref="InstancedMeshes"/>): every matrix and the colour come per
    /// instance; values that are one per mesh are passed flat, so they reach the fragments unchanged.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceModel;
        layout(location = 7) in mat4 instanceMvp;
        layout(location = 11) in vec4 instanceNormal0;
        layout(location = 12) in vec4 instanceNormal1;
        layout(location = 13) in vec4 instanceNormal2;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        flat out vec4 fragColor;
        void main()
        {
            // The model's bottom row is free in an affine transform: it carries the tiling.
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * vec2(instanceModel[0].w, instanceModel[1].w);
            mat4 matNormal = mat4(instanceNormal0, instanceNormal1, instanceNormal2, vec4(0.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Looking the shadow up a little off the surface keeps lit faces free of acne.
            fragLightSpace = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            fragColor = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float lit;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform int shadowTaps;
        out vec4 finalColor;

        float sunShadow(vec3 n, vec3 l)
        {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004;
            float lightSum = 0.0;
            if (shadowTaps <= 1)
            {
                lightSum = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
                return lightSum;
            }
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lightSum += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lightSum / 9.0;
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            if (albedo.a < 0.01) discard;
            if (lit < 0.5) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            // Sky light from above, a warmer bounce from the floor.
            float up = n.y * 0.5 + 0.5;
            vec3 light = ambient * mix(vec3(1.0, 0.9, 0.8) * 0.8, vec3(1.0, 1.0, 1.05) * 1.1, up);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 specular = vec3(0.0);
            if (ndl > 0.0)
            {
                float s = sunShadow(n, l);
                light += sunColor * ndl * s;
                vec3 h = normalize(l + v);
                specular += sunColor * pow(max(dot(n, h), 0.0), 40.0) * 0.12 * s;
            }
            for (int i = 0; i < 8; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                fall *= fall;
                vec3 pl = d / max(dist, 1e-4);
                float pn = max(dot(n, pl), 0.0);
                light += pointColor[i] * pn * fall;
                vec3 h = normalize(pl + v);
                specular += pointColor[i] * pow(max(dot(n, h), 0.0), 40.0) * 0.1 * fall;
            }
            vec3 c = albedo.rgb * light + specular;
            // Gentle roll-off instead of a hard clip, and a touch of warmth.
            c = c / (1.0 + 0.18 * c);
            c *= vec3(1.05, 1.0, 0.93) * 1.12;
            finalColor = vec4(c, albedo.a);
        }
        """;

    /// <summary>The shadow pass writes depth only; this keeps the fragment work to nothing.</summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 7) in mat4 instanceMvp;
        void main() { gl_Position = instanceMvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Plain widget boxes: their colour alone, as raylib's 2D batch gives it, one colour for all
    /// the corners of a shape, so it is passed flat. Raylib's own shader would interpolate it and
    /// multiply it by its one white texel: the same pixels at nearly twice the cost on a software renderer.
    /// </summary>
    public const string PlainVertex = """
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

    public const string PlainFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
