namespace CorridorDash.Host.Drawing;

/// <summary>The lit surface shader (one sun, ambient, fog, shadow map) and the depth-only caster shader.</summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform int unlit;
        out vec4 finalColor;

        float shadowAt(vec2 uv, float depth)
        {
            return texture(shadowMap, uv).r < depth ? 0.0 : 1.0;
        }

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, sunDir), 0.0);
                float lit = 1.0;
                if (shadowMode > 0 && ndl > 0.0)
                {
                    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
                    if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                    {
                        float bias = max(0.004 * (1.0 - ndl), 0.0012);
                        float d = p.z - bias;
                        if (shadowMode == 1) lit = shadowAt(p.xy, d);
                        else
                        {
                            lit = 0.25 * (shadowAt(p.xy + vec2(-0.5, -0.5) * shadowTexel, d) + shadowAt(p.xy + vec2(0.5, -0.5) * shadowTexel, d)
                                        + shadowAt(p.xy + vec2(-0.5, 0.5) * shadowTexel, d) + shadowAt(p.xy + vec2(0.5, 0.5) * shadowTexel, d));
                        }
                    }
                }
                color = base.rgb * (ambient + sunColor * ndl * lit);
            }
            if (fogParams.z > 0.5)
            {
                float dist = length(fragWorld - viewPos);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
