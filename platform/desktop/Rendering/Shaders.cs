namespace Quiver.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's passes.</summary>
internal static class Shaders
{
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
        #ifdef BATCHED
        // one object's settings are the same at all its corners: nothing to interpolate
        flat in vec4 fragColor;
        flat in vec4 fragMat;
        flat in vec3 fragEmission;
        #define BASE_COLOR fragColor
        #define METALLIC fragMat.x
        #define SMOOTHNESS fragMat.y
        #define UNLIT fragMat.z
        #define RECEIVE fragMat.w
        #define EMISSION fragEmission
        #else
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
        #endif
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
            #ifndef BATCHED
            if (useTexture > 0.5) base *= texture(texture0, fragUV);
            #endif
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

    public const string LitBatchedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragWorld;
        out vec4 fragLight;
        flat out vec4 fragColor;
        flat out vec4 fragMat;
        flat out vec3 fragEmission;
        void main() {
            fragWorld = vertexPosition;
            fragLight = lightVP * vec4(vertexPosition, 1.0);
            fragColor = vertexColor;
            fragMat = vec4(vertexTexCoord2, vertexTangent.xy);
            fragEmission = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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

    public const string ShellVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string ShellFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 camFwd;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens; // tan(fov/2), aspect
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camFwd + camRight * ndc.x * lens.x * lens.y + camUp * ndc.y * lens.x);
            float y = dir.y;
            // one power a pixel: a select between two would work both out on every pixel
            bool up = y > 0.0;
            vec3 c = mix(skyHorizon, up ? skyTop : skyBottom, pow(abs(y), up ? 0.55 : 0.4));
            finalColor = vec4(c, 1.0);
        }
        """;
}
