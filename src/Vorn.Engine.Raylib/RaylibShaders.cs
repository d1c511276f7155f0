/*
 * Holds the GLSL 3.30 vertex and fragment stages of one program. The vertex stage hands on
 * position in both world and model space: world space serves the lighting, model space the
 * dissolve noise. The stages are linked by name, so an out in LIT_VS and its in in LIT_FS must be
 * renamed together.
 */
namespace Vorn.Engine;

// the shaders of the 3D world: a lit one (directional light plus ambient, with the dissolve cut)
// that also draws unlit surfaces, and the default raylib shader for blended geometry
internal static class RaylibShaders
{
    /// <summary>
    /// The normal is extended with w = 0, so matNormal turns it without moving it, while positions
    /// use w = 1 to take the translation.
    /// </summary>
    public const string LIT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The noise n stays below 1, as its weights 0.7 and 0.3 add up to 1. With dissolve 0.5, n
    /// under 0.51 is discarded, 0.51 to 0.55 glows orange unlit, and the rest is shaded; at 1 the
    /// 1.02 factor discards everything. The normal is normalised again because interpolation
    /// shortens it. lightDir points the way the light travels, hence the minus, and needs unit
    /// length since it is not normalised here. lit blends from plain colour at 0 to full shading at
    /// 1.
    /// </summary>
    public const string LIT_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec3 fragLocal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float dissolve;
        uniform float lit;
        uniform vec2 uvScale;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        // value noise over the model's own space, so the pattern stays on a moving model
        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvScale) * colDiffuse * fragColor;
            if (dissolve > 0.0)
            {
                float n = noise(fragLocal * 7.0) * 0.7 + noise(fragLocal * 19.0) * 0.3;
                if (n < dissolve * 1.02)
                    discard;
                if (n < dissolve + 0.05)
                {
                    finalColor = vec4(1.0, 0.6, 0.15, 1.0);
                    return;
                }
            }
            vec3 n = normalize(fragNormal);
            // both faces are lit as the one turned to the viewer
            if (dot(n, viewPos - fragWorld) < 0.0)
                n = -n;
            float d = max(dot(n, -lightDir), 0.0);
            vec3 shaded = base.rgb * (ambient + lightColor * d);
            finalColor = vec4(mix(base.rgb, shaded, lit), base.a);
        }
        """;
}
