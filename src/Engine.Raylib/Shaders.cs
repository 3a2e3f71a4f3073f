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

    // Per-instance data: a model matrix, a colour and an emission colour (its spare channel the dissolve).
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 iModel;
        layout(location = 12) in vec4 iColor;
        layout(location = 13) in vec4 iEmission;
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform vec4 uvTransform;
        uniform int boxMap;
        out vec3 wPos;
        out vec3 wNormal;
        out vec2 uv;
        out vec4 tint;
        out vec4 emission;
        out vec4 lightSpace;
        void main() {
            vec4 wp = iModel * vec4(vertexPosition, 1.0);
            wPos = wp.xyz;
            wNormal = mat3(iModel) * vertexNormal;
            vec2 t = vertexTexCoord;
            if (boxMap == 1) {
                // Metres across each face of a box from its corner, so a pattern keeps its size however the box is scaled;
                // every object starts the pattern at its own place.
                vec3 size = vec3(length(iModel[0].xyz), length(iModel[1].xyz), length(iModel[2].xyz));
                vec3 p = (vertexPosition + 0.5) * size;
                vec3 n = abs(vertexNormal);
                t = n.x > 0.5 ? p.zy : (n.z > 0.5 ? p.xy : p.xz);
                vec2 seed = fract(sin(vec2(dot(iModel[3].xz, vec2(12.9898, 78.233)), dot(iModel[3].xz, vec2(39.3468, 11.135)))) * 43758.5453);
                uv = t * uvTransform.xy + uvTransform.zw + floor(seed * 8.0) / 8.0;
            } else {
                uv = t * uvTransform.xy + uvTransform.zw;
            }
            tint = iColor;
            emission = iEmission;
            lightSpace = lightViewProj * wp;
            gl_Position = viewProj * wp;
        }
        """;

    // CUTOUT builds the variant that may cut pixels away (the dissolve, see-through texels). The plain one never
    // discards, so the rasteriser can skip shading whatever the depth test hides.
    const string LitFragmentBody = """
        in vec3 wPos;
        in vec3 wNormal;
        in vec2 uv;
        in vec4 tint;
        in vec4 emission;
        in vec4 lightSpace;
        uniform sampler2D texture0;
        uniform int hasTexture;
        uniform sampler2D emissionMap;
        uniform int hasEmissionMap;
        uniform int unlit;
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform int lightCount;
        uniform vec4 lightPosRange[64];
        uniform vec4 lightColor[64];
        uniform vec4 lightSpot[64];
        uniform sampler2D lightGrid;
        uniform vec3 gridParams;
        uniform int cellLights;
        uniform float wetness;
        uniform vec3 wetSky;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        out vec4 finalColor;

        float shadowAt(vec3 n) {
            if (shadowMode == 0) return 1.0;
            vec3 p = lightSpace.xyz / lightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            float lit = 0.0;
            if (shadowMode == 2) {
                // Five taps: the centre and the four diagonals one texel out.
                lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
                for (int x = -1; x <= 1; x += 2)
                    for (int y = -1; y <= 1; y += 2)
                        lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
                lit /= 5.0;
            } else {
                lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            }
            return mix(1.0, lit, shadowStrength);
        }

        // x to the 32nd by squaring: pow() costs far more on a software rasteriser.
        float pow32(float x) { x *= x; x *= x; x *= x; x *= x; return x * x; }

        // Bright light rolls off towards white instead of clipping flat.
        vec3 shoulder(vec3 c) {
            vec3 over = max(c - 0.7, 0.0);
            return min(c, vec3(0.7)) + 0.3 * (1.0 - exp(-over / 0.3));
        }

        void main() {
            float cut = 1.0;
        #ifdef CUTOUT
            if (emission.a > 0.0) {
                cut = dissolveAt(wPos) - emission.a;
                if (cut < 0.0) discard;
            }
        #endif
            vec4 base = tint;
            if (hasTexture == 1) base *= texture(texture0, uv);
        #ifdef CUTOUT
            if (base.a < 0.01) discard;
        #endif
            vec3 color;
            if (unlit == 1) {
                color = base.rgb;
            } else {
                vec3 n = normalize(wNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
                vec3 v = normalize(cameraPos - wPos);
                // Wet ground: darker, and glossy where it faces up.
                float wet = wetness * clamp(n.y * 2.0 - 1.0, 0.0, 1.0);
                vec3 albedo = base.rgb * (1.0 - 0.45 * wet);
                float gloss = 0.15 + 1.2 * wet;
                float nd = max(dot(n, -sunDir), 0.0);
                vec3 h = normalize(v - sunDir);
                float shine = pow32(max(dot(n, h), 0.0)) * gloss * step(0.0001, nd);
                vec3 light = amb + sunColor * (nd + shine) * shadowAt(n);
                vec3 glint = vec3(0.0);
                if (lightCount > 0) {
                    // The few lights the grid keeps for this spot of ground (world z runs the other way here).
                    ivec2 cell = ivec2(floor((vec2(wPos.x, -wPos.z) - gridParams.xy) / gridParams.z));
                    if (cell.x >= 0 && cell.y >= 0 && cell.x < 96 && cell.y < 96) {
                        vec4 ids = texelFetch(lightGrid, cell, 0) * 255.0;
                        for (int j = 0; j < cellLights; j++) {
                            int i = int(ids[j] + 0.5) - 1;
                            if (i < 0) break;
                            vec3 d = lightPosRange[i].xyz - wPos;
                            float range = lightPosRange[i].w;
                            float dd = dot(d, d);
                            if (dd >= range * range) continue;
                            vec3 l = d * inversesqrt(max(dd, 1e-8));
                            float k = 1.0 - dd / (range * range);
                            float att = k * k;
                            if (lightSpot[i].w > -1.5) {
                                float c = dot(-l, lightSpot[i].xyz);
                                att *= smoothstep(lightSpot[i].w, lightSpot[i].w + 0.05, c);
                            }
                            float ln = max(dot(n, l), 0.0);
                            light += lightColor[i].rgb * ln * att;
                            if (wet > 0.0) glint += lightColor[i].rgb * pow32(max(dot(n, normalize(l + v)), 0.0)) * att * wet * 2.0;
                        }
                    }
                }
                color = shoulder(albedo * light + glint);
                // A wet street mirrors a little of the sky.
                if (wet > 0.0) {
                    float fr = 1.0 - max(dot(n, v), 0.0);
                    color += wetSky * wet * 0.25 * fr * fr * fr;
                }
            }
            if (emission.r + emission.g + emission.b > 0.0) {
                vec3 glow = emission.rgb;
                if (hasEmissionMap == 1) glow *= texture(emissionMap, uv).rgb;
                color += glow;
            }
        #ifdef CUTOUT
            if (emission.a > 0.0 && cut < 0.06) color += vec3(1.0, 0.55, 0.15) * (1.0 - cut / 0.06) * 2.0;
        #endif
            if (fogMode > 0) {
                float dist = length(cameraPos - wPos);
                float f = 1.0;
                if (fogMode == 1) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
                else if (fogMode == 2) f = exp(-fogParams.x * dist);
                else f = exp(-(fogParams.x * dist) * (fogParams.x * dist));
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    public const string LitFragment = "#version 330\n" + LitFragmentBody;
    public const string LitCutoutFragment = "#version 330\n#define CUTOUT\n" + Dissolve + LitFragmentBody;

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
        out vec2 fragUv;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            fragUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 fragUv;
        uniform mat4 invViewProj;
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
            vec4 a = invViewProj * vec4(fragUv * 2.0 - 1.0, -1.0, 1.0);
            vec4 b = invViewProj * vec4(fragUv * 2.0 - 1.0, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.55)) : mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 4.0 + pow(s, 12.0) * 0.25);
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

    // Anti-aliasing by edge luminance, then bloom added and the vignette.
    public const string CompositeFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform vec2 texel;
        uniform vec4 uvRect;
        uniform int fxaa;
        uniform float bloom;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The scene target matches the window pixel for pixel: fetch texels without filtering.
        vec3 at(ivec2 p) { return texelFetch(texture0, p, 0).rgb; }
        vec3 fxaaAt(vec2 uv) {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = at(p);
            if (fxaa == 0) return m;
            float lm = luma(m);
            float ln = luma(at(p + ivec2(0, 1)));
            float ls = luma(at(p - ivec2(0, 1)));
            float le = luma(at(p + ivec2(1, 0)));
            float lw = luma(at(p - ivec2(1, 0)));
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            if (hi - lo < max(0.0312, hi * 0.125)) return m;
            vec2 dir = normalize(vec2(-(ln - ls), le - lw) + 1e-5) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            return (lb < lo || lb > hi) ? a : b;
        }
        void main() {
            vec2 uv = uvRect.xy + fragUv * uvRect.zw;
            vec3 c = fxaaAt(uv);
            if (bloom > 0.0) c += texture(bloomTex, uv).rgb * bloom;
            if (vignette > 0.0) {
                float d = length(fragUv - 0.5) * 1.414;
                float v = smoothstep(1.0 - vignetteSmooth - 0.35, 1.0, d) * vignette;
                c = mix(c, vignetteColor, clamp(v, 0.0, 1.0));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
