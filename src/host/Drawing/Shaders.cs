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
        #if SHADOW_MAPS > 0
        uniform vec3 sunDir;
        uniform vec4 shadowTexel;     // atlas texel (x, y), far and near map texel in metres (z, w)
        uniform mat4 lightVP;         // far map
        out vec3 fragFar;
        #if SHADOW_MAPS > 1
        uniform mat4 lightVPNear;
        out vec3 fragNear;
        #endif

        // Where a point falls in a map (orthographic: no division), in texture units and depth 0..1.
        vec3 inMap(mat4 vp, vec3 world)
        {
            vec4 l = vp * vec4(world, 1.0);
            return l.xyz * 0.5 + 0.5;
        }
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragNormal = n;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #if SHADOW_MAPS > 0
            // Both maps look straight along the sun, so a point's place in them is an affine function
            // of the world position: worked out per vertex, it interpolates exactly across a face.
            // The point is pushed out along the normal, more where the sun grazes the surface, so
            // surfaces do not shadow themselves.
            float slope = 1.0 + 2.0 * (1.0 - max(dot(n, sunDir), 0.0));
            fragFar = inMap(lightVP, world.xyz + n * (shadowTexel.z * 1.2 * slope));
            fragFar.z -= 0.00012;
        #if SHADOW_MAPS > 1
            fragNear = inMap(lightVPNear, world.xyz + n * (shadowTexel.w * 1.5 * slope));
            fragNear.z -= 0.00006;
        #endif
        #endif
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
        uniform float fill;
        uniform int unlit;
        out vec4 finalColor;
        #if SHADOW_MAPS > 0
        uniform sampler2DShadow shadowMap;
        uniform vec4 shadowTexel;     // atlas texel (x, y), far and near map texel in metres (z, w)
        uniform vec3 shadowNear;      // the near map's reach in metres (y)
        in vec3 fragFar;
        #if SHADOW_MAPS > 1
        in vec3 fragNear;
        #endif

        // Lit fraction at p in one map (x range [x0, x0 + w] of the atlas): four bilinear depth
        // comparisons half a texel around p (each compares and blends the four nearest texels).
        // The software renderer runs every branch of a shader for every fragment, so the map is
        // chosen first and there is only this one place that reads it.
        float lookup(vec3 p, float x0, float w)
        {
            vec2 uv = vec2(x0 + p.x * w, p.y);
            vec2 o = shadowTexel.xy * 0.5;
            vec2 q = vec2(o.x, -o.y);
            return (texture(shadowMap, vec3(uv - o, p.z)) + texture(shadowMap, vec3(uv + o, p.z))
                  + texture(shadowMap, vec3(uv - q, p.z)) + texture(shadowMap, vec3(uv + q, p.z))) * 0.25;
        }

        bool inside(vec3 p, float margin) { return p.x > margin && p.x < 1.0 - margin && p.y > margin && p.y < 1.0 - margin && p.z < 1.0; }

        float sunShadow(float dist)
        {
            vec3 pf = fragFar;
        #if SHADOW_MAPS == 1
            if (!inside(pf, 0.0)) return 1.0;
            return lookup(pf, 0.0, 1.0);
        #else
            vec3 pn = fragNear;
            // Over the last fifth of the near reach the near map gives way to the far one, a
            // growing share of the pixels at a time (a fixed screen pattern, so it does not crawl).
            float k = clamp((shadowNear.y - dist) / (0.2 * shadowNear.y), 0.0, 1.0);
            float pattern = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            bool useNear = k > pattern && inside(pn, 0.02);
            if (!useNear && !inside(pf, 0.0)) return 1.0;
            return lookup(useNear ? pn : pf, useNear ? 0.0 : 0.5, 0.5);
        #endif
        }
        #endif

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
        #if SHADOW_MAPS > 0
                if (ndl > 0.0) lit = sunShadow(dist);
        #endif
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
