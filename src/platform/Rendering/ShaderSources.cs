namespace HitchHaul.Platform.Rendering;

/// <summary>GLSL 330 sources of the renderer's own shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// One source, many variants: each feature lives in an #ifdef block, and a variant is the source with
    /// its #define lines put after the version line.
    /// </summary>
    public static string WithDefines(string source, IReadOnlyList<string> defines)
    {
        if (defines.Count == 0) return source;
        int eol = source.IndexOf('\n', StringComparison.Ordinal);
        var sb = new System.Text.StringBuilder(source.Length + 32 * defines.Count);
        sb.Append(source, 0, eol + 1);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(source, eol + 1, source.Length - eol - 1);
        return sb.ToString();
    }

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPos = world.xyz;
            fragNormal = n;
            fragColor = vertexColor;
            #ifdef SHADOWS
            // Offsetting along the normal before the light projection keeps lit faces out of their own shadow.
            fragLight = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            #else
            fragLight = vec4(0.0, 0.0, 0.0, 1.0);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform int unlit;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform float shadowStrength;
        out vec4 finalColor;

        #ifdef SHADOWS
        float lightVisibility()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Fade out towards the edge of the shadowed area instead of ending on a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            float lit = 0.0;
            float count = 0.0;
            for (int x = -PCF_RADIUS; x <= PCF_RADIUS; x++)
            {
                for (int y = -PCF_RADIUS; y <= PCF_RADIUS; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - shadowBias > d) ? 0.0 : 1.0;
                    count += 1.0;
                }
            }
            return mix(1.0, lit / count, fade);
        }
        #endif

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 c;
            if (unlit == 1)
            {
                c = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -lightDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = 1.0;
                #ifdef SHADOWS
                vis = (shadowOn == 1 && ndl > 0.0) ? lightVisibility() : 1.0;
                vis = mix(1.0, vis, shadowStrength);
                #endif
                // Sky above is brighter than the ground below.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                c = base.rgb * (amb + lightColor * ndl * vis);
            }
            c += emissive;
            #ifdef FOG
            if (fogOn == 1)
            {
                float d = length(fragPos - viewPos);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            #endif
            finalColor = vec4(c, base.a);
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

    public const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 bodyColor;
        uniform vec3 bodyDir;
        uniform float bodySize;
        uniform float glow;
        uniform float stars;
        uniform int fogOn;
        uniform vec3 fogColor;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w);
            float y = dir.y;
            vec3 c = y >= 0.0
                ? mix(horizon, zenith, pow(clamp(y, 0.0, 1.0), 0.55))
                : mix(horizon, ground, pow(clamp(-y, 0.0, 1.0), 0.35));

            if (stars > 0.0 && y > 0.0)
            {
                vec3 q = dir * 220.0;
                vec3 cell = floor(q);
                float h = hash(cell);
                float threshold = 1.0 - 0.012 * stars;
                if (h > threshold)
                {
                    vec3 centre = cell + 0.5 + (vec3(hash(cell + 1.7), hash(cell + 4.3), hash(cell + 9.1)) - 0.5) * 0.6;
                    float d = length(q - centre);
                    float twinkle = (h - threshold) / (1.0 - threshold);
                    c += vec3(0.9, 0.92, 1.0) * smoothstep(0.32, 0.0, d) * (0.4 + 0.6 * twinkle) * smoothstep(0.0, 0.15, y);
                }
            }

            float cosA = clamp(dot(dir, normalize(bodyDir)), -1.0, 1.0);
            float ang = acos(cosA);
            float r = radians(bodySize);
            float disc = smoothstep(r, r * 0.8, ang);
            if (stars > 0.0)
            {
                // A moon: a second offset disc carves a crescent out of the first.
                vec3 side = normalize(cross(bodyDir, vec3(0.0, 1.0, 0.0)) + vec3(0.0001));
                float cut = acos(clamp(dot(dir, normalize(bodyDir + side * r * 0.9)), -1.0, 1.0));
                disc *= 1.0 - 0.85 * smoothstep(r * 0.95, r * 0.75, cut);
            }
            float halo = glow * exp(-ang * 7.0) * 0.6 + glow * exp(-ang * 60.0);
            c += bodyColor * (disc + halo) * smoothstep(-0.05, 0.02, y);

            if (fogOn == 1)
            {
                float f = 1.0 - smoothstep(-0.02, 0.22, y);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Final copy to the window with an edge-smoothing filter along luma edges (a plain copy needs no shader).</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        #ifdef SMOOTH_SWITCH
        uniform int smoothEdges;
        #endif
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            #ifdef SMOOTH_SWITCH
            if (smoothEdges == 0) { finalColor = vec4(m, 1.0); return; }
            #endif
            float lm = luma(m);
            float ln = luma(texture(texture0, uv + vec2(0.0, texel.y)).rgb);
            float ls = luma(texture(texture0, uv - vec2(0.0, texel.y)).rgb);
            float le = luma(texture(texture0, uv + vec2(texel.x, 0.0)).rgb);
            float lw = luma(texture(texture0, uv - vec2(texel.x, 0.0)).rgb);
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            if (range < max(0.04, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
            // Blur across the edge: perpendicular to the luma gradient.
            vec2 g = vec2(le - lw, ln - ls);
            vec2 along = normalize(vec2(-g.y, g.x) + vec2(1e-5));
            vec3 a = texture(texture0, uv + along * texel * 0.5).rgb + texture(texture0, uv - along * texel * 0.5).rgb;
            vec3 b = texture(texture0, uv + along * texel * 1.5).rgb + texture(texture0, uv - along * texel * 1.5).rgb;
            vec3 avg2 = a * 0.5;
            vec3 avg4 = (a + b) * 0.25;
            float l4 = luma(avg4);
            finalColor = vec4((l4 < lo || l4 > hi) ? avg2 : avg4, 1.0);
        }
        """;
}
