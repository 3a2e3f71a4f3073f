namespace Engine.Raylib;

/// <summary>Our GLSL 330 programs. World positions arrive right-handed (z already flipped).</summary>
internal static class Shaders
{
    // The dissolve: a surface cut away where a value noise of the world position falls under the amount
    // (0 keeps everything, 1 nothing), with a glowing rim along the cut.
    const string Dissolve = """
        float dissolveHash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float dissolveNoise(vec3 x) {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(dissolveHash(i), dissolveHash(i + vec3(1, 0, 0)), f.x),
                           mix(dissolveHash(i + vec3(0, 1, 0)), dissolveHash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(dissolveHash(i + vec3(0, 0, 1)), dissolveHash(i + vec3(1, 0, 1)), f.x),
                           mix(dissolveHash(i + vec3(0, 1, 1)), dissolveHash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        float dissolveAt(vec3 p) {
            return clamp(dissolveNoise(p * 7.0) * 0.65 + dissolveNoise(p * 19.0) * 0.35, 0.0, 0.9999);
        }

        """;

    // The lit programs are built per set of features (#define lines before these sources): a software rasteriser
    // runs both sides of every branch, so a feature that is off must not be in the program at all.
    //   BOXMAP: texture coordinates in metres across the faces of a box.   TEXTURED, EMISSIVE, EMISSION_MAP, UNLIT, CUTOUT.
    //   SHADOWS (SOFT_SHADOWS), LIGHTS (the lamp grid), WET, FOG_LINEAR / FOG_EXP / FOG_EXP2.

    // Per-instance data: a model matrix, a colour and an emission colour (its spare channel the dissolve).
    public const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 iModel;
        layout(location = 12) in vec4 iColor;
        layout(location = 13) in vec4 iEmission;
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform vec4 uvTransform;
        out vec3 wPos;
        out vec3 wNormal;
        out vec2 uv;
        flat out vec4 tint;
        flat out vec4 emission;
        out vec3 lightSpace;
        void main() {
            vec4 wp = iModel * vec4(vertexPosition, 1.0);
            wPos = wp.xyz;
            wNormal = mat3(iModel) * vertexNormal;
        #ifdef BOXMAP
            // Metres across each face of a box from its corner, so a pattern keeps its size however the box is scaled;
            // every object starts the pattern at its own place.
            vec3 size = vec3(length(iModel[0].xyz), length(iModel[1].xyz), length(iModel[2].xyz));
            vec3 p = (vertexPosition + 0.5) * size;
            vec3 n = abs(vertexNormal);
            vec2 t = n.x > 0.5 ? p.zy : (n.z > 0.5 ? p.xy : p.xz);
            vec2 seed = fract(sin(vec2(dot(iModel[3].xz, vec2(12.9898, 78.233)), dot(iModel[3].xz, vec2(39.3468, 11.135)))) * 43758.5453);
            uv = t * uvTransform.xy + uvTransform.zw + floor(seed * 8.0) / 8.0;
        #else
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
            tint = iColor;
            emission = iEmission;
            // The sun's view is orthographic: no divide needed.
            lightSpace = (lightViewProj * wp).xyz * 0.5 + 0.5;
            gl_Position = viewProj * wp;
        }
        """;

    public const string LitFragmentBody = """
        in vec3 wPos;
        in vec3 wNormal;
        in vec2 uv;
        flat in vec4 tint;
        flat in vec4 emission;
        in vec3 lightSpace;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec4 lightPosRange[64];
        uniform vec4 lightColor[64];
        uniform vec4 lightSpot[64];
        uniform sampler2D lightGrid;
        uniform vec3 gridParams;
        uniform int cellLights;
        uniform float wetness;
        uniform vec3 wetSky;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        out vec4 finalColor;

        // x to the 32nd by squaring: pow() costs far more on a software rasteriser.
        float pow32(float x) { x *= x; x *= x; x *= x; x *= x; return x * x; }

        #ifdef SHADOWS
        float shadowAt(vec3 n) {
            vec3 p = lightSpace;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
        #ifdef SOFT_SHADOWS
            // Five taps: the centre and the four diagonals one texel out.
            float lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-shadowTexel, -shadowTexel)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-shadowTexel, shadowTexel)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(shadowTexel, -shadowTexel)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(shadowTexel, shadowTexel)).r ? 0.0 : 1.0;
            lit /= 5.0;
        #else
            float lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
        #endif
            return mix(1.0, lit, shadowStrength);
        }
        #endif

        // Bright light rolls off towards white instead of clipping flat (a division is far cheaper than exp here).
        vec3 shoulder(vec3 c) {
            vec3 over = max(c - 0.7, 0.0);
            return min(c, vec3(0.7)) + over / (1.0 + over * (1.0 / 0.3));
        }

        void main() {
        #ifdef CUTOUT
            float cut = 1.0;
            if (emission.a > 0.0) {
                cut = dissolveAt(wPos) - emission.a;
                if (cut < 0.0) discard;
            }
        #endif
            vec4 base = tint;
        #ifdef TEXTURED
            base *= texture(texture0, uv);
        #endif
        #ifdef CUTOUT
            if (base.a < 0.01) discard;
        #endif
        #ifdef UNLIT
            vec3 color = base.rgb;
        #else
            vec3 n = normalize(wNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            vec3 v = normalize(cameraPos - wPos);
        #ifdef WET
            // Wet ground: darker, and glossy where it faces up.
            float wet = wetness * clamp(n.y * 2.0 - 1.0, 0.0, 1.0);
            vec3 albedo = base.rgb * (1.0 - 0.45 * wet);
            float gloss = 0.15 + 1.2 * wet;
        #else
            vec3 albedo = base.rgb;
            float gloss = 0.15;
        #endif
            float nd = max(dot(n, -sunDir), 0.0);
            vec3 h = normalize(v - sunDir);
            float shine = pow32(max(dot(n, h), 0.0)) * gloss * step(0.0001, nd);
        #ifdef SHADOWS
            vec3 light = amb + sunColor * (nd + shine) * shadowAt(n);
        #else
            vec3 light = amb + sunColor * (nd + shine);
        #endif
            vec3 glint = vec3(0.0);
        #ifdef LIGHTS
            // The few lights the grid keeps for this spot of ground (world z runs the other way here).
            ivec2 cell = clamp(ivec2(floor((vec2(wPos.x, -wPos.z) - gridParams.xy) / gridParams.z)), ivec2(0), ivec2(95));
            vec4 ids = texelFetch(lightGrid, cell, 0) * 255.0;
            for (int j = 0; j < cellLights; j++) {
                int i = int(ids[j] + 0.5) - 1;
                if (i < 0) break;
                vec3 d = lightPosRange[i].xyz - wPos;
                float range = lightPosRange[i].w;
                float dd = dot(d, d);
                vec3 l = d * inversesqrt(max(dd, 1e-8));
                float k = max(1.0 - dd / (range * range), 0.0);
                float att = k * k;
                if (lightSpot[i].w > -1.5) att *= smoothstep(lightSpot[i].w, lightSpot[i].w + 0.05, dot(-l, lightSpot[i].xyz));
                light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
        #ifdef WET
                glint += lightColor[i].rgb * pow32(max(dot(n, normalize(l + v)), 0.0)) * att * wet * 2.0;
        #endif
            }
        #endif
            vec3 color = shoulder(albedo * light + glint);
        #ifdef WET
            // A wet street mirrors a little of the sky.
            float fr = 1.0 - max(dot(n, v), 0.0);
            color += wetSky * wet * 0.25 * fr * fr * fr;
        #endif
        #endif
        #ifdef EMISSIVE
        #ifdef EMISSION_MAP
            color += emission.rgb * texture(emissionMap, uv).rgb;
        #else
            color += emission.rgb;
        #endif
        #endif
        #ifdef CUTOUT
            if (emission.a > 0.0 && cut < 0.06) color += vec3(1.0, 0.55, 0.15) * (1.0 - cut / 0.06) * 2.0;
        #endif
        #if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
            float dist = length(cameraPos - wPos);
        #if defined(FOG_LINEAR)
            float f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
        #elif defined(FOG_EXP)
            float f = exp(-fogParams.x * dist);
        #else
            float f = exp(-(fogParams.x * dist) * (fogParams.x * dist));
        #endif
            color = mix(fogColor, color, f);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The lit program's two sources for a set of features.</summary>
    public static (string vertex, string fragment) Lit(string defines, bool cutout)
        => ("#version 330\n" + defines + LitVertexBody, "#version 330\n" + defines + (cutout ? Dissolve : "") + LitFragmentBody);

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 iModel;
        layout(location = 13) in vec4 iEmission;
        uniform mat4 viewProj;
        out vec3 wPos;
        out float dissolve;
        void main() {
            vec4 wp = iModel * vec4(vertexPosition, 1.0);
            wPos = wp.xyz;
            dissolve = iEmission.a;
            gl_Position = viewProj * wp;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A dissolving surface casts the shadow of what is left of it.
    public const string DepthCutoutFragment = "#version 330\n" + Dissolve + """
        in vec3 wPos;
        in float dissolve;
        out vec4 finalColor;
        void main() {
            if (dissolve > 0.0 && dissolveAt(wPos) < dissolve) discard;
            finalColor = vec4(1.0);
        }
        """;

    // Full-screen passes draw one triangle from the vertex id.
    public const string ScreenVertex = """
        #version 330
        out vec2 fragUv;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            fragUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // The sky sits at the far plane: drawn after opaque meshes it only shades what they left empty.
    public const string SkyVertex = """
        #version 330
        uniform mat4 invViewProj;
        out vec3 ray;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
            // The view ray from the near to the far plane varies linearly across the screen: work it out at the corners only.
            vec4 a = invViewProj * vec4(p, -1.0, 1.0);
            vec4 b = invViewProj * vec4(p, 1.0, 1.0);
            ray = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float exposure;
        uniform int fogMode;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec3 dir = normalize(ray);
            // Square roots for the gradient and squarings for the sun: pow() is dear on a software rasteriser.
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, sqrt(dir.y)) : mix(skyHorizon, skyGround, sqrt(sqrt(-dir.y)));
            float s = max(dot(dir, -sunDir), 0.0);
            float s4 = s * s; s4 *= s4;
            float glow = s4 * s4 * s4;
            float disc = smoothstep(0.9985, 0.9995, s);
            c += sunColor * (disc * 4.0 + glow * 0.25);
            c *= exposure;
            if (fogMode > 0) c = mix(c, fogColor, clamp(1.0 - abs(dir.y) * 4.0, 0.0, 1.0) * 0.85);
            finalColor = vec4(c, 1.0);
        }
        """;

    // Bloom in one pass at an eighth of the size: a wide, soft sample of what is brighter than the threshold.
    public const string BloomFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform float threshold;
        uniform vec2 texel;
        out vec4 finalColor;
        vec3 bright(vec2 uv) {
            vec3 c = texture(texture0, uv).rgb;
            float l = max(max(c.r, c.g), c.b);
            return c * smoothstep(threshold, threshold + 0.2, l);
        }
        void main() {
            vec3 c = vec3(0.0);
            float total = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++) {
                    float w = x == 0 && y == 0 ? 2.0 : (x == 0 || y == 0 ? 1.0 : 0.6);
                    c += bright(fragUv + vec2(x, y) * texel * 10.0) * w;
                    total += w;
                }
            finalColor = vec4(c / total, 1.0);
        }
        """;

    // The vignette alone, blended straight over the frame: no off-screen copy of the picture needed.
    public const string VignetteFragment = """
        #version 330
        in vec2 fragUv;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        out vec4 finalColor;
        void main() {
            float d = length(fragUv - 0.5) * 1.414;
            float v = smoothstep(1.0 - vignetteSmooth - 0.35, 1.0, d) * vignette;
            finalColor = vec4(vignetteColor, clamp(v, 0.0, 1.0));
        }
        """;

    // Anti-aliasing by edge luminance, then bloom added and the vignette, each compiled in only when on
    // (#define FXAA, BLOOM, VIGNETTE before this source).
    public const string CompositeBody = """
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform vec2 texel;
        uniform vec4 uvRect;
        uniform float bloom;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        out vec4 finalColor;
        // The scene target may be smaller than the window: read it filtered, neighbours one of its texels apart.
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        #ifdef FXAA
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 fxaaAt(vec2 uv) {
            vec3 m = at(uv);
            float lm = luma(m);
            float ln = luma(at(uv + vec2(0.0, texel.y)));
            float ls = luma(at(uv - vec2(0.0, texel.y)));
            float le = luma(at(uv + vec2(texel.x, 0.0)));
            float lw = luma(at(uv - vec2(texel.x, 0.0)));
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            if (hi - lo < max(0.0312, hi * 0.125)) return m;
            vec2 dir = normalize(vec2(-(ln - ls), le - lw) + 1e-5) * texel;
            vec3 a = 0.5 * (at(uv + dir * (1.0 / 3.0 - 0.5)) + at(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lb = luma(b);
            return (lb < lo || lb > hi) ? a : b;
        }
        #endif
        void main() {
            vec2 uv = uvRect.xy + fragUv * uvRect.zw;
        #ifdef FXAA
            vec3 c = fxaaAt(uv);
        #else
            vec3 c = at(uv);
        #endif
        #ifdef BLOOM
            c += texture(bloomTex, uv).rgb * bloom;
        #endif
        #ifdef VIGNETTE
            float d = length(fragUv - 0.5) * 1.414;
            float v = smoothstep(1.0 - vignetteSmooth - 0.35, 1.0, d) * vignette;
            c = mix(c, vignetteColor, clamp(v, 0.0, 1.0));
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
