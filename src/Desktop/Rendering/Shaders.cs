namespace CinderMarrow.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of every pass.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>Colour written by the vertex-coloured passes is this many times the vertex colour (8-bit HDR).</summary>
    public const float VertexHdrScale = 4f;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex shader for many copies of one mesh in one draw: each copy's model matrix comes as a vertex
    /// attribute, and <c>mvp</c> holds only the view and projection.
    /// </summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// For surfaces that only glow (black albedo, no shine): the lit shader's result without its light loop,
    /// which would add nothing to them.
    /// </summary>
    public const string EmissiveFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform vec4 albedo;
        uniform vec3 emission;
        uniform vec3 viewPos;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float facing = max(dot(n, v), 0.0);
            finalColor = vec4(emission * (0.7 + 0.45 * facing), albedo.a);
        }
        """;

    /// <summary>The lit fragment shader for a fixed number of lights (a loop with a constant bound runs far faster
    /// under software rendering than one bounded by a uniform).</summary>
    public static string LitFragmentFor(int lights) => LitFragment.Replace("LIGHT_COUNT", lights.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform vec4 albedo;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            // Hemisphere ambient: a little more from above than from below.
            vec3 diffuse = ambient * (0.75 + 0.25 * n.y);
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, smoothness);
            for (int i = 0; i < LIGHT_COUNT; i++)
            {
                vec3 toLight = lightPos[i] - fragPosition;
                float d2 = dot(toLight, toLight);
                float range = lightRange[i];
                if (d2 >= range * range) continue;
                float d = sqrt(d2);
                vec3 l = toLight / max(d, 1e-4);
                float fade = 1.0 - d / range;
                fade *= fade;
                diffuse += lightColor[i] * max(dot(n, l), 0.0) * fade;
                vec3 h = normalize(l + v);
                // Schlick's cheap stand-in for pow(x, shininess).
                float x = max(dot(n, h), 0.0);
                specular += lightColor[i] * (x / (shininess - shininess * x + x)) * fade * smoothness;
            }
            float facing = max(dot(n, v), 0.0);
            // Emission is a touch hotter where the surface faces the eye, which keeps spheres round.
            vec3 glow = emission * (0.7 + 0.45 * facing);
            finalColor = vec4(albedo.rgb * diffuse + specular + glow, albedo.a);
        }
        """;

    /// <summary>Trails and particles: vertex colour times the HDR scale, soft edges from the texture coordinates.</summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float d = clamp(length(p), 0.0, 1.0);
            float soft = 1.0 - d * d;
            soft *= soft;
            finalColor = vec4(fragColor.rgb * 4.0, fragColor.a * soft);
        }
        """;

    /// <summary>Full-screen passes use raylib's default vertex shader.</summary>
    public const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        void main()
        {
            // 4 bilinear taps: a 4x4 box of the full-size image.
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb;
            c *= 0.25;
            float brightness = max(c.r, max(c.g, c.b));
            // Soft knee around the threshold.
            float knee = threshold * 0.5;
            float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float contribution = max(soft, brightness - threshold) / max(brightness, 1e-4);
            finalColor = vec4(c * contribution * 0.5, 1.0); // stored at half: 8-bit targets hold glow up to 2
        }
        """;

    /// <summary>A weighted sum of <c>count</c> bilinear taps (x, y in source texels, weight).</summary>
    public static string TapsFor(int count) => Taps.Replace("TAP_COUNT", count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string Taps = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec3 taps[TAP_COUNT];
        void main()
        {
            vec3 c = vec3(0.0);
            for (int i = 0; i < TAP_COUNT; i++)
                c += texture(texture0, fragTexCoord + taps[i].xy * texel).rgb * taps[i].z;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Both glows blurred down and summed into the one glow the composite reads, from the target that holds both
    /// blurred across (see <see cref="RenderTargets.Across"/>): the near glow's <c>NEAR_COUNT</c> taps at this
    /// quarter-size pixel, and the wide glow's <c>WIDE_COUNT</c> taps, one an eighth-size texel, where this pixel
    /// falls between them (the same as blurring the wide glow down at its own size and filtering it up, which
    /// took a pass more). Both are kept at half their value, and the sum at half of that.
    /// </summary>
    public static string GlowSumFor(int nearCount, int wideCount) => GlowSum
        .Replace("NEAR_COUNT", nearCount.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("WIDE_COUNT", wideCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string GlowSum = """
        #version 330
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;       // of the target holding both glows
        uniform vec2 quarter;     // the near glow's size there, in texels; the wide glow starts at its right
        uniform vec2 eighth;      // the wide glow's size
        uniform vec3 taps[NEAR_COUNT];
        uniform vec3 wideTaps[WIDE_COUNT];
        void main()
        {
            vec2 p = gl_FragCoord.xy;
            vec3 c = vec3(0.0);
            for (int i = 0; i < NEAR_COUNT; i++)
                c += texture(texture0, (p + taps[i].xy) * texel).rgb * taps[i].z;
            // The wide glow's own edges clamp, as a target of its own would.
            vec2 lo = vec2(0.5), hi = eighth - 0.5;
            vec2 e = clamp(p / quarter * eighth, lo, hi);
            vec3 w = vec3(0.0);
            for (int i = 0; i < WIDE_COUNT; i++)
            {
                vec2 q = vec2(e.x + quarter.x, clamp(e.y + wideTaps[i].y, lo.y, hi.y));
                w += texture(texture0, q * texel).rgb * wideTaps[i].z;
            }
            // A tight near halo and a wide one.
            finalColor = vec4((c * 0.7 + w * 1.8) * 0.5, 1.0);
        }
        """;

    /// <summary>
    /// Scene plus glow, tone-mapped to the screen's range. A scene of the window's size is read texel by texel
    /// (no filtering to pay for); one drawn at twice the size resolves through one bilinear tap per 2x2 block.
    /// </summary>
    public static string CompositeFor(bool supersampled) => supersampled
        ? Composite
        : Composite.Replace("texture(texture0, fragTexCoord).rgb", "texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).rgb");

    private const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float bloomIntensity;
        void main()
        {
            // A scene drawn at twice the size resolves here: one bilinear tap averages each 2x2 block.
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // The glow sum is kept at half the value added here.
            c += texture(glow, fragTexCoord).rgb * (2.0 * bloomIntensity);
            // Overbright colours run towards white, like a hot filament, then a soft shoulder above 0.8.
            float peak = max(c.r, max(c.g, c.b));
            c = mix(c, vec3(peak), clamp((peak - 1.0) * 0.2, 0.0, 0.4));
            vec3 knee = vec3(0.8);
            vec3 over = max(c - knee, 0.0);
            c = min(c, knee) + 0.2 * (1.0 - exp(-over / 0.2));
            // Luma in alpha, for the edge smoothing that follows.
            finalColor = vec4(c, dot(c, vec3(0.299, 0.587, 0.114)));
        }
        """;

    /// <summary>
    /// FXAA-style edge smoothing on the tone-mapped picture, which has the scene's size and its luma in alpha:
    /// the centre and its four diagonal neighbours are read texel by texel, and an edge pixel is the mean of two
    /// filtered taps along the edge (the cheap form: the console variant's wider second pair of taps is left
    /// out, as it costs a quarter of the pass and changes little).
    /// </summary>
    public const string Fxaa = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        float at(ivec2 p, ivec2 last) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).a; }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 last = size - 1;
            ivec2 p = ivec2(uv * vec2(size));
            vec4 rgbM = texelFetch(texture0, p, 0);
            float lM = rgbM.a;
            float lNW = at(p + ivec2(-1, -1), last);
            float lNE = at(p + ivec2( 1, -1), last);
            float lSW = at(p + ivec2(-1,  1), last);
            float lSE = at(p + ivec2( 1,  1), last);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM.rgb, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), ((lNW + lSW) - (lNE + lSE)));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            // Two taps along the edge, a sixth of its span either side of the centre.
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            finalColor = vec4(a, 1.0);
        }
        """;

    /// <summary>A texture copied texel for texel onto a target of its size (no filtering to pay for).</summary>
    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            finalColor = vec4(texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).rgb, 1.0);
        }
        """;

    /// <summary>Signed-distance-field text (raylib's SDF atlases: 0.5 alpha on the outline).</summary>
    public const string SdfText = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = length(vec2(dFdx(d), dFdy(d))) * 0.75;
            float alpha = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
}
