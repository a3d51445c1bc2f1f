namespace Orvik.Desktop.Gfx;

/// <summary>GLSL 3.30 sources of the 3D pass. World positions and directions in them are in the game's frame.</summary>
static class Shaders
{
    /// <summary>Fog shared by the lit surfaces, the effects and the sky's lower band.</summary>
    const string FogFunction = """
        uniform int fogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogDensity;
        uniform vec3 fogColor;

        // FOG_MODE, where it is defined, fixes the mode when the program is made: a software renderer works
        // out every branch of a shader for every pixel, taken or not.
        float fogVisibility(float d)
        {
        #if !defined(FOG_MODE)
            if (fogMode == 1) return clamp((fogEnd - d) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            if (fogMode == 2) return clamp(exp(-fogDensity * d), 0.0, 1.0);
            if (fogMode == 3) { float k = fogDensity * d; return clamp(exp(-k * k), 0.0, 1.0); }
            return 1.0;
        #elif FOG_MODE == 1
            return clamp((fogEnd - d) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        #elif FOG_MODE == 2
            return clamp(exp(-fogDensity * d), 0.0, 1.0);
        #elif FOG_MODE == 3
            float k = fogDensity * d; return clamp(exp(-k * k), 0.0, 1.0);
        #else
            return 1.0;
        #endif
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            fragWorld = w.xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh: each copy's placement comes as a per-instance attribute.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform; // clear of the attribute slots Raylib binds (0 to 7)
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = w.xyz;
            // Copies are placed by turns and even scales, so the placement turns normals as it turns the
            // surface (an inverse per vertex is costly in a software vertex stage); the fragment stage normalises.
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * w;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 camPos;
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int flatShade;
        uniform int unlit;
        uniform int doubleSided;
        uniform int receiveShadows;
        uniform sampler2D faceColors;
        uniform float shadowStrength;
        uniform float shadowSize;   // texels across the map
        uniform float shadowNormalOffset;
        uniform mat4 lightVP;
        out vec4 finalColor;
        FOG_FUNCTION

        #ifdef SHADOW_COMPARE
        // The map compares in hardware and blends the four texels about a point: a lookup is already soft.
        uniform sampler2DShadow shadowMap;
        float shadowLit(vec2 uv, float z) { return texture(shadowMap, vec3(uv, z)); }
        #else
        uniform sampler2D shadowMap;
        float shadowLit(vec2 uv, float z) { return z > texture(shadowMap, uv).r ? 0.0 : 1.0; }
        #endif

        // 1 lit, 0 in shadow. SHADOW_MODE (fixed when the program is made): 0 none, 1 hard, 2 soft (an edge
        // three texels wide).
        float sunVisibility(vec3 n, float ndl)
        {
            #if SHADOW_MODE == 0
            return 1.0;
            #else
            if (receiveShadows == 0) return 1.0;
            vec4 ls = lightVP * vec4(fragWorld + n * shadowNormalOffset * (1.5 - ndl), 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0015 * (1.0 - ndl);
            float z = p.z - bias;
            #if SHADOW_MODE == 1
            return shadowLit(p.xy, z);
            #elif defined(SHADOW_COMPARE)
            // Four blended lookups half a texel off the point each way.
            float o = 0.5 / shadowSize;
            return 0.25 * (shadowLit(p.xy + vec2(-o, -o), z) + shadowLit(p.xy + vec2(o, -o), z)
                + shadowLit(p.xy + vec2(-o, o), z) + shadowLit(p.xy + vec2(o, o), z));
            #else
            // A 3 x 3 texel box with bilinear edges (16 taps).
            vec2 t = p.xy * shadowSize - 0.5;
            vec2 f = fract(t);
            vec2 origin = (floor(t) - 0.5) / shadowSize;
            float wx[4] = float[4](1.0 - f.x, 1.0, 1.0, f.x);
            float wy[4] = float[4](1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                {
                    vec2 uv = origin + vec2(float(i), float(j)) / shadowSize;
                    lit += shadowLit(uv, z) * wx[i] * wy[j];
                }
            return lit / 9.0;
            #endif
            #endif
        }

        void main()
        {
            #ifdef FACE_COLORS
            // Each face's colour is its texel of faceColors (the vertex colours stand by).
            vec4 tint = texelFetch(faceColors, ivec2(gl_PrimitiveID % FACE_COLUMNS, gl_PrimitiveID / FACE_COLUMNS), 0);
            #else
            vec4 tint = fragColor;
            #endif
            vec4 base = colDiffuse * tint;
            vec3 toCam = camPos - fragWorld;
            vec3 n;
            if (flatShade == 1) n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            else n = normalize(fragNormal);
            // A face normal from screen derivatives has no fixed sign; a visible face looks at the camera.
            if ((flatShade == 1 || doubleSided == 1) && dot(n, toCam) < 0.0) n = -n;
            vec3 c;
            if (unlit == 1) c = base.rgb;
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = ndl > 0.0 ? sunVisibility(n, ndl) : 1.0;
                vis = mix(1.0, vis, shadowStrength);
                // A little sky light from above keeps faces turned from the sun readable.
                float hemi = 0.85 + 0.15 * n.y;
                c = base.rgb * (ambient * hemi + sunColor * ndl * vis);
            }
            c += emission;
            c = mix(fogColor, c, fogVisibility(length(toCam)));
            finalColor = vec4(c, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform; // clear of the attribute slots Raylib binds (0 to 7)
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky: drawn over the whole view first, from each pixel's view direction.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 viewOrigin;
        uniform vec2 viewSize;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewOrigin) / viewSize * 2.0 - 1.0;
            vec3 d = normalize(camForward + camRight * ndc.x * tanHalfFov * aspect + camUp * ndc.y * tanHalfFov);
            float h = d.y;
            vec3 c = h >= 0.0
                ? mix(horizonColor, zenithColor, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(horizonColor, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 1.2 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Particles and lines: vertex-coloured quads in world space, round soft billboards when asked.</summary>
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EffectFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 camPos;
        uniform int round;
        uniform int additive;
        uniform int fogged;
        out vec4 finalColor;
        FOG_FUNCTION
        void main()
        {
            float a = fragColor.a;
            if (round == 1)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                a *= 1.0 - smoothstep(0.35, 1.0, r);
                if (a <= 0.003) discard;
            }
            vec3 c = fragColor.rgb;
            if (fogged == 1)
            {
                float v = fogVisibility(length(camPos - fragWorld));
                // Added light fades away in fog; blended colour turns into the fog's.
                if (additive == 1) c *= v; else c = mix(fogColor, c, v);
            }
            finalColor = vec4(c, a);
        }
        """;

    /// <summary>
    /// Edge smoothing of the finished 3D picture as it is scaled to the window (a compact FXAA): where the
    /// luminance changes sharply, blend along the edge.
    /// </summary>
    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            vec3 c = (lB < lMin || lB > lMax) ? a : b;
            if (lMax - lMin < 0.04) c = rgbM;
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;

    public static string Expand(string source)
        => source.Replace("FOG_FUNCTION", FogFunction).Replace("FACE_COLUMNS", MeshCache.FaceColumns.ToString());

    /// <summary>
    /// The lit fragment stage for one shadow mode (0 none, 1 hard, 2 soft) and fog mode (0 off, 1 linear,
    /// 2 exponential, 3 exponential squared), with each face's colour from a texture of face colours or not,
    /// and the hardware-compared shadow lookup where that is available.
    /// </summary>
    public static string LitFragmentFor(bool compare, int shadowMode, int fogMode, bool faces)
        => Expand(LitFragment.Replace("#version 330", "#version 330\n"
            + (compare ? "#define SHADOW_COMPARE\n" : "") + (faces ? "#define FACE_COLORS\n" : "")
            + $"#define SHADOW_MODE {shadowMode}\n#define FOG_MODE {fogMode}"));
}
