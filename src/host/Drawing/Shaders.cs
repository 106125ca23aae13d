namespace CorridorDash.Host.Drawing;

/// <summary>The lit surface shader (one sun, ambient, a fill light for figures, fog, two shadow maps) and the depth-only caster shader.</summary>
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
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2DShadow shadowMap;
        uniform int shadowMode;
        uniform vec4 shadowTexel;     // atlas texel (x, y), far and near map texel in metres (z, w)
        uniform vec3 shadowNear;      // near map on (x), its reach in metres (y)
        uniform mat4 lightVP;         // far map
        uniform mat4 lightVPNear;
        uniform float fill;
        uniform int unlit;
        out vec4 finalColor;

        // Lit fraction at p in one map (x range [x0, x0 + w] of the atlas): four bilinear depth
        // comparisons half a texel around p (each compares and blends the four nearest texels).
        // Two opposite ones settle most fragments: in full light or deep in a shadow they agree;
        // only along a shadow's edge are the other two taken.
        float lookup(vec3 p, float x0, float w)
        {
            vec2 uv = vec2(x0 + p.x * w, p.y);
            vec2 o = shadowTexel.xy * 0.5;
            float a = texture(shadowMap, vec3(uv - o, p.z));
            float b = texture(shadowMap, vec3(uv + o, p.z));
            if (a + b <= 0.0 || a + b >= 2.0) return a * 0.5 + b * 0.5;
            o.y = -o.y;
            return (a + b + texture(shadowMap, vec3(uv - o, p.z)) + texture(shadowMap, vec3(uv + o, p.z))) * 0.25;
        }

        vec3 inMap(mat4 vp, vec3 world)
        {
            vec4 l = vp * vec4(world, 1.0);
            return l.xyz / l.w * 0.5 + 0.5;
        }

        bool inside(vec3 p, float margin) { return p.x > margin && p.x < 1.0 - margin && p.y > margin && p.y < 1.0 - margin && p.z < 1.0; }

        float farShadow(vec3 n, float slope, bool twoMaps)
        {
            vec3 pf = inMap(lightVP, fragWorld + n * (shadowTexel.z * 1.2 * slope));
            pf.z -= 0.00012;
            return inside(pf, 0.0) ? lookup(pf, twoMaps ? 0.5 : 0.0, twoMaps ? 0.5 : 1.0) : 1.0;
        }

        float sunShadow(vec3 n, float ndl, float dist)
        {
            // Pushed out along the normal, more where the sun grazes the surface: no self-shadowing.
            float slope = 1.0 + 2.0 * (1.0 - ndl);
            bool twoMaps = shadowNear.x > 0.5;
            if (twoMaps && dist < shadowNear.y)
            {
                vec3 pn = inMap(lightVPNear, fragWorld + n * (shadowTexel.w * 1.5 * slope));
                pn.z -= 0.00006;
                if (inside(pn, 0.02))
                {
                    float near = lookup(pn, 0.0, 0.5);
                    // Blend into the far map over the last fifth of the reach.
                    float k = clamp((shadowNear.y - dist) / (0.2 * shadowNear.y), 0.0, 1.0);
                    return k >= 1.0 ? near : mix(farShadow(n, slope, twoMaps), near, k);
                }
            }
            return farShadow(n, slope, twoMaps);
        }

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, sunDir), 0.0);
                float dist = length(fragWorld - viewPos);
                float lit = 1.0;
                if (shadowMode > 0 && ndl > 0.0) lit = sunShadow(n, ndl, dist);
                // Moving figures get a soft warm light from the viewer's side where the sun does not reach.
                vec3 toEye = (viewPos - fragWorld) / max(dist, 0.001);
                float front = max(dot(n, toEye), 0.0);
                vec3 fillLight = fill * vec3(0.30, 0.28, 0.26) * front * (1.0 - ndl * lit);
                color = base.rgb * (ambient + fillLight + sunColor * ndl * lit);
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
