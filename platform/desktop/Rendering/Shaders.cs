/*
 * Holds GLSL source text for a forward renderer's shaders, in vertex and fragment stages that fit
 * together by their matching out and in names. LitVertex feeds LitFragment, which works out light,
 * shadow and fog per pixel, while FaceVertex does most of that at the corners and feeds either
 * FacePlainFragment or FaceSunFragment. The depth pair writes bare geometry and the shell pair
 * passes vertex colours through. LitFragment and FaceVertex repeat the same ambient, sun,
 * highlight and shadow bias formulas, so a change to one needs the same change in the other or the
 * two paths stop matching in look.
 */
namespace Quiver.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's passes.</summary>
internal static class Shaders
{
    /// <summary>
    /// Passes the position on twice. fragWorld is in world space because LitFragment subtracts it
    /// from viewPos for highlights and fog, and takes its screen derivatives to get the face
    /// normal, which is why no normal attribute is read. fragLight stays in the sun's clip space;
    /// shadowLight divides by w and maps -1..1 to 0..1, so an x of 0.5 looks up the map at 0.75.
    /// gl_Position starts from the raw vertex, not from w, so mvp must already include the same
    /// model transform as matModel, or objects are lit and shadowed somewhere other than where they
    /// are drawn.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        out vec3 fragWorld;
        out vec2 fragUV;
        out vec4 fragLight;
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            fragWorld = w.xyz;
            fragUV = vertexTexCoord;
            fragLight = lightVP * w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // flat shading from screen derivatives; hemisphere ambient, sun with a soft shadow map, fog
    public const string LitFragment = """
        #version 330
        //DEFINES
        in vec3 fragWorld;
        in vec4 fragLight;
        in vec2 fragUV;
        uniform vec4 colDiffuse;
        uniform float metallic;
        uniform float smoothness;
        uniform vec3 emission;
        uniform float unlit;
        uniform float receiveShadow;
        #define BASE_COLOR colDiffuse
        #define METALLIC metallic
        #define SMOOTHNESS smoothness
        #define UNLIT unlit
        #define RECEIVE receiveShadow
        #define EMISSION emission
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float useTexture;
        uniform vec4 shadowParams; // on, strength, softness, texel
        out vec4 finalColor;

        #ifdef HW_COMPARE
        uniform sampler2DShadow shadowMap;
        float tap(vec2 uv, float ref) { return texture(shadowMap, vec3(uv, ref)); }
        #else
        uniform sampler2D shadowMap;
        float tap(vec2 uv, float ref) { return ref > texture(shadowMap, uv).r ? 0.0 : 1.0; }
        #endif

        float shadowLight(float ndl) {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ref = p.z - mix(0.0025, 0.0006, ndl);
            float r = shadowParams.w * shadowParams.z * 0.5;
            // two filtered taps across the texel grid: soft edges at little cost
            float lit = 0.5 * (tap(p.xy + vec2(r, -r * 0.5), ref) + tap(p.xy - vec2(r, -r * 0.5), ref));
            // fade out toward the edge of the shadowed area
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge);
        }

        void main() {
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            vec3 v = normalize(viewPos - fragWorld);
            if (dot(n, v) < 0.0) n = -n;
            vec4 base = BASE_COLOR;
            if (useTexture > 0.5) base *= texture(texture0, fragUV);
            vec3 col;
            if (UNLIT > 0.5) {
                col = base.rgb;
            } else {
                vec3 L = -sunDir;
                float ndl = max(dot(n, L), 0.0);
                float sh = 1.0;
                if (shadowParams.x > 0.5 && RECEIVE > 0.5) {
                    sh = ndl > 0.0 ? shadowLight(ndl) : 0.0;
                    sh = mix(1.0 - shadowParams.y, 1.0, sh);
                }
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                vec3 diffuse = base.rgb * (amb + sunColor * ndl * sh) * (1.0 - 0.5 * METALLIC);
                col = diffuse;
                // highlights only where they show: dull surfaces skip the cost
                if (METALLIC > 0.01 || SMOOTHNESS > 0.45) {
                    vec3 h = normalize(L + v);
                    float shin = mix(8.0, 128.0, SMOOTHNESS);
                    float highlight = pow(max(dot(n, h), 0.0), shin) * mix(0.04, 1.0, METALLIC) * (0.25 + SMOOTHNESS);
                    vec3 highlightColor = mix(vec3(1.0), base.rgb, METALLIC);
                    // metals pick up the sky a little
                    col += base.rgb * ambSky * 0.35 * METALLIC + highlightColor * highlight * sunColor * sh;
                }
            }
            col += EMISSION;
            float d = length(viewPos - fragWorld);
            if (fogRange.y > fogRange.x) col = mix(col, fogColor, clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    // The batched pass lights each face at its corners: faces are flat, so sun and ambient
    // are the same at every corner and only highlights and the shadow differ across a face.
    // Software GL pays per pixel, and this leaves a pixel little more than fog to work out.
    public const string FaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;  // metallic, smoothness
        in vec2 vertexTexCoord2; // unlit, receives shadows
        in vec4 vertexTangent;   // emission
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform vec4 shadowParams; // on, strength, softness, texel
        uniform vec3 fogColor;
        uniform vec2 fogLine; // fog amount = distance * x + y
        out vec3 fragLit;   // the light a shadow leaves, fogged
        out vec3 fragSun;   // the light a shadow takes away, fogged
        out vec3 fragLight; // the corner in the shadow map, depth biased
        void main() {
            vec3 n = vertexNormal;
            vec3 base = vertexColor.rgb;
            float metal = vertexTexCoord.x, gloss = vertexTexCoord.y;
            vec3 L = -sunDir;
            float ndl = max(dot(n, L), 0.0);
            vec3 lit = base;
            vec3 sun = vec3(0.0);
            if (vertexTexCoord2.x < 0.5) {
                float k = 1.0 - 0.5 * metal;
                lit = base * mix(ambGround, ambSky, n.y * 0.5 + 0.5) * k;
                sun = base * sunColor * ndl * k;
                // highlights only where they show: dull surfaces skip the cost
                if (metal > 0.01 || gloss > 0.45) {
                    vec3 h = normalize(L + normalize(viewPos - vertexPosition));
                    float shin = mix(8.0, 128.0, gloss);
                    float highlight = pow(max(dot(n, h), 0.0), shin) * mix(0.04, 1.0, metal) * (0.25 + gloss);
                    // metals pick up the sky a little
                    lit += base * ambSky * 0.35 * metal;
                    sun += mix(vec3(1.0), base, metal) * highlight * sunColor;
                }
                if (shadowParams.x > 0.5 && vertexTexCoord2.y > 0.5) {
                    // a face turned from the sun is in its own shadow; one facing it keeps
                    // what the shadow's strength leaves and looks up the rest per pixel
                    float keep = 1.0 - shadowParams.y;
                    lit += sun * keep;
                    sun = ndl > 0.0 ? sun * shadowParams.y : vec3(0.0);
                } else {
                    lit += sun;
                    sun = vec3(0.0);
                }
            }
            // fog at the corners: large faces come in cells small enough for it to hold across
            float f = clamp(length(vertexPosition - viewPos) * fogLine.x + fogLine.y, 0.0, 1.0);
            fragLit = mix(lit + vertexTangent.rgb, fogColor, f);
            fragSun = sun * (1.0 - f);
            // the sun's view is orthographic: w is 1 and the position is linear across a face
            vec4 lp = lightVP * vec4(vertexPosition, 1.0);
            fragLight = lp.xyz / lp.w * 0.5 + 0.5;
            fragLight.z -= mix(0.0025, 0.0006, ndl);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // faces no shadow reaches (or that take none): nothing left to work out
    public const string FacePlainFragment = """
        #version 330
        in vec3 fragLit;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragLit, 1.0); }
        """;

    // faces in the sun on receivers: the shadow map decides how much of the sun's part stays
    public const string FaceSunFragment = """
        #version 330
        //DEFINES
        in vec3 fragLit;
        in vec3 fragSun;
        in vec3 fragLight;
        out vec4 finalColor;
        #ifdef HW_COMPARE
        uniform sampler2DShadow shadowMap;
        float tap(vec2 uv, float ref) { return texture(shadowMap, vec3(uv, ref)); }
        #else
        uniform sampler2D shadowMap;
        float tap(vec2 uv, float ref) { return ref > texture(shadowMap, uv).r ? 0.0 : 1.0; }
        #endif
        void main() {
            vec3 p = fragLight;
            float lit = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0) {
                // one filtered tap: the compare is blended over the nearest texels, a soft
                // edge about a texel (a few centimetres) wide
                lit = tap(p.xy, p.z);
                // fade out toward the edge of the shadowed area
                vec2 e = min(p.xy, 1.0 - p.xy);
                lit = mix(1.0, lit, clamp(min(e.x, e.y) * 12.0, 0.0, 1.0));
            }
            finalColor = vec4(fragLit + fragSun * lit, 1.0);
        }
        """;

    /// <summary>
    /// Needs nothing but a position, since depth comes from gl_Position.z. When this draws a shadow
    /// map, mvp must combine the caster's model transform with the same lightVP the lit shaders
    /// get, because they compare their own sun-space depth with the stored one. No bias is added
    /// here; the receiving side subtracts it. With the default depth range, a clip z of 0.2 is
    /// stored as 0.6; a receiver at that depth facing the sun squarely asks with 0.6 - 0.0006 =
    /// 0.5994, which is not greater than 0.6, so it stays lit instead of shadowing itself.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white is a constant output and carries no depth: gl_FragDepth is not assigned, so the
    /// rasterizer's own depth reaches the depth buffer, and that is what a shadow lookup has to
    /// sample. Reading the colour instead would give 1.0 everywhere, and ref &gt; 1.0 fails for
    /// points inside the map, so no shadow would appear. Nothing is discarded and no texture or
    /// alpha is read, so see-through geometry drawn with this leaves the same solid depth as opaque
    /// geometry.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Hands the whole vertexColor on, alpha included, where FaceVertex takes just its rgb as the
    /// material's base colour. The rasterizer blends it between corners, so an edge running from
    /// alpha 1 to alpha 0 has 0.5 at its middle when seen square on. There is no separate model
    /// matrix, so mvp must carry vertices from whatever space they are stored in all the way to
    /// clip space.
    /// </summary>
    public const string ShellVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Writes the blended vertex colour as it is, with no sun, shadow or fog, so distant geometry
    /// keeps its colour while lit faces fade toward fogColor. Alpha also goes out unchanged, unlike
    /// the face fragment shaders that force it to 1.0; whether it makes the surface translucent
    /// depends on the blend state set when drawing. The name and type of fragColor must match
    /// ShellVertex's output, or the program fails to link.
    /// </summary>
    public const string ShellFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
