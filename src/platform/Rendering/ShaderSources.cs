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
        // The contact-shadow pass draws the ground again with its own fragment program and must land on the same depths.
        invariant gl_Position;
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

        // ---- world surfaces: procedural detail in world space, one program per surface kind ----
        #ifdef WORLD_SURFACE
        uniform vec4 surfaceParams;
        uniform sampler2D detailMap;
        uniform float timeSec;

        float cellHash(vec2 c) { return fract(sin(dot(c, vec2(127.1, 311.7))) * 43758.5453); }

        // Tyre-polished bands of a two-lane street; d is the distance across from the centre line.
        float laneWear(float d)
        {
            float a = abs(d);
            float w = 1.0 - smoothstep(0.25, 0.65, abs(a - 2.4));
            w = max(w, 1.0 - smoothstep(0.25, 0.65, abs(a - 4.6)));
            return w * (1.0 - step(surfaceParams.z, a));
        }

        vec3 surfaceColour(vec3 base, vec3 p, inout vec3 n, inout vec3 glow)
        {
            vec4 fine = texture(detailMap, p.xz * 0.37);
            #ifdef DETAIL_TWO_SCALES
            float broad = texture(detailMap, p.xz * 0.019 + vec2(0.37, 0.11)).g;
            #else
            float broad = 0.5;
            #endif
            #if WORLD_SURFACE == 1
            {
                // Asphalt: grain, patches, and wear along the lanes of the street grid.
                float grain = 0.93 + 0.14 * fine.r + 0.05 * (fine.a - 0.5);
                vec3 c = base * grain * (0.9 + 0.2 * broad);
                if (surfaceParams.x > 0.0)
                {
                    vec2 q = mod(p.xz - surfaceParams.y + surfaceParams.x * 0.5, surfaceParams.x) - surfaceParams.x * 0.5;
                    float wear = abs(q.x) < abs(q.y) ? laneWear(q.x) : laneWear(q.y);
                    c = mix(c, base * 0.72, wear * 0.55);
                }
                return c;
            }
            #elif WORLD_SURFACE == 2
            {
                // Paving slabs: joints, and each slab a shade of its own.
                vec2 g = p.xz / 1.2;
                vec2 f = abs(fract(g) - 0.5);
                float joint = smoothstep(0.44, 0.48, max(f.x, f.y));
                float slab = 0.9 + 0.2 * cellHash(floor(g));
                return base * slab * (0.9 + 0.2 * fine.r) * (1.0 - 0.35 * joint) * (0.92 + 0.16 * broad);
            }
            #elif WORLD_SURFACE == 3
            {
                // Kerb stones a metre long.
                float along = p.x + p.z;
                float joint = smoothstep(0.46, 0.5, abs(fract(along) - 0.5));
                return base * (0.88 + 0.2 * fine.r) * (1.0 - 0.4 * joint);
            }
            #elif WORLD_SURFACE == 4 || WORLD_SURFACE == 5 || WORLD_SURFACE == 6
            {
                vec3 c = base;
                #if WORLD_SURFACE != 5
                {
                    // Grass: blades up close, dry and lush patches far off.
                    vec3 dry = vec3(0.62, 0.6, 0.32) * dot(base, vec3(0.45));
                    c = mix(c, dry * 1.6, smoothstep(0.55, 0.85, broad) * 0.45);
                    c *= 0.78 + 0.44 * fine.r;
                }
                #else
                c *= (0.8 + 0.35 * fine.b) * (0.9 + 0.2 * fine.r);
                #endif
                #if WORLD_SURFACE == 6
                {
                    // Rock where the ground is steep.
                    float steep = 1.0 - smoothstep(0.62, 0.8, n.y);
                    vec3 rock = vec3(0.47, 0.45, 0.42) * (0.7 + 0.5 * fine.b) * (0.85 + 0.3 * texture(detailMap, vec2(p.x + p.z, p.y * 3.0) * 0.11).r);
                    c = mix(c, rock, steep);
                }
                #endif
                return c * (0.9 + 0.2 * broad);
            }
            #elif WORLD_SURFACE == 7
            {
                vec2 uv = abs(n.y) > 0.6 ? p.xz : (abs(n.x) > 0.6 ? p.zy : p.xy);
                vec4 t = texture(detailMap, uv * 0.45);
                return base * (0.72 + 0.5 * t.b) * (0.85 + 0.3 * t.r);
            }
            #elif WORLD_SURFACE == 8
            {
                // Water: two sets of ripples sliding past each other bend the normal.
                vec2 a = texture(detailMap, p.xz * 0.05 + vec2(timeSec * 0.011, timeSec * 0.007)).rg;
                vec2 b = texture(detailMap, p.xz * 0.09 - vec2(timeSec * 0.009, -timeSec * 0.013)).rg;
                vec2 w = (a + b - 1.0) * 0.45;
                n = normalize(vec3(w.x, 1.0, w.y));
                return base;
            }
            #elif WORLD_SURFACE == 9
            {
                // Panes 2.6 m wide between mullions; at night some rooms are lit.
                float along = abs(n.x) > 0.5 ? p.z : p.x;
                float col = floor(along / 2.6);
                float fr = fract(along / 2.6);
                float mullion = step(fr, 0.09);
                float floorNo = floor(p.y / 3.2);
                float lit = step(0.42, cellHash(vec2(col + 0.5 * n.z, floorNo + 17.0 * n.x)));
                float sheen = 0.85 + 0.3 * smoothstep(0.0, 1.0, fract(p.y / 3.2));
                vec3 c = mix(base * sheen, vec3(0.55, 0.56, 0.58), mullion);
                glow *= lit * (1.0 - mullion) * (0.7 + 0.5 * cellHash(vec2(col, floorNo)));
                return c;
            }
            #elif WORLD_SURFACE == 10
            {
                // Render on the wall's own plane, so the grain does not streak down it.
                vec2 uv = abs(n.x) > 0.5 ? p.zy : p.xy;
                vec4 t = texture(detailMap, uv * 0.3);
                return base * (0.9 + 0.16 * t.r) * (0.95 + 0.1 * t.g);
            }
            #endif
            return base;
        }

        // ---- headlights: a few cones of light ----
        uniform int spotCount;
        uniform vec3 spotPos[4];
        uniform vec3 spotDir[4];
        uniform vec3 spotColor[4];
        uniform vec3 spotParams[4]; // cos inner, cos outer, range

        vec3 spotLighting(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < spotCount; i++)
            {
                vec3 d = p - spotPos[i];
                float dist = length(d);
                vec3 l = d / max(dist, 0.001);
                float cone = smoothstep(spotParams[i].y, spotParams[i].x, dot(l, spotDir[i]));
                float r = dist / spotParams[i].z;
                float fall = 1.0 / (1.0 + 9.0 * r * r);
                sum += spotColor[i] * cone * fall * max(dot(n, -l), 0.0);
            }
            return sum;
        }

        #endif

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
            vec3 glow = emissive;
            if (unlit == 1)
            {
                c = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                #ifdef WORLD_SURFACE
                base.rgb = surfaceColour(base.rgb, fragPos, n, glow);
                #endif
                vec3 l = -lightDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = 1.0;
                #ifdef SHADOWS
                vis = (shadowOn == 1 && ndl > 0.0) ? lightVisibility() : 1.0;
                vis = mix(1.0, vis, shadowStrength);
                #endif
                // Sky above is brighter than the ground below.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                vec3 lit = amb + lightColor * ndl * vis;
                #ifdef WORLD_SURFACE
                lit += spotLighting(fragPos, n);
                #endif
                c = base.rgb * lit;
                #if WORLD_SURFACE == 8
                {
                    // Water reflects the sky at grazing angles and glints where the sun's path meets the eye.
                    vec3 v = normalize(viewPos - fragPos);
                    float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
                    c = mix(c, fogColor * (0.35 + 0.65 * length(lightColor) * 0.6), fres * 0.6);
                    float spec = pow(max(dot(reflect(-l, n), v), 0.0), 90.0);
                    c += lightColor * spec * 1.4;
                }
                #endif
            }
            c += glow;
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

    /// <summary>
    /// Contact shadows under vehicles where there is no shadow map: the ground near them drawn again after the
    /// opaque pass, its colour multiplied by the footprint's shade, so the ground's own program carries no loop over them.
    /// </summary>
    public const string ContactFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform int blobCount;
        uniform vec4 blobPlace[4]; // centre x, z, heading cos, sin
        uniform vec3 blobSize[4];  // half width, half length, top of the ground it may darken
        uniform vec4 blobReach;    // min x, min z, max x, max z round all of them

        float contactShadow(vec3 p, vec3 n)
        {
            if (n.y < 0.5) return 1.0;
            float s = 1.0;
            // Past every footprint's reach the shadow is exactly nothing. A loop bound of zero there lets
            // a software rasteriser leave the loop for a whole block of such pixels (it masks a branch but ends a loop).
            bool near = p.x > blobReach.x && p.z > blobReach.y && p.x < blobReach.z && p.z < blobReach.w;
            int count = near ? blobCount : 0;
            for (int i = 0; i < count; i++)
            {
                if (p.y > blobSize[i].z) continue;
                vec2 rel = p.xz - blobPlace[i].xy;
                vec2 local = vec2(dot(rel, blobPlace[i].zw), dot(rel, vec2(-blobPlace[i].w, blobPlace[i].z)));
                vec2 q = abs(local) - blobSize[i].xy;
                float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
                s *= 1.0 - 0.72 * (1.0 - smoothstep(-1.2, 1.3, outside));
            }
            return s;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            finalColor = vec4(vec3(contactShadow(fragPos, n)), 1.0);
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

        // ---- clouds (in the SKY_CLOUDS build) and haze ----
        uniform sampler2D cloudMap;
        uniform float cloudCover;
        uniform float cloudTime;
        uniform float haze;

        // Clouds on a flat layer overhead, lit from the sun's side; they thin out towards the horizon.
        vec3 clouds(vec3 c, vec3 dir, vec3 sunDir, float daylight, out float covered)
        {
            covered = 0.0;
            if (dir.y <= 0.0 || cloudCover <= 0.0) return c;
            vec2 uv = dir.xz / (dir.y + 0.12) * 0.22 + vec2(cloudTime * 0.004, cloudTime * 0.0015);
            // Green holds the broad shapes, red their fine edges: one fetch gives both.
            vec4 t = texture(cloudMap, uv);
            float d = t.g * 0.75 + t.r * 0.25;
            float cover = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.28, d);
            cover *= smoothstep(0.0, 0.18, dir.y);
            float sunSide = 0.5 + 0.5 * dot(normalize(dir), sunDir);
            vec3 shade = mix(vec3(0.62, 0.66, 0.72), vec3(1.0), 0.45 + 0.4 * sunSide);
            // By night clouds are faint shapes a little lighter than the sky behind them.
            shade = mix(c * 1.5 + vec3(0.025, 0.03, 0.045), shade, daylight);
            shade = mix(shade, shade * 0.7, smoothstep(0.6, 1.0, d));
            covered = cover;
            return mix(c, shade, cover * 0.85);
        }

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
            float covered = 0.0;
            #ifdef SKY_CLOUDS
            c = clouds(c, dir, normalize(bodyDir), 1.0 - stars, covered);
            #endif
            c += bodyColor * (disc * (1.0 - 0.9 * covered) + halo * (1.0 - 0.5 * covered)) * smoothstep(-0.05, 0.02, y);
            // A haze of the fog's colour lies along the horizon even on clear days.
            c = mix(c, fogColor, haze * exp(-abs(y) * 9.0));

            if (fogOn == 1)
            {
                // Fog hides the lower sky and most of the clouds above it.
                float f = 1.0 - smoothstep(-0.02, 0.22, y) * 0.6 - smoothstep(0.22, 0.6, y) * 0.4;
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
